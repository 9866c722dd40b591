namespace Kartwheel.Desktop.Tests.Support;

/// <summary>A test that needs a real window: skipped, with the reason, when no display can be had (failed under CI).</summary>
public sealed class WindowFactAttribute : FactAttribute
{
    public WindowFactAttribute()
    {
        var why = Display.SkipReason;
        if (why != null) Skip = why;
    }
}
