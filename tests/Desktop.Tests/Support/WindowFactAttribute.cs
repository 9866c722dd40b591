namespace Kartwheel.Desktop.Tests.Support;

/// <summary>A test that needs a real window: skipped, with the reason, when no display can be had.</summary>
public sealed class WindowFactAttribute : FactAttribute
{
    public WindowFactAttribute()
    {
        var why = Display.Unavailable;
        if (why != null) Skip = why;
    }
}
