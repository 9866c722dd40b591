using System.Numerics;
using Kartwheel.Game.Audio;
using Kartwheel.Game.Core;
using Kartwheel.Game.UI.Widgets;
using Kartwheel.Platform.Core;
using Kartwheel.Platform.Mathematics;
using Kartwheel.Platform.UI.Layout;
using Kartwheel.Platform.UI.Text;
using Kartwheel.Platform.UI.Widgets;
using PlatformImage = Kartwheel.Platform.UI.Widgets.Image;

namespace Kartwheel.Game.UI.Menu;

/// <summary>
/// The track picker: one button per track from a template plus a blank slot after the last; the
/// chosen one is coloured and enlarged, its name and picture shown, and it becomes the selected track.
/// </summary>
public class MapSelection : Component
{
    static MapSelection? i;

    public event Action<Map>? OnSelectionChanged;

    public SceneObject? mapItemPf;
    public RectTransform? itemsHolder;
    public TextLabel? selectedMapName;
    public PlatformImage? selectedMapIcon;
    public float selectedSizeMultiplier = 1.1f;
    public Sound? clickSound;
    public Color selectedColor = new(1f, 0.72f, 0.1f, 1f);
    public Color selectedOverlay = new(1f, 1f, 1f, 0f);
    public Color normalColor = new(0.16f, 0.22f, 0.42f, 0.95f);
    public Color normalOverlay = new(0.04f, 0.06f, 0.16f, 0.35f);
    public Map[] maps = Array.Empty<Map>();
    public List<SceneObject> items = new();
    public int selectedIndex = -1;
    public Vector2 startingItemSize;
    /// <summary>Shows the chosen track's lap count.</summary>
    public TextLabel? selectedMapLaps;
    /// <summary>Pages the track buttons; the chosen track's page is brought into view.</summary>
    public TabScroller? scroller;
    /// <summary>Track buttons in view at once; the scroller moves by one button a page.</summary>
    public int visibleItems = 3;

    static MapSelection() => Engine.RegisterReset(() => i = null);

    public static MapSelection? I
    {
        get
        {
            if (i != null) return i;
            i = FindFirstObjectByType<MapSelection>(true);
            return i;
        }
    }

    protected override void Awake()
    {
        if (mapItemPf != null && mapItemPf.transform is RectTransform rt) startingItemSize = rt.sizeDelta;
        CreateMapItems();
    }

    protected override void Start()
    {
        var last = -1;
        if (GameSettings.selectedMap != null)
            for (var k = 0; k < maps.Length; k++)
                if (maps[k].sceneBuildIndex == GameSettings.selectedMap.sceneBuildIndex) { last = k; break; }
        SelectionChanged(Math.Max(0, last));
    }

    public void CreateMapItems()
    {
        items.Clear();
        if (itemsHolder == null) return;
        for (var k = itemsHolder.childCount - 1; k >= 0; k--) DestroyImmediate(itemsHolder.GetChild(k).gameObject);
        if (mapItemPf == null) return;
        foreach (var map in maps)
        {
            var item = Instantiate(mapItemPf, itemsHolder);
            item.name = "Track " + map.name;
            item.SetActive(true);
            items.Add(item);
            var icon = CharacterSelection.Find(item, "icon")?.GetComponent<PlatformImage>();
            if (icon != null) icon.sprite = map.icon;
            var label = CharacterSelection.Find(item, "name");
            if (label != null) foreach (var l in label.GetComponentsInChildren<TextLabel>(true)) l.text = map.name;
            var laps = CharacterSelection.Find(item, "laps");
            if (laps != null) foreach (var l in laps.GetComponentsInChildren<TextLabel>(true)) l.text = LapsText(map.laps);
            var go = item;
            item.GetComponent<Button>()?.onClick.AddListener(() => SelectionChanged(go.transform.GetSiblingIndex()));
        }
        // A blank slot after the last track.
        var blank = Instantiate(mapItemPf, itemsHolder);
        blank.name = "Blank";
        blank.SetActive(true);
        foreach (var child in blank.transform.Children) child.gameObject.SetActive(false);
        var blankButton = blank.GetComponent<Button>();
        if (blankButton != null) blankButton.enabled = false;
        var face = blank.GetComponent<PlatformImage>();
        if (face != null) face.enabled = false;
        itemsHolder.GetComponent<LayoutGroup>()?.Rebuild();
    }

    /// <summary>Scrolls the fewest pages that put the chosen button in view.</summary>
    void BringIntoView(int index)
    {
        if (scroller == null || scroller.MeasurePages() <= 1) return;
        var page = Math.Clamp(scroller.curTabIndex, index - Math.Max(1, visibleItems) + 1, index);
        page = Math.Clamp(page, 0, scroller.numOfTabs - 1);
        if (page != scroller.curTabIndex) scroller.SetFocus(page);
    }

    public static string LapsText(int laps) => laps == 1 ? "1 lap" : $"{laps} laps";

    public void SelectionChanged(int selectedIndex)
    {
        if (selectedIndex == this.selectedIndex || selectedIndex >= maps.Length || selectedIndex < 0) return;
        clickSound?.Play();
        foreach (var item in items)
        {
            var chosen = item.transform.GetSiblingIndex() == selectedIndex;
            var bg = CharacterSelection.Find(item, "BG")?.GetComponent<PlatformImage>();
            var overlay = CharacterSelection.Find(item, "overlay")?.GetComponent<PlatformImage>();
            if (bg != null) bg.color = chosen ? selectedColor : normalColor;
            if (overlay != null) overlay.color = chosen ? selectedOverlay : normalOverlay;
            if (item.transform is RectTransform rt) rt.sizeDelta = chosen ? startingItemSize * selectedSizeMultiplier : startingItemSize;
        }
        var map = maps[selectedIndex];
        if (selectedMapName != null) selectedMapName.text = map.name;
        if (selectedMapIcon != null) selectedMapIcon.sprite = map.icon;
        if (selectedMapLaps != null) selectedMapLaps.text = LapsText(map.laps);
        itemsHolder?.GetComponent<LayoutGroup>()?.Rebuild();
        this.selectedIndex = selectedIndex;
        GameSettings.selectedMap = map;
        BringIntoView(selectedIndex);
        OnSelectionChanged?.Invoke(map);
    }
}
