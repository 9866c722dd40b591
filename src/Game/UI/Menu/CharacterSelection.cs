using System.Numerics;
using Kartwheel.Game.Audio;
using Kartwheel.Game.Core;
using Kartwheel.Platform.Core;
using Kartwheel.Platform.Mathematics;
using Kartwheel.Platform.UI.Layout;
using Kartwheel.Platform.UI.Text;
using Kartwheel.Platform.UI.Widgets;
using PlatformImage = Kartwheel.Platform.UI.Widgets.Image;

namespace Kartwheel.Game.UI.Menu;

/// <summary>
/// The driver picker: one button per driver, built from a template; the chosen one is coloured
/// and enlarged, its stats and 3D preview shown, and the choice written to the global selection.
/// </summary>
public class CharacterSelection : Component
{
    static CharacterSelection? i;

    /// <summary>The paint the player chose for the chosen driver; carried into the race.</summary>
    public static int selectedColorIndex;

    public event Action<Character, int>? OnSelectionChanged;
    /// <summary>Raised after the player picks another paint, with its index.</summary>
    public event Action<int>? OnColorChanged;

    public CharacterStats? stats;
    public CharacterPreview? preview;
    public SceneObject? itemPf;
    public RectTransform? itemsHolder;
    public float selectedSizeMultiplier = 1.12f;
    public Sound? clickSound;
    public Color selectedColor = new(1f, 0.72f, 0.1f, 1f);
    public Color normalColor = new(0.16f, 0.22f, 0.42f, 0.95f);
    public Character[] characters = Array.Empty<Character>();
    public List<SceneObject> characterItems = new();
    public int selectedIndex = -1;
    public Vector2 startingItemSize;
    /// <summary>Shows the chosen driver's name.</summary>
    public TextLabel? selectedName;
    /// <summary>Holds one swatch button per paint of the chosen driver.</summary>
    public RectTransform? colorsHolder;
    public SceneObject? colorPf;

    static CharacterSelection() => Engine.RegisterReset(() =>
    {
        i = null;
        selectedColorIndex = 0;
    });

    public static CharacterSelection? I
    {
        get
        {
            if (i != null) return i;
            i = FindFirstObjectByType<CharacterSelection>(true);
            return i;
        }
    }

    protected override void Awake()
    {
        if (itemPf != null && itemPf.transform is RectTransform rt) startingItemSize = rt.sizeDelta;
        ClearCharacterItems();
        CreateCharacterItems();
    }

    protected override void Start()
    {
        // Coming back from a race keeps the driver chosen before it.
        var last = GameSettings.selectedCharacter != null ? Array.IndexOf(characters, GameSettings.selectedCharacter) : -1;
        var keepColor = last >= 0 ? selectedColorIndex : 0;
        ChangeSelection(Math.Max(0, last));
        if (last >= 0) SetColor(keepColor);
    }

    public void UpdateUI()
    {
        ClearCharacterItems();
        CreateCharacterItems();
    }

    public void ClearCharacterItems()
    {
        if (itemsHolder != null)
            for (var k = itemsHolder.childCount - 1; k >= 0; k--) DestroyImmediate(itemsHolder.GetChild(k).gameObject);
        characterItems.Clear();
    }

    public void CreateCharacterItems()
    {
        if (itemPf == null || itemsHolder == null) return;
        foreach (var driver in characters)
        {
            var item = Instantiate(itemPf, itemsHolder);
            item.name = "Driver " + driver.name;
            item.SetActive(true);
            characterItems.Add(item);
            var icon = Find(item, "icon")?.GetComponent<PlatformImage>();
            if (icon != null) icon.sprite = driver.icon;
            var name = Find(item, "name");
            foreach (var l in (name ?? item).GetComponentsInChildren<TextLabel>(true)) l.text = driver.name.ToUpperInvariant();
            var button = item.GetComponent<Button>();
            if (button == null) continue;
            button.interactable = !driver.locked;
            var go = item;
            button.onClick.AddListener(() => ChangeSelection(go.transform.GetSiblingIndex()));
        }
    }

    public void SyncCharacterItems()
    {
        for (var k = 0; k < characterItems.Count; k++)
        {
            var button = characterItems[k].GetComponent<Button>();
            var index = characterItems[k].transform.GetSiblingIndex();
            if (button != null && index < characters.Length) button.interactable = !characters[index].locked;
        }
    }

    public void ChangeSelection(int selectedIndex)
    {
        if (selectedIndex == this.selectedIndex || selectedIndex >= characters.Length || selectedIndex < 0) return;
        clickSound?.Play();
        foreach (var item in characterItems)
        {
            var chosen = item.transform.GetSiblingIndex() == selectedIndex;
            var bg = Find(item, "BG")?.GetComponent<PlatformImage>();
            if (bg != null) bg.color = chosen ? selectedColor : normalColor;
            if (item.transform is RectTransform rt) rt.sizeDelta = chosen ? startingItemSize * selectedSizeMultiplier : startingItemSize;
        }
        itemsHolder?.GetComponent<LayoutGroup>()?.Rebuild();
        var driver = characters[selectedIndex];
        stats?.SetupUI(driver);
        this.selectedIndex = selectedIndex;
        selectedColorIndex = 0;
        preview?.UpdatePreview(driver, 0);
        if (selectedName != null) selectedName.text = driver.name.ToUpperInvariant();
        BuildSwatches(driver);
        GameSettings.selectedCharacter = driver;
        OnSelectionChanged?.Invoke(driver, selectedIndex);
    }

    /// <summary>Chooses one of the chosen driver's paints; out-of-range indices are ignored.</summary>
    public void SetColor(int colorIndex)
    {
        if (selectedIndex < 0 || selectedIndex >= characters.Length) return;
        var driver = characters[selectedIndex];
        if (colorIndex < 0 || colorIndex >= driver.Colors.Count) return;
        var changed = colorIndex != selectedColorIndex;
        selectedColorIndex = colorIndex;
        preview?.Paint(driver, colorIndex);
        MarkSwatches();
        if (!changed) return;
        clickSound?.Play();
        OnColorChanged?.Invoke(colorIndex);
    }

    void BuildSwatches(Character driver)
    {
        if (colorsHolder == null || colorPf == null) return;
        for (var k = colorsHolder.childCount - 1; k >= 0; k--) DestroyImmediate(colorsHolder.GetChild(k).gameObject);
        for (var c = 0; c < driver.Colors.Count; c++)
        {
            var swatch = Instantiate(colorPf, colorsHolder);
            swatch.name = "Paint " + c;
            swatch.SetActive(true);
            var face = Find(swatch, "icon")?.GetComponent<PlatformImage>();
            if (face != null) face.color = Opaque(driver.GetColor(c));
            var index = c;
            swatch.GetComponent<Button>()?.onClick.AddListener(() => SetColor(index));
        }
        colorsHolder.GetComponent<LayoutGroup>()?.Rebuild();
        MarkSwatches();
    }

    void MarkSwatches()
    {
        if (colorsHolder == null) return;
        for (var k = 0; k < colorsHolder.childCount; k++)
            Find(colorsHolder.GetChild(k).gameObject, "mark")?.SetActive(k == selectedColorIndex);
    }

    static Color Opaque(Color c) => new(c.r, c.g, c.b, 1f);

    internal static SceneObject? Find(SceneObject item, string child)
    {
        var kids = item.transform.Children;
        for (var k = 0; k < kids.Count; k++)
            if (kids[k].gameObject.name == child) return kids[k].gameObject;
        return null;
    }
}
