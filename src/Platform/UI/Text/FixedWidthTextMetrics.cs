namespace Kartwheel.Platform.UI.Text;

/// <summary>A deterministic estimate for headless runs: every character is the same width.</summary>
public sealed class FixedWidthTextMetrics : ITextMetrics
{
    /// <summary>Width of one character as a fraction of the font size.</summary>
    public readonly float charWidth;
    /// <summary>Line height as a fraction of the font size.</summary>
    public readonly float lineHeight;

    public FixedWidthTextMetrics(float charWidth = 0.5f, float lineHeight = 1.2f)
    {
        if (charWidth <= 0 || lineHeight <= 0) throw new ArgumentOutOfRangeException(nameof(charWidth), "text metrics must be positive");
        this.charWidth = charWidth;
        this.lineHeight = lineHeight;
    }

    public float MeasureWidth(ReadOnlySpan<char> text, float fontSize) => text.Length * charWidth * fontSize;

    public float LineHeight(float fontSize) => lineHeight * fontSize;
}
