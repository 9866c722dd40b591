namespace Kartwheel.Platform.UI.Text;

/// <summary>
/// Measures text for layout. The desktop host implements it with the font it draws with;
/// headless runs use <see cref="FixedWidthTextMetrics"/>. Sizes are in the units of the font size.
/// </summary>
public interface ITextMetrics
{
    /// <summary>The advance width of a piece of text on one line.</summary>
    float MeasureWidth(ReadOnlySpan<char> text, float fontSize);

    /// <summary>The distance from one line to the next.</summary>
    float LineHeight(float fontSize);
}
