/*
 * Turns the characters array into buttons and keeps one driver and one paint chosen. Awake builds
 * the buttons and Start makes the first choice, so the items exist before one is highlighted.
 * ChangeSelection handles a driver choice: it refreshes the stats, preview, name and swatches,
 * then writes GameSettings.selectedCharacter and raises its event. SetColor handles a paint
 * choice. The paint is static and outlasts the component, while selectedIndex belongs to the
 * instance.
 */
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
public class CharacterSelection : ItemPicker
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
    public Character[] characters = Array.Empty<Character>();
    public List<SceneObject> characterItems = new();
    /// <summary>Shows the chosen driver's name.</summary>
    public TextLabel? selectedName;
    /// <summary>Holds one swatch button per paint of the chosen driver.</summary>
    public RectTransform? colorsHolder;
    public SceneObject? colorPf;

    public CharacterSelection() : base(1.12f) { }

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
        MeasureTemplate(itemPf);
        ClearCharacterItems();
        CreateCharacterItems();
    }

    protected override void Start()
    {
        // Coming back from a race keeps the driver chosen before it.
        var last = GameSettings.selectedCharacter != null ? Array.IndexOf(characters, GameSettings.selectedCharacter) : -1;
        // Read before ChangeSelection, which zeroes selectedColorIndex. With driver 2 and paint 3
        // kept, the next call shows paint 0 and SetColor(3) then restores the paint. With no kept
        // driver, last is -1 and Math.Max picks index 0.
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
        if (itemsHolder != null) PickerItems.Clear(itemsHolder);
        characterItems.Clear();
    }

    public void CreateCharacterItems()
    {
        if (itemPf == null || itemsHolder == null) return;
        foreach (var driver in characters)
        {
            var item = PickerItems.Add(itemPf, itemsHolder, "Driver " + driver.name, driver.icon, ChangeSelection);
            characterItems.Add(item);
            PickerItems.SetText(PickerItems.Find(item, "name") ?? item, driver.name.ToUpperInvariant());
            var button = item.GetComponent<Button>();
            if (button != null) button.interactable = !driver.locked;
        }
    }

    /// <summary>
    /// Refreshes only the locks on existing buttons and leaves the selection alone. Each driver is
    /// looked up by its button's place under the parent, so the holder's child order must match
    /// characters.
    /// </summary>
    public void SyncCharacterItems()
    {
        for (var k = 0; k < characterItems.Count; k++)
        {
            var button = characterItems[k].GetComponent<Button>();
            var index = characterItems[k].transform.GetSiblingIndex();
            if (button != null && index < characters.Length) button.interactable = !characters[index].locked;
        }
    }

    /// <summary>
    /// Ignores an index that is out of range or already chosen, so picking the same driver again
    /// keeps its paint. selectedIndex starts at -1, which lets the first call through.
    /// </summary>
    public void ChangeSelection(int selectedIndex)
    {
        if (!Accepts(selectedIndex, characters.Length)) return;
        Highlight(characterItems, selectedIndex);
        itemsHolder?.GetComponent<LayoutGroup>()?.Rebuild();
        var driver = characters[selectedIndex];
        stats?.SetupUI(driver);
        this.selectedIndex = selectedIndex;
        // A paint index belongs to one driver's list, so it returns to 0 before BuildSwatches
        // marks the current swatch.
        selectedColorIndex = 0;
        preview?.UpdatePreview(driver, 0);
        if (selectedName != null) selectedName.text = driver.name.ToUpperInvariant();
        BuildSwatches(driver);
        GameSettings.selectedCharacter = driver;
        // Raised last, so handlers already see the new index, paint and global driver.
        OnSelectionChanged?.Invoke(driver, selectedIndex);
    }

    /// <summary>Chooses one of the chosen driver's paints; out-of-range indices are ignored.</summary>
    public void SetColor(int colorIndex)
    {
        if (selectedIndex < 0 || selectedIndex >= characters.Length) return;
        var driver = characters[selectedIndex];
        if (colorIndex < 0 || colorIndex >= driver.Colors.Count) return;
        // Compared before the field is overwritten. Painting and marking run even for the same
        // paint, but the click and the event need a real change.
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
        PickerItems.Clear(colorsHolder);
        for (var c = 0; c < driver.Colors.Count; c++)
        {
            var swatch = Instantiate(colorPf, colorsHolder);
            swatch.name = "Paint " + c;
            swatch.SetActive(true);
            var face = PickerItems.Find(swatch, "icon")?.GetComponent<PlatformImage>();
            if (face != null) face.color = Opaque(driver.GetColor(c));
            // The lambda captures the variable itself, and a for loop shares one c across its
            // passes. Without this copy, with 3 paints every button would call SetColor(3), which
            // is rejected as out of range.
            var index = c;
            swatch.GetComponent<Button>()?.onClick.AddListener(() => SetColor(index));
        }
        colorsHolder.GetComponent<LayoutGroup>()?.Rebuild();
        MarkSwatches();
    }

    /// <summary>
    /// Child k stands for paint k, so the swatches must stay in the order they were created.
    /// </summary>
    void MarkSwatches()
    {
        if (colorsHolder == null) return;
        for (var k = 0; k < colorsHolder.childCount; k++)
            PickerItems.Find(colorsHolder.GetChild(k).gameObject, "mark")?.SetActive(k == selectedColorIndex);
    }

    /// <summary>
    /// Drops the paint's alpha, so a translucent colour still gives a solid swatch.
    /// </summary>
    static Color Opaque(Color c) => new(c.r, c.g, c.b, 1f);
}
