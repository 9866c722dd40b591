/*
 * Checks that colour markup turns into plain text plus a list of spans, and that escaping text
 * shields it from that parsing. The markup cases run through Describe, which flattens the spans
 * into one readable string and asserts on the way that they cover the plain text. The escaping
 * cases feed the label's escaped text back into the parser, so escaper and parser have to agree on
 * the same entities and tags.
 */
using Kartwheel.Platform.UI.Text;

namespace Kartwheel.Platform.Tests.UI.Text;

public sealed class RichTextTests
{
    /// <summary>Spans written as "text:colour" with "-" for the label's own colour.</summary>
    static string Describe(string markup)
    {
        var spans = new List<RichTextSpan>();
        var plain = RichText.Parse(markup, spans);
        var parts = new List<string>();
        var covered = 0;
        foreach (var s in spans)
        {
            // Each span must begin where the previous one ended, so a gap, an overlap or a wrong
            // order fails here. "Hot cold" gives 0 to 3, then 3 to 8.
            Assert.Equal(covered, s.start);
            covered = s.end;
            parts.Add(plain.Substring(s.start, s.length) + ":" + (s.hasColor ? s.color.ToHex() : "-"));
        }
        // With no spans, covered stays 0 and only empty plain text passes, as for
        // "<color=red></color>".
        Assert.Equal(plain.Length, covered);
        return string.Join("|", parts);
    }

    [Theory]
    [InlineData("plain text", "plain text:-")]
    [InlineData("<color=red>Hot</color> cold", "Hot:#FF0000| cold:-")]
    [InlineData("<COLOR=Green>ok</color>", "ok:#00FF00")]
    [InlineData("<color=#3366FF>blue</color>", "blue:#3366FF")]
    [InlineData("<color=\"#00000080\">half</color>", "half:#00000080")]
    [InlineData("<#FFFF00>short form", "short form:#FFFF00")]
    [InlineData("a<color=red>b<color=blue>c</color>d</color>e", "a:-|b:#FF0000|c:#0000FF|d:#FF0000|e:-")]
    [InlineData("<color=red>Cancel", "Cancel:#FF0000")]
    [InlineData("<color=red>x<color=blue>y", "x:#FF0000|y:#0000FF")]
    [InlineData("done</color> here", "done here:-")]
    [InlineData("<color=red></color>", "")]
    [InlineData("<b>bold</b>", "<b>bold</b>:-")]
    [InlineData("<color=notacolour>x</color>", "<color=notacolour>x:-")]
    [InlineData("1 < 2 > 0", "1 < 2 > 0:-")]
    [InlineData("a <color=red", "a <color=red:-")]
    [InlineData("&lt;color=red&gt; &amp; &copy;", "<color=red> & &copy;:-")]
    public void Markup_parses_into_plain_text_and_colour_spans(string markup, string expected)
        => Assert.Equal(expected, Describe(markup));

    [Theory]
    [InlineData("<color=red>I win</color>")]
    [InlineData("Tom & Jerry <3")]
    [InlineData("&lt; already escaped")]
    [InlineData("</color>")]
    [InlineData("")]
    public void Escaped_text_shows_exactly_as_written(string raw)
    {
        var spans = new List<RichTextSpan>();
        Assert.Equal(raw, RichText.Parse(TextLabel.EscapeRichText(raw), spans));
        Assert.All(spans, s => Assert.False(s.hasColor));
    }

    [Fact]
    public void Escape_leaves_harmless_text_untouched()
    {
        const string name = "Racer 42";
        // Same compares references: with nothing to escape, the argument itself must come back,
        // not an equal copy.
        Assert.Same(name, RichText.Escape(name));
        Assert.Equal("The name must be at least 4 characters", RichText.Strip("<color=red>The name must be at least 4 characters</color>"));
    }
}
