namespace Kartwheel.Desktop.Tests.Support;

/// <summary>A table of cases that need a real window: skipped, with the reason, when no display can be had (failed under CI).</summary>
public sealed class WindowTheoryAttribute : TheoryAttribute
{
    public WindowTheoryAttribute()
    {
        var why = Display.SkipReason;
        if (why != null) Skip = why;
    }
}
