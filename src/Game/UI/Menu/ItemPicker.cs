using System.Numerics;
using Kartwheel.Game.Audio;
using Kartwheel.Platform.Core;
using Kartwheel.Platform.Mathematics;
using Kartwheel.Platform.UI.Layout;

namespace Kartwheel.Game.UI.Menu;

/// <summary>
/// What the driver and track pickers have in common: a holder of item buttons made from a
/// template, the chosen item coloured and enlarged, a click sound on a new choice.
/// </summary>
public abstract class ItemPicker : Component
{
    public RectTransform? itemsHolder;
    public float selectedSizeMultiplier;
    public Sound? clickSound;
    public Color selectedColor = new(1f, 0.72f, 0.1f, 1f);
    public Color normalColor = new(0.16f, 0.22f, 0.42f, 0.95f);
    public int selectedIndex = -1;
    public Vector2 startingItemSize;

    protected ItemPicker(float selectedSizeMultiplier) => this.selectedSizeMultiplier = selectedSizeMultiplier;

    /// <summary>Items take the template's size, the chosen one enlarged from it.</summary>
    protected void MeasureTemplate(SceneObject? template)
    {
        if (template != null && template.transform is RectTransform rt) startingItemSize = rt.sizeDelta;
    }

    /// <summary>A new, valid choice among <paramref name="count"/> items: clicks; anything else is ignored.</summary>
    protected bool Accepts(int index, int count)
    {
        if (index == selectedIndex || index >= count || index < 0) return false;
        clickSound?.Play();
        return true;
    }

    protected void Highlight(List<SceneObject> items, int chosen)
        => PickerItems.Highlight(items, chosen, selectedColor, normalColor, startingItemSize, selectedSizeMultiplier);
}
