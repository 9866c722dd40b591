using Kartwheel.Platform.UI.Text;

namespace Kartwheel.Desktop.Rendering;

/// <summary>The UI's text measurer backed by the font the window draws with.</summary>
internal sealed class FontTextMetrics : ITextMetrics
{
    /// <summary>Line height as a share of the font size.</summary>
    public const float LineHeightFactor = 1.2f;

    readonly FontLibrary fonts;

    public FontTextMetrics(FontLibrary fonts) => this.fonts = fonts;

    public float MeasureWidth(ReadOnlySpan<char> text, float fontSize) => fonts.Measure(text, fontSize).X;

    public float LineHeight(float fontSize) => fontSize * LineHeightFactor;
}
