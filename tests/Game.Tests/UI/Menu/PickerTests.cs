/*
 * Checks the driver picker, the track picker and the save list against small scene trees built in
 * code. A component is wired up under an inactive root, and activating the root sets it going, so
 * its fields have to be assigned before that point. The driver picker makes its first choice in
 * the next host.Frame(), while the save slots are there as soon as the root is active. Choices are
 * then made through button clicks or direct calls and read back from recorded events, the look of
 * the items and the static GameSettings.
 */
using System.Numerics;
using Kartwheel.Game.Core;
using Kartwheel.Game.Tests.Race;
using Kartwheel.Game.UI.Menu;
using Kartwheel.Platform.Core;
using Kartwheel.Platform.Mathematics;
using Kartwheel.Platform.UI.Layout;
using Kartwheel.Platform.UI.Text;
using Kartwheel.Platform.UI.Widgets;
using PlatformImage = Kartwheel.Platform.UI.Widgets.Image;

namespace Kartwheel.Game.Tests.UI.Menu;

public sealed class PickerTests : EngineTest
{
    /// <summary>
    /// Builds the template for a picker's slots: a 100 by 50 button with one image child per name.
    /// The names matter, because parts of a slot are looked up by them, as Bg does with "BG".
    /// </summary>
    static SceneObject Item(string name, params string[] children)
    {
        var go = new SceneObject(name, typeof(RectTransform));
        ((RectTransform)go.transform).sizeDelta = new Vector2(100, 50);
        go.AddComponent<Button>();
        foreach (var c in children)
        {
            var child = new SceneObject(c, typeof(RectTransform));
            child.AddComponent<PlatformImage>();
            child.transform.SetParent(go.transform, false);
        }
        go.SetActive(false);
        return go;
    }

    /// <summary>
    /// Returns a picker that is active but has not yet run a frame. The events list is the one the
    /// handler appends to, so it goes on filling after the return and can be compared at any point
    /// of a test.
    /// </summary>
    static (CharacterSelection picker, List<(Character, int)> events) Drivers(params Character[] drivers)
    {
        var root = new SceneObject("Picker", typeof(RectTransform));
        root.SetActive(false);
        var picker = root.AddComponent<CharacterSelection>();
        picker.itemPf = Item("Driver", "icon", "BG");
        picker.itemsHolder = (RectTransform)new SceneObject("Holder", typeof(RectTransform)).transform;
        picker.itemsHolder.SetParent(root.transform, false);
        picker.stats = root.AddComponent<CharacterStats>();
        // Sliders reach the stats fields by name, so an entry renamed here without its line below
        // would leave that field unset.
        foreach (var n in new[] { "Speed", "Accel", "Health", "Recovery" })
        {
            var s = new SceneObject(n, typeof(RectTransform)).AddComponent<Slider>();
            s.transform.SetParent(root.transform, false);
            if (n == "Speed") picker.stats.speedSlider = s;
            if (n == "Accel") picker.stats.accelerationSlider = s;
            if (n == "Health") picker.stats.healthSlider = s;
            if (n == "Recovery") picker.stats.recoverySlider = s;
        }
        picker.characters = drivers;
        picker.selectedSizeMultiplier = 1.5f;
        var events = new List<(Character, int)>();
        // Subscribed before the root goes active, so that a choice made during activation would be
        // recorded too; the tests rely on this to show that none comes that early.
        picker.OnSelectionChanged += (c, i) => events.Add((c, i));
        root.SetActive(true);
        return (picker, events);
    }

    /// <summary>
    /// Three paints make 0 to 2 the valid colour indices, which the paint checks depend on.
    /// </summary>
    static Character Stats(string name, float speed, float acceleration, int health, float recovery)
    {
        var c = RaceFixture.Driver(name, health, recovery);
        c.speed = speed;
        c.acceleration = acceleration;
        c.SetColors(new[] { Color.red, Color.green, Color.blue });
        return c;
    }

    [Fact]
    public void The_driver_picker_chooses_the_first_driver_once_then_follows_presses_with_colour_size_stats_and_events()
    {
        // A's values fill the bars to 0.5, 1, 0.5 and 1, and B's leave all four at 0. Recovery
        // runs the other way from the rest: A's 0.5 fills its bar and B's 3 empties it.
        var a = Stats("A", 75f, 8f, 3, 0.5f);
        var b = Stats("B", 50f, 4f, 1, 3f);
        var (picker, events) = Drivers(a, b);
        Assert.Empty(events);
        host.Frame();
        Assert.Equal(new[] { (a, 0) }, events);
        Assert.Same(a, GameSettings.selectedCharacter);
        var stats = picker.stats!;
        Assert.Equal(new[] { 0.5f, 1f, 0.5f, 1f }, new[] { stats.speedSlider!.value, stats.accelerationSlider!.value, stats.healthSlider!.value, stats.recoverySlider!.value });
        Assert.Equal(picker.selectedColor, Bg(picker.characterItems[0]).color);
        Assert.Equal(picker.normalColor, Bg(picker.characterItems[1]).color);
        // The chosen item is the template's size times selectedSizeMultiplier: 100 * 1.5 = 150 and
        // 50 * 1.5 = 75.
        Assert.Equal(new Vector2(150, 75), Size(picker.characterItems[0]));
        Assert.Equal(new Vector2(100, 50), Size(picker.characterItems[1]));

        // The button of the chosen driver changes nothing; another one moves everything over.
        picker.characterItems[0].GetComponent<Button>()!.onClick.Invoke();
        Assert.Single(events);
        picker.characterItems[1].GetComponent<Button>()!.onClick.Invoke();
        Assert.Equal((b, 1), events[^1]);
        Assert.Equal(new[] { 0f, 0f, 0f, 0f }, new[] { stats.speedSlider.value, stats.accelerationSlider.value, stats.healthSlider.value, stats.recoverySlider.value });
        Assert.Equal(new Vector2(100, 50), Size(picker.characterItems[0]));
        Assert.Equal(picker.selectedColor, Bg(picker.characterItems[1]).color);
        // With two drivers the last valid index is 1, so 2 is ignored and the count stays at the
        // first choice plus one press.
        picker.ChangeSelection(2);
        Assert.Equal(2, events.Count);

        // Paints: only the chosen driver's own, and the choice is kept for the race.
        var paints = new List<int>();
        picker.OnColorChanged += paints.Add;
        picker.SetColor(2);
        // Index 3 is past the three paints, and the 2 after it repeats the current paint, so three
        // calls give one event.
        picker.SetColor(3);
        picker.SetColor(2);
        Assert.Equal(new[] { 2 }, paints);
        Assert.Equal(2, CharacterSelection.selectedColorIndex);
        // Choosing another driver puts the paint back to 0, so an index picked from one driver's
        // paints is not carried over to the next.
        picker.ChangeSelection(0);
        Assert.Equal(0, CharacterSelection.selectedColorIndex);
    }

    [Fact]
    public void Rebuilding_the_driver_buttons_leaves_one_per_driver_and_locked_drivers_cannot_be_pressed()
    {
        var a = Stats("A", 60, 5, 2, 1);
        var b = Stats("B", 60, 5, 2, 1);
        b.locked = true;
        var (picker, events) = Drivers(a, b);
        host.Frame();
        // These rebuilds come on top of the items from the first frame. The old children must be
        // gone when the calls return, or the holder would count more than two.
        picker.UpdateUI();
        picker.UpdateUI();
        Assert.Equal(2, picker.itemsHolder!.childCount);
        Assert.Equal(2, picker.characterItems.Count);
        Assert.False(picker.characterItems[1].GetComponent<Button>()!.interactable);
        b.locked = false;
        // SyncCharacterItems carries the cleared lock over to the item's button, after which a
        // press counts as a choice again.
        picker.SyncCharacterItems();
        picker.characterItems[1].GetComponent<Button>()!.onClick.Invoke();
        Assert.Equal((b, 1), events[^1]);
    }

    [Fact]
    public void A_picker_without_drivers_or_tracks_chooses_nothing()
    {
        // No arguments give an empty array, not null, so the picker has to get through its first
        // frame without reaching for a first driver.
        var (_, events) = Drivers();
        host.Frame();
        Assert.Empty(events);
        Assert.Null(GameSettings.selectedCharacter);
    }

    [Fact]
    public void The_track_picker_ends_with_a_blank_slot_and_writes_the_chosen_track()
    {
        var root = new SceneObject("Tracks", typeof(RectTransform));
        root.SetActive(false);
        var picker = root.AddComponent<MapSelection>();
        picker.mapItemPf = Item("Track", "icon", "BG", "overlay");
        picker.itemsHolder = (RectTransform)new SceneObject("Holder", typeof(RectTransform)).transform;
        picker.itemsHolder.SetParent(root.transform, false);
        picker.selectedMapName = new SceneObject("Name").AddComponent<TextLabel>();
        var maps = new[] { new Map { name = "One", sceneBuildIndex = 2, laps = 3 }, new Map { name = "Two", sceneBuildIndex = 3, laps = 1 } };
        picker.maps = maps;
        var events = new List<Map>();
        picker.OnSelectionChanged += events.Add;
        root.SetActive(true);
        host.Frame();
        // Two maps give three children: the two selectable items, and a blank slot at index 2 that
        // is not in picker.items.
        Assert.Equal(3, picker.itemsHolder.childCount);
        Assert.Equal(2, picker.items.Count);
        var blank = picker.itemsHolder.GetChild(2).gameObject;
        // The blank slot still has the template's children, but they are switched off, so it takes
        // up room without showing a track.
        Assert.All(blank.transform.Children, c => Assert.False(c.gameObject.activeSelf));
        Assert.Equal(new[] { maps[0] }, events);
        Assert.Equal("One", picker.selectedMapName.text);
        picker.items[1].GetComponent<Button>()!.onClick.Invoke();
        // Repeating the current index and going past the last map, to where the blank slot sits,
        // both leave the events at two.
        picker.SelectionChanged(1);
        picker.SelectionChanged(2);
        Assert.Equal(new[] { maps[0], maps[1] }, events);
        Assert.Same(maps[1], GameSettings.selectedMap);
        // The lap count follows the chosen map: "Two" has 1 lap where "One" has 3.
        Assert.Equal(1, GameSettings.Laps);
        Assert.Equal(picker.selectedOverlay, PickerItems.Find(picker.items[1], "overlay")!.GetComponent<PlatformImage>()!.color);
        Assert.Equal(picker.normalOverlay, PickerItems.Find(picker.items[0], "overlay")!.GetComponent<PlatformImage>()!.color);
        Assert.Same(picker, MapSelection.I);
    }

    static PlatformImage Bg(SceneObject item) => PickerItems.Find(item, "BG")!.GetComponent<PlatformImage>()!;

    static Vector2 Size(SceneObject item) => ((RectTransform)item.transform).sizeDelta;

    [Theory]
    [InlineData(10, 10)]
    [InlineData(3, 3)]
    public void The_save_list_shows_empty_slots_up_to_its_bound(int maxSlots, int shown)
    {
        var root = new SceneObject("Saves", typeof(RectTransform));
        root.SetActive(false);
        var menu = root.AddComponent<SaveLoadMenu>();
        var slot = new SceneObject("Slot", typeof(RectTransform));
        foreach (var n in new[] { "LabelText", "LevelText" })
        {
            var child = new SceneObject(n, typeof(RectTransform));
            child.AddComponent<TextLabel>();
            child.transform.SetParent(slot.transform, false);
        }
        slot.SetActive(false);
        menu.SlotTemplate = slot;
        // The root doubles as the holder and the template is not parented to it, so the root's
        // child count is the number of slots made.
        menu.slotsHolder = (RectTransform)root.transform;
        menu.maxSlots = maxSlots;
        root.SetActive(true);
        Assert.Equal(shown, menu.numOfSlots);
        Assert.Equal(shown, root.transform.childCount);
        var first = root.transform.GetChild(0).gameObject;
        // The template's labels were given no text, so both strings come from the menu.
        Assert.Equal("EmptySlot", PickerItems.Find(first, "LabelText")!.GetComponent<TextLabel>()!.text);
        Assert.Equal("level", PickerItems.Find(first, "LevelText")!.GetComponent<TextLabel>()!.text);
    }
}
