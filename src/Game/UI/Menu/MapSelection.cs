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
public class MapSelection : ItemPicker
{
    static MapSelection? i;

    public event Action<Map>? OnSelectionChanged;

    public SceneObject? mapItemPf;
    public TextLabel? selectedMapName;
    public PlatformImage? selectedMapIcon;
    public Color selectedOverlay = new(1f, 1f, 1f, 0f);
    public Color normalOverlay = new(0.04f, 0.06f, 0.16f, 0.35f);
    public Map[] maps = Array.Empty<Map>();
    public List<SceneObject> items = new();
    /// <summary>Shows the chosen track's lap count.</summary>
    public TextLabel? selectedMapLaps;
    /// <summary>Pages the track buttons; the chosen track's page is brought into view.</summary>
    public TabScroller? scroller;
    /// <summary>Track buttons in view at once; the scroller moves by one button a page.</summary>
    public int visibleItems = 3;

    public MapSelection() : base(1.1f) { }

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
        MeasureTemplate(mapItemPf);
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
        PickerItems.Clear(itemsHolder);
        if (mapItemPf == null) return;
        foreach (var map in maps)
        {
            var item = PickerItems.Add(mapItemPf, itemsHolder, "Track " + map.name, map.icon, SelectionChanged);
            items.Add(item);
            PickerItems.SetText(PickerItems.Find(item, "name"), map.name);
            PickerItems.SetText(PickerItems.Find(item, "laps"), LapsText(map.laps));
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
        if (!Accepts(selectedIndex, maps.Length)) return;
        Highlight(items, selectedIndex);
        // The chosen track's picture is shown clear, the others dimmed.
        foreach (var item in items)
        {
            var overlay = PickerItems.Find(item, "overlay")?.GetComponent<PlatformImage>();
            if (overlay != null) overlay.color = item.transform.GetSiblingIndex() == selectedIndex ? selectedOverlay : normalOverlay;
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
