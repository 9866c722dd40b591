/*
 * Places plain text in a rectangle without keeping state between calls. Build has BreakLines split
 * the text into index ranges, with Wrap breaking long paragraphs, then decides how many lines
 * stay, aligns them and cuts each into one run per colour span. Lines are (start, end) pairs into
 * the plain text, end exclusive. The caller owns the run and line lists, which Build clears and
 * refills; lines keeps the truncated ones too.
 */
using Kartwheel.Platform.Mathematics;

namespace Kartwheel.Platform.UI.Text;

/// <summary>Breaks parsed text into lines and coloured runs inside a rect (local units, y down).</summary>
internal static class TextLayout
{
    internal struct Settings
    {
        public float fontSize;
        public float width;
        public float height;
        public bool wrap;
        public TextOverflow overflow;
        public TextAnchor alignment;
        public float lineSpacing;
    }

    internal struct Result
    {
        public int lineCount;
        /// <summary>Lines before truncation, for the preferred height.</summary>
        public int fullLineCount;
        public float lineHeight;
        public float firstLineY;
        public float maxLineWidth;
    }

    const string Dots = "...";

    public static Result Build(string plain, List<RichTextSpan> spans, in Settings s, ITextMetrics m,
        List<TextRun> runs, List<(int start, int end)> lines)
    {
        runs.Clear();
        lines.Clear();
        // Zero or negative spacing falls back to 1.
        var lh = m.LineHeight(s.fontSize) * (s.lineSpacing > 0 ? s.lineSpacing : 1f);
        var result = new Result { lineHeight = lh };
        BreakLines(plain, s, m, lines);
        result.fullLineCount = lines.Count;

        // Vertical overflow: how many lines stay.
        var keep = lines.Count;
        var cut = false;
        if (s.overflow != TextOverflow.Overflow && s.height > 0 && lh > 0)
        {
            // One line stays however low the rect is. The small addend keeps rounding from losing
            // a line that fits exactly. Height 100 with lines of 43.2 keeps 2.
            var fit = Math.Max(1, (int)MathF.Floor(s.height / lh + 1e-4f));
            if (fit < keep) { keep = fit; cut = true; }
        }
        result.lineCount = keep;

        // The anchor's number is read as row times 3 plus column, so 4 gives 0.5 both ways, the
        // centre. y0 turns negative when text taller than the rect is not anchored to the top.
        var alignX = (int)s.alignment % 3 * 0.5f;
        var alignY = (int)s.alignment / 3 * 0.5f;
        var y0 = (s.height - keep * lh) * alignY;
        result.firstLineY = y0;

        for (var li = 0; li < keep; li++)
        {
            var (ls, le) = lines[li];
            var ellipsis = false;
            var lineWidth = m.MeasureWidth(plain.AsSpan(ls, le - ls), s.fontSize);
            // Dots go on the last kept line after a cut, even if it fits, and on an unwrapped line
            // that is too wide. With characters 10 wide and a width of 100, 12 characters shrink
            // to 7 plus the dots. If the dots alone don't fit, only they remain.
            if (s.overflow == TextOverflow.Ellipsis && ((cut && li == keep - 1) || (!s.wrap && s.width > 0 && lineWidth > s.width + 1e-3f)))
            {
                ellipsis = true;
                var dots = m.MeasureWidth(Dots, s.fontSize);
                while (le > ls && m.MeasureWidth(plain.AsSpan(ls, le - ls), s.fontSize) + dots > s.width + 1e-3f) le--;
                while (le > ls && plain[le - 1] == ' ') le--;
                lineWidth = m.MeasureWidth(plain.AsSpan(ls, le - ls), s.fontSize) + dots;
            }
            result.maxLineWidth = MathF.Max(result.maxLineWidth, lineWidth);
            var x = (s.width - lineWidth) * alignX;
            var y = y0 + li * lh;
            var lastColor = default(Color);
            var lastHas = false;
            for (var si = 0; si < spans.Count; si++)
            {
                var sp = spans[si];
                // A run is the overlap of line and span: line [6,11) and span [3,8) give [6,8). x
                // adds up run by run, so the spans must come in text order.
                var a = Math.Max(ls, sp.start);
                var b = Math.Min(le, sp.end);
                if (b <= a) continue;
                var w = m.MeasureWidth(plain.AsSpan(a, b - a), s.fontSize);
                runs.Add(new TextRun(plain.Substring(a, b - a), a, li, x, y, w, sp.color, sp.hasColor));
                x += w;
                lastColor = sp.color;
                lastHas = sp.hasColor;
            }
            if (ellipsis)
            {
                // No character is left to lend the dots its colour, so it is looked up at the
                // line's start.
                if (le == ls) FindSpanAt(spans, ls, ref lastColor, ref lastHas);
                runs.Add(new TextRun(Dots, le, li, x, y, m.MeasureWidth(Dots, s.fontSize), lastColor, lastHas));
            }
        }
        // Truncated lines still count towards the maximum width.
        for (var li = keep; li < lines.Count; li++)
        {
            var (ls, le) = lines[li];
            result.maxLineWidth = MathF.Max(result.maxLineWidth, m.MeasureWidth(plain.AsSpan(ls, le - ls), s.fontSize));
        }
        return result;
    }

    static void FindSpanAt(List<RichTextSpan> spans, int at, ref Color color, ref bool has)
    {
        foreach (var sp in spans)
            if (at >= sp.start && at < sp.end) { color = sp.color; has = sp.hasColor; return; }
    }

    /// <summary>The widest paragraph when nothing wraps.</summary>
    public static float UnwrappedWidth(string plain, float fontSize, ITextMetrics m)
    {
        var max = 0f;
        var start = 0;
        for (var i = 0; i <= plain.Length; i++)
        {
            if (i < plain.Length && plain[i] != '\n') continue;
            max = MathF.Max(max, m.MeasureWidth(plain.AsSpan(start, TrimEnd(plain, start, i) - start), fontSize));
            start = i + 1;
        }
        return max;
    }

    /// <summary>
    /// Splits at newlines and drops a carriage return before one: "a\r\nb" gives (0,1) and (3,4). i
    /// runs one past the last character to close the final paragraph, so empty text still yields
    /// one line.
    /// </summary>
    static void BreakLines(string plain, in Settings s, ITextMetrics m, List<(int, int)> lines)
    {
        var ps = 0;
        for (var i = 0; i <= plain.Length; i++)
        {
            if (i < plain.Length && plain[i] != '\n') continue;
            var pe = i > ps && plain[i - 1] == '\r' ? i - 1 : i;
            if (!s.wrap || s.width <= 0) lines.Add((ps, pe));
            else Wrap(plain, ps, pe, s, m, lines);
            ps = i + 1;
        }
    }

    /// <summary>
    /// Fills lines with alternating stretches of spaces and words. Only a word can force a break;
    /// spaces may hang past the width and are trimmed. With characters 10 wide and a width of 50,
    /// "abc defg" gives (0,3) and (4,8).
    /// </summary>
    static void Wrap(string plain, int ps, int pe, in Settings s, ITextMetrics m, List<(int, int)> lines)
    {
        if (pe == ps) { lines.Add((ps, pe)); return; }
        var lineStart = ps;
        var lineWidth = 0f;
        var i = ps;
        while (i < pe)
        {
            var j = i;
            var space = plain[i] == ' ';
            if (space) while (j < pe && plain[j] == ' ') j++;
            else while (j < pe && plain[j] != ' ') j++;
            var w = m.MeasureWidth(plain.AsSpan(i, j - i), s.fontSize);
            if (!space && lineWidth + w > s.width + 1e-3f)
            {
                // The word is not consumed here: the next pass tries it again on an empty line,
                // and only there may it be split.
                if (i > lineStart)
                {
                    lines.Add((lineStart, TrimEnd(plain, lineStart, i)));
                    lineStart = i;
                    lineWidth = 0f;
                    continue;
                }
                // A word longer than the line: break it between characters.
                var k = i;
                var acc = 0f;
                while (k < j)
                {
                    var cw = m.MeasureWidth(plain.AsSpan(k, 1), s.fontSize);
                    // Requiring k > i puts at least one character on each line, so the loop
                    // advances even when the rect is narrower than a character.
                    if (acc + cw > s.width + 1e-3f && k > i) break;
                    acc += cw;
                    k++;
                }
                // If the characters fit one by one although the whole word measured wider, the
                // word stays in one piece.
                if (k < j)
                {
                    lines.Add((lineStart, k));
                    lineStart = k;
                    lineWidth = 0f;
                    i = k;
                    continue;
                }
            }
            lineWidth += w;
            i = j;
        }
        lines.Add((lineStart, TrimEnd(plain, lineStart, pe)));
    }

    static int TrimEnd(string plain, int start, int end)
    {
        while (end > start && plain[end - 1] == ' ') end--;
        return end;
    }
}
