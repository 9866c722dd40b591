using Kartwheel.Platform.Mathematics;

namespace Kartwheel.Platform.UI.Text;

/// <summary>
/// A laid-out piece of a label's text: one colour, one line. Positions are in the label's local
/// units from the top left of its rect, y downward.
/// </summary>
public readonly struct TextRun
{
    public readonly string text;
    /// <summary>Index of the first character in the parsed text.</summary>
    public readonly int start;
    public readonly int line;
    public readonly float x;
    public readonly float y;
    public readonly float width;
    public readonly Color color;
    public readonly bool hasColor;

    public TextRun(string text, int start, int line, float x, float y, float width, Color color, bool hasColor)
    {
        this.text = text;
        this.start = start;
        this.line = line;
        this.x = x;
        this.y = y;
        this.width = width;
        this.color = color;
        this.hasColor = hasColor;
    }

    public override string ToString() => $"\"{text}\" line {line} at ({x:0.#}, {y:0.#})";
}
