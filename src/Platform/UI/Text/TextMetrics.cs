namespace Kartwheel.Platform.UI.Text;

/// <summary>The text measurer labels lay out with; the desktop host sets its font-backed one.</summary>
public static class TextMetrics
{
    public static readonly FixedWidthTextMetrics Fallback = new();
    static ITextMetrics current = Fallback;

    /// <summary>Setting it makes every label lay out again; null restores the fallback.</summary>
    public static ITextMetrics Current
    {
        get => current;
        set
        {
            current = value ?? Fallback;
            version++;
        }
    }

    internal static int version;

    internal static void Reset()
    {
        current = Fallback;
        version++;
    }
}
