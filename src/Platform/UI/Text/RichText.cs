/*
 * Turns label markup into plain text plus colour spans, and escapes text so that it comes through
 * that parse unchanged. Parse scans once from left to right, asks TryTag at each '<' and Matches
 * at each '&', and copies whatever neither accepts. Open colours sit on a stack whose top paints
 * the text, and Close ends the current span before a tag changes that stack. Span positions count
 * characters of the plain output, not of the markup.
 */
using System.Text;
using Kartwheel.Platform.Mathematics;

namespace Kartwheel.Platform.UI.Text;

/// <summary>
/// The labels' markup: <c>&lt;color=red&gt;</c>, <c>&lt;color=#RRGGBB&gt;</c> (or #RRGGBBAA, quoted
/// or not, or the short <c>&lt;#RRGGBB&gt;</c>) up to <c>&lt;/color&gt;</c>, nested as a stack; an
/// unclosed colour runs to the end, a stray closing tag is dropped, anything else that looks like a
/// tag stays as text. <c>&amp;lt;</c>, <c>&amp;gt;</c> and <c>&amp;amp;</c> stand for the characters,
/// which is how <see cref="Escape"/> keeps text from other players from being read as markup.
/// </summary>
public static class RichText
{
    /// <summary>Parses markup into plain text and colour spans that cover it from start to end.</summary>
    public static string Parse(string text, List<RichTextSpan> spans)
    {
        ArgumentNullException.ThrowIfNull(spans);
        spans.Clear();
        if (string.IsNullOrEmpty(text)) return "";
        // Without '<' or '&' nothing can be markup, so the same string comes back under one
        // uncoloured span.
        if (text.IndexOf('<') < 0 && text.IndexOf('&') < 0)
        {
            spans.Add(new RichTextSpan(0, text.Length, default, false));
            return text;
        }

        var sb = new StringBuilder(text.Length);
        var stack = new List<Color>(4);
        var spanStart = 0;
        var i = 0;
        while (i < text.Length)
        {
            var c = text[i];
            if (c == '<' && TryTag(text, i, out var end, out var isClose, out var tagColor))
            {
                if (!isClose || stack.Count > 0)
                {
                    // Has to run before the stack changes, so that the text so far gets the colour
                    // that was in force for it. For 'a', a red tag, 'b' and a closing tag, the
                    // spans are [0,1) uncoloured and [1,2) red.
                    Close(spans, sb.Length, ref spanStart, stack);
                    if (isClose) stack.RemoveAt(stack.Count - 1);
                    else stack.Add(tagColor);
                }
                i = end;
                continue;
            }
            if (c == '&')
            {
                // The replacement goes straight to the output and is not scanned again, so an
                // escaped ampersand followed by "lt;" does not turn into '<'.
                if (Matches(text, i, "&lt;")) { sb.Append('<'); i += 4; continue; }
                if (Matches(text, i, "&gt;")) { sb.Append('>'); i += 4; continue; }
                if (Matches(text, i, "&amp;")) { sb.Append('&'); i += 5; continue; }
            }
            sb.Append(c);
            i++;
        }
        Close(spans, sb.Length, ref spanStart, stack);
        return sb.ToString();
    }

    /// <summary>The text without markup.</summary>
    public static string Strip(string text) => Parse(text, new List<RichTextSpan>());

    /// <summary>Makes text show exactly as written in a rich-text label (player names, chat).</summary>
    public static string Escape(string? text)
    {
        if (string.IsNullOrEmpty(text)) return "";
        if (text.IndexOf('<') < 0 && text.IndexOf('&') < 0) return text;
        var sb = new StringBuilder(text.Length + 8);
        foreach (var c in text)
        {
            // '>' needs no escape, since a tag only starts at '<'. Replacing '&' keeps entities
            // already in the text from being decoded.
            if (c == '<') sb.Append("&lt;");
            else if (c == '&') sb.Append("&amp;");
            else sb.Append(c);
        }
        return sb.ToString();
    }

    /// <summary>
    /// Ends the span at output position at, in the colour on top of the stack. An empty stretch, as
    /// between two adjacent tags, adds nothing. A span that continues the previous one in the same
    /// colour is merged into it: 'a' and 'b', each in its own red tag, give one span [0,2).
    /// </summary>
    static void Close(List<RichTextSpan> spans, int at, ref int spanStart, List<Color> stack)
    {
        if (at <= spanStart) return;
        var has = stack.Count > 0;
        var color = has ? stack[^1] : default;
        if (spans.Count > 0)
        {
            var last = spans[^1];
            if (last.end == spanStart && last.hasColor == has && (!has || last.color == color))
            {
                spans[^1] = new RichTextSpan(last.start, at - last.start, color, has);
                spanStart = at;
                return;
            }
        }
        spans.Add(new RichTextSpan(spanStart, at - spanStart, color, has));
        spanStart = at;
    }

    /// <summary>
    /// Reads a tag starting at open; end is the index after '&gt;' and counts only when the result
    /// is true. The '&gt;' must lie within 40 characters and before any further '&lt;', which
    /// bounds the scan and leaves the inner '&lt;' for Parse to try by itself.
    /// </summary>
    static bool TryTag(string text, int open, out int end, out bool isClose, out Color color)
    {
        end = 0; isClose = false; color = default;
        var close = -1;
        for (var k = open + 1; k < text.Length && k - open <= 40; k++)
        {
            if (text[k] == '<') return false;
            if (text[k] == '>') { close = k; break; }
        }
        if (close < 0) return false;
        var body = text.AsSpan(open + 1, close - open - 1).Trim();
        end = close + 1;
        if (body.Equals("/color", StringComparison.OrdinalIgnoreCase))
        {
            isClose = true;
            return true;
        }
        ReadOnlySpan<char> value;
        if (body.Length > 0 && body[0] == '#') value = body;
        else if (body.StartsWith("color", StringComparison.OrdinalIgnoreCase))
        {
            var rest = body[5..].TrimStart();
            if (rest.Length == 0 || rest[0] != '=') return false;
            value = rest[1..].Trim();
            // The length check keeps a lone quote from matching itself as both ends.
            if (value.Length >= 2 && (value[0] == '"' || value[0] == '\'') && value[^1] == value[0]) value = value[1..^1];
        }
        else return false;
        return TryColor(value, out color);
    }

    static bool TryColor(ReadOnlySpan<char> value, out Color color)
    {
        color = default;
        if (value.Length > 0 && value[0] == '#') return Color.TryParseHex(value.ToString(), out color);
        Span<char> lower = stackalloc char[16];
        // Comes before the lowering, which needs a buffer that is long enough; each name below is
        // shorter than 16 characters.
        if (value.Length > lower.Length) return false;
        var n = value.ToLowerInvariant(lower);
        switch (lower[..n])
        {
            case "red": color = new Color(1, 0, 0); return true;
            case "green": color = new Color(0, 1, 0); return true;
            case "blue": color = new Color(0, 0, 1); return true;
            case "yellow": color = new Color(1, 1, 0); return true;
            case "orange": color = new Color(1, 0.5f, 0); return true;
            case "purple": color = new Color(0.63f, 0.13f, 0.94f); return true;
            case "white": color = new Color(1, 1, 1); return true;
            case "black": color = new Color(0, 0, 0); return true;
            case "cyan": color = new Color(0, 1, 1); return true;
            case "magenta": color = new Color(1, 0, 1); return true;
            case "grey":
            case "gray": color = new Color(0.5f, 0.5f, 0.5f); return true;
            default: return false;
        }
    }

    static bool Matches(string text, int at, string what)
        => string.CompareOrdinal(text, at, what, 0, what.Length) == 0;
}
