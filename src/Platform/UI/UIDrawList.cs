namespace Kartwheel.Platform.UI;

/// <summary>
/// What the UI looks like after this frame's layout: every canvas in drawing order, every
/// element in hierarchy order, back to front. Rebuilt in place each frame without allocating.
/// </summary>
public sealed class UIDrawList
{
    UIDrawCommand[] items = new UIDrawCommand[256];
    int count;

    /// <summary>The list the last layout pass built.</summary>
    public static UIDrawList Current => UISystem.drawList;

    public int Count => count;

    public ref readonly UIDrawCommand this[int index]
    {
        get
        {
            if ((uint)index >= (uint)count) throw new ArgumentOutOfRangeException(nameof(index));
            return ref items[index];
        }
    }

    public ReadOnlySpan<UIDrawCommand> Commands => new(items, 0, count);

    internal void Clear()
    {
        Array.Clear(items, 0, count); // drop references to sprites and labels
        count = 0;
    }

    internal ref UIDrawCommand Add()
    {
        if (count == items.Length) Array.Resize(ref items, items.Length * 2);
        return ref items[count++];
    }
}
