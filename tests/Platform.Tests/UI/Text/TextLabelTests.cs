/*
 * Tests label layout at two levels: the runs a label computes for itself, and the text commands it
 * adds to the draw list once a frame has run. Layout tests build a label with Label and join its
 * runs with Lines, needing no frame. Drawing tests call Frame first, because they read
 * UIDrawList.Current. Expected numbers come from the fixed-width measurer, except where a test
 * swaps it.
 */
using Kartwheel.Platform.Mathematics;
using Kartwheel.Platform.UI;
using Kartwheel.Platform.UI.Text;

namespace Kartwheel.Platform.Tests.UI.Text;

/// <summary>With the fixed-width fallback a character is half the font size wide and a line 1.2 font sizes high.</summary>
public sealed class TextLabelTests : UITest
{
    /// <summary>
    /// The label sits at (100, 100) on a canvas of its own. Run positions are relative to the
    /// label, while draw commands include this offset.
    /// </summary>
    TextLabel Label(string text, float w, float h, float fontSize = 10)
    {
        var canvas = NewCanvas();
        var label = Add<TextLabel>(canvas.transform, "label", 100, 100, w, h);
        label.fontSize = fontSize;
        label.text = text;
        return label;
    }

    static string Lines(TextLabel label)
    {
        var lines = new SortedDictionary<int, string>();
        // A line can consist of several runs, so texts with the same line number are joined in the
        // order they come, and the sorted keys put the lines in order.
        foreach (var r in label.GetRuns()) lines[r.line] = (lines.TryGetValue(r.line, out var s) ? s : "") + r.text;
        return string.Join("/", lines.Values);
    }

    /// <summary>
    /// At font size 10 a character is 5 units wide, so 50 units hold 10. "hello world" needs 11 and
    /// breaks, and the space at the break vanishes; "world foo" needs 9 and fits.
    /// </summary>
    [Theory]
    [InlineData("hello world foo", 50, "hello/world foo")]
    [InlineData("hello world foo", 200, "hello world foo")]
    [InlineData("abcdefghijkl", 50, "abcdefghij/kl")]
    [InlineData("one\ntwo three", 40, "one/two/three")]
    [InlineData("  lead", 100, "  lead")]
    public void Word_wrapping_breaks_at_spaces_and_inside_long_words(string text, float width, string expected)
        => Assert.Equal(expected, Lines(Label(text, width, 500)));

    /// <summary>
    /// "abc" measures 15 by 12, which leaves 70 by 88 free in the rect: none of it goes before the
    /// text at upper left, half in the middle, all at lower right.
    /// </summary>
    [Theory]
    [InlineData(TextAnchor.UpperLeft, 0, 0)]
    [InlineData(TextAnchor.MiddleCenter, 35, 44)]
    [InlineData(TextAnchor.LowerRight, 70, 88)]
    public void Alignment_places_the_text_inside_the_rect(TextAnchor anchor, float x, float y)
    {
        var label = Label("abc", 85, 100);
        label.alignment = anchor;
        var run = Assert.Single(label.GetRuns());
        Assert.Equal(x, run.x, 3);
        Assert.Equal(y, run.y, 3);
    }

    [Fact]
    public void Overflow_modes_drop_lines_or_end_them_with_dots()
    {
        var label = Label("aaaa bbbb cccc dddd", 40, 30); // 8 characters a line, 2 lines of 12 fit
        Assert.Equal("aaaa/bbbb/cccc/dddd", Lines(label));
        label.overflow = TextOverflow.Truncate;
        Assert.Equal("aaaa/bbbb", Lines(label));
        label.overflow = TextOverflow.Ellipsis;
        Assert.Equal("aaaa/bbbb...", Lines(label));
        // The preferred height still counts all four wrapped lines, although only two are shown.
        Assert.Equal(4 * 12, label.preferredHeight, 3);

        label.wordWrap = false;
        label.text = "a very long single line";
        // The dots count towards the width: five characters and three dots fill the 8 that fit.
        Assert.Equal("a ver...", Lines(label));
    }

    [Fact]
    public void Colour_runs_reach_the_draw_list_with_the_label_alpha_and_the_group_alpha()
    {
        var label = Label("go <color=#FF0000>now</color>!", 500, 40, 20);
        label.color = new Color(1, 1, 1, 0.5f);
        label.gameObject.AddComponent<CanvasGroup>().alpha = 0.5f;
        Frame();
        var runs = new List<UIDrawCommand>();
        foreach (var c in UIDrawList.Current.Commands) if (c.kind == UIDrawKind.Text) runs.Add(c);
        Assert.Equal(3, runs.Count);
        Assert.Equal("go ", runs[0].text);
        // Label alpha 0.5 times group alpha 0.5 gives 0.25. The markup below replaces only red,
        // green and blue, so its run fades equally.
        Assert.Equal(new Color(1, 1, 1, 0.25f), runs[0].color);
        Assert.Equal("now", runs[1].text);
        Assert.Equal(new Color(1, 0, 0, 0.25f), runs[1].color);
        Assert.Equal(new Rect(100 + 30, 100, 30, 24), runs[1].rect);
        Assert.Equal(20, runs[1].fontSize);
    }

    [Fact]
    public void Text_scales_with_the_canvas_and_follows_the_measurer_the_host_sets()
    {
        Hosting.Screen.SetSize(960, 540);
        var label = Label("abcd", 400, 100, 20);
        label.richText = false;
        Frame();
        var cmd = UIDrawList.Current[0];
        // The draw command is in screen units: at this screen size 20 becomes 10, and four
        // characters of 10 units become 20 wide. The preferred width stays in canvas units at 40.
        Assert.Equal(10, cmd.fontSize, 3);
        Assert.Equal(20, cmd.rect.width, 3);
        Assert.Equal(40, label.preferredWidth, 3);

        // A character is now a full font size wide. The label must pick this up though none of its
        // own properties change: 4 * 20 is 80 units, drawn as 40.
        TextMetrics.Current = new FixedWidthTextMetrics(1f, 1f);
        Frame();
        Assert.Equal(40, UIDrawList.Current[0].rect.width, 3);
        Assert.Equal(80, label.preferredWidth, 3);
    }

    [Fact]
    public void Rich_text_can_be_switched_off()
    {
        var label = Label("<color=red>x</color>", 500, 50);
        label.richText = false;
        Assert.Equal("<color=red>x</color>", label.parsedText);
        label.richText = true;
        Assert.Equal("x", label.parsedText);
    }
}
