/*
 * Fills a holder with copies of a slot template, emptying it first so that Setup can run again
 * without piling up slots.
 */
using Kartwheel.Platform.Core;
using Kartwheel.Platform.UI.Layout;
using Kartwheel.Platform.UI.Text;

namespace Kartwheel.Game.UI.Menu;

/// <summary>A list of empty save slots; the game keeps no saves behind it.</summary>
public class SaveLoadMenu : Component
{
    public SceneObject? SlotTemplate;
    public RectTransform? slotsHolder;
    public int maxSlots = 10;
    public int numOfSlots;

    protected override void Awake() => Setup();

    public void Setup()
    {
        // Goes from the last child down, because each removal shortens the list at once.
        // Everything in the holder goes, so the template must live outside it.
        if (slotsHolder != null)
            for (var k = slotsHolder.childCount - 1; k >= 0; k--) DestroyImmediate(slotsHolder.GetChild(k).gameObject);
        LoadSlots();
        if (SlotTemplate == null || slotsHolder == null) return;
        for (var k = 0; k < numOfSlots; k++)
        {
            var slot = Instantiate(SlotTemplate, slotsHolder);
            slot.SetActive(true);
            SetText(slot, "LabelText", "EmptySlot");
            SetText(slot, "LevelText", "level");
        }
    }

    /// <summary>
    /// Gives the smaller of 10 and maxSlots: 4 gives 4, 25 gives 10. The inner Max turns a negative
    /// limit into 0, since Clamp throws when its maximum is below its minimum.
    /// </summary>
    public void LoadSlots() => numOfSlots = Math.Clamp(10, 0, Math.Max(0, maxSlots));

    static void SetText(SceneObject slot, string child, string text)
    {
        var go = PickerItems.Find(slot, child);
        if (go == null) return;
        foreach (var label in go.GetComponentsInChildren<TextLabel>(true)) label.text = text;
    }
}
