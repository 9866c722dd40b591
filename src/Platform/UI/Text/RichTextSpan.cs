using Kartwheel.Platform.Mathematics;

namespace Kartwheel.Platform.UI.Text;

/// <summary>A stretch of parsed text in one colour; without a colour tag it takes the label's colour.</summary>
public readonly struct RichTextSpan
{
    public readonly int start;
    public readonly int length;
    public readonly Color color;
    public readonly bool hasColor;

    public RichTextSpan(int start, int length, Color color, bool hasColor)
    {
        this.start = start;
        this.length = length;
        this.color = color;
        this.hasColor = hasColor;
    }

    public int end => start + length;

    public override string ToString() => hasColor ? $"[{start},{end}) {color.ToHex()}" : $"[{start},{end})";
}
