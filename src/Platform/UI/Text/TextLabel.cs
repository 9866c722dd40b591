/*
 * Shows a string in a rectangle by way of two cached steps: EnsureParsed turns the text into plain
 * text and colour spans, and EnsureLayout turns those into lines and runs through
 * TextLayout.Build. The getters and Emit go through these steps first, so setters and fields only
 * store values. Emit then scales the runs to screen pixels and adds draw commands for selection,
 * text and caret. The span, run and line lists belong to the label and are refilled in place.
 */
using System.Numerics;
using Kartwheel.Platform.Mathematics;
using Kartwheel.Platform.UI.Layout;

namespace Kartwheel.Platform.UI.Text;

/// <summary>
/// A text element: font size, alignment, word wrapping, overflow handling and rich-text colour
/// tags (see <see cref="RichText"/>). Layout is worked out again only when the text, the rect
/// or a setting changes, so a steady label costs nothing per frame.
/// </summary>
public class TextLabel : Graphic, ILayoutElement
{
    string textValue = "";
    public float fontSize = 36f;
    public TextAnchor alignment = TextAnchor.UpperLeft;
    public bool wordWrap = true;
    public TextOverflow overflow = TextOverflow.Overflow;
    public bool richText = true;
    /// <summary>Line distance as a multiple of the font's line height.</summary>
    public float lineSpacing = 1f;

    // Set by an input field that shows this label.
    [NonSerialized] internal bool suppressRichText;
    [NonSerialized] internal float scrollX;
    [NonSerialized] internal bool clipToRect;
    /// <summary>
    /// Below zero, no caret is drawn.
    /// </summary>
    [NonSerialized] internal int caretIndex = -1;
    [NonSerialized] internal int selectionStart, selectionEnd;
    [NonSerialized] internal Color caretColor, selectionColor;
    [NonSerialized] internal float caretWidth = 2f;

    readonly List<RichTextSpan> spans = new();
    readonly List<TextRun> runs = new();
    readonly List<(int start, int end)> lines = new();
    [NonSerialized] string? parsedFrom;
    [NonSerialized] bool parsedRich;
    [NonSerialized] string plain = "";
    [NonSerialized] bool laidOut;
    [NonSerialized] TextLayout.Settings laidSettings;
    [NonSerialized] int laidMetricsVersion;
    [NonSerialized] TextLayout.Result layout;
    /// <summary>
    /// Negative means not measured yet.
    /// </summary>
    [NonSerialized] float unwrappedWidth = -1f;

    public string text
    {
        get => textValue;
        // Null is stored as empty, so parsing never meets null. The next read notices the new
        // string by its reference.
        set => textValue = value ?? "";
    }

    /// <summary>The text as shown, without markup.</summary>
    public string parsedText
    {
        get
        {
            EnsureParsed();
            return plain;
        }
    }

    /// <summary>The colour spans of the parsed text.</summary>
    public IReadOnlyList<RichTextSpan> colorSpans
    {
        get
        {
            EnsureParsed();
            return spans;
        }
    }

    /// <summary>The runs laid out for the current rect.</summary>
    public IReadOnlyList<TextRun> GetRuns()
    {
        // The returned list is the label's own and is rebuilt in place by a later layout, so don't
        // hold on to it.
        EnsureLayout(rectTransform.rect.size);
        return runs;
    }

    /// <summary>Lines shown for the current rect.</summary>
    public int lineCount
    {
        get
        {
            EnsureLayout(rectTransform.rect.size);
            return layout.lineCount;
        }
    }

    /// <summary>Shows text from other players as written, whatever markup it holds.</summary>
    public static string EscapeRichText(string? text) => RichText.Escape(text);

    // ---- layout element ----

    public float minWidth => 0f;
    public float flexibleWidth => -1f;
    public float minHeight => 0f;
    public float flexibleHeight => -1f;
    public int layoutPriority => 0;

    /// <summary>The width of the longest line when nothing wraps.</summary>
    public float preferredWidth
    {
        get
        {
            EnsureParsed();
            if (unwrappedWidth < 0f || laidMetricsVersion != TextMetrics.version)
                unwrappedWidth = TextLayout.UnwrappedWidth(plain, fontSize, TextMetrics.Current);
            return unwrappedWidth;
        }
    }

    /// <summary>The height of every line at the current width.</summary>
    public float preferredHeight
    {
        get
        {
            EnsureLayout(rectTransform.rect.size);
            // fullLineCount is taken before truncation, so a label cut by its height still asks
            // for room for the whole text: 5 lines of 43.2 give 216.
            return layout.fullLineCount * layout.lineHeight;
        }
    }

    // ---- parsing and layout ----

    void EnsureParsed()
    {
        var rich = richText && !suppressRichText;
        // Comparing references is enough because strings are immutable; an equal string in another
        // instance only costs one more parse.
        if (ReferenceEquals(parsedFrom, textValue) && parsedRich == rich) return;
        parsedFrom = textValue;
        parsedRich = rich;
        if (rich) plain = RichText.Parse(textValue, spans);
        else
        {
            plain = textValue;
            spans.Clear();
            if (plain.Length > 0) spans.Add(new RichTextSpan(0, plain.Length, default, false));
        }
        // The layout and the measured width both came from the old text or markup mode.
        laidOut = false;
        unwrappedWidth = -1f;
    }

    /// <summary>
    /// The settings are plain fields that report no change, so each call takes a snapshot and
    /// compares it with the one last laid out. The size is in local units, before the canvas scale.
    /// </summary>
    internal void EnsureLayout(Vector2 size)
    {
        EnsureParsed();
        var s = new TextLayout.Settings
        {
            fontSize = fontSize,
            width = size.X,
            height = size.Y,
            wrap = wordWrap,
            overflow = overflow,
            alignment = alignment,
            lineSpacing = lineSpacing,
        };
        if (laidOut && laidMetricsVersion == TextMetrics.version && SameSettings(s, laidSettings)) return;
        // laidMetricsVersion is about to be brought up to date; without this reset preferredWidth
        // would see matching versions and return a width measured with the old metrics.
        if (laidMetricsVersion != TextMetrics.version) unwrappedWidth = -1f;
        layout = TextLayout.Build(plain, spans, s, TextMetrics.Current, runs, lines);
        laidSettings = s;
        laidMetricsVersion = TextMetrics.version;
        laidOut = true;
    }

    /// <summary>
    /// Has to compare each field of Settings: a change to one left out would go unnoticed and keep
    /// the old layout.
    /// </summary>
    static bool SameSettings(in TextLayout.Settings a, in TextLayout.Settings b)
        => a.fontSize == b.fontSize && a.width == b.width && a.height == b.height && a.wrap == b.wrap
           && a.overflow == b.overflow && a.alignment == b.alignment && a.lineSpacing == b.lineSpacing;

    /// <summary>x of the caret before the character at index (first line), local units from the rect's left.</summary>
    internal float CaretX(int index)
    {
        EnsureLayout(rectTransform.rect.size);
        index = Math.Clamp(index, 0, plain.Length);
        var lineStart = lines.Count > 0 ? lines[0].start : 0;
        // The anchor's column, 0, 1 or 2, becomes 0, 0.5 or 1 of the free width: a centred line of
        // 80 in a width of 200 starts at 60.
        var alignX = (int)alignment % 3 * 0.5f;
        var m = TextMetrics.Current;
        var lineEnd = lines.Count > 0 ? lines[0].end : 0;
        var lineWidth = m.MeasureWidth(plain.AsSpan(lineStart, lineEnd - lineStart), fontSize);
        var x0 = (laidSettings.width - lineWidth) * alignX;
        var upto = Math.Max(lineStart, index);
        // Measures to the index and not to the line's trimmed end, so trailing spaces still move
        // the caret.
        return x0 + m.MeasureWidth(plain.AsSpan(lineStart, upto - lineStart), fontSize);
    }

    /// <summary>The caret index nearest to a local x (first line).</summary>
    internal int IndexAtX(float x)
    {
        EnsureLayout(rectTransform.rect.size);
        var best = 0;
        var bestDist = float.MaxValue;
        // Only a smaller distance wins, so ties go to the lower index: with left-aligned
        // characters 18 wide, x = 27 lies 9 from both 18 and 36 and gives 1. Scrolling is not part
        // of x.
        for (var i = 0; i <= plain.Length; i++)
        {
            if (plain.Length > 0 && i > 0 && plain[i - 1] == '\n') break;
            var d = MathF.Abs(CaretX(i) - x);
            if (d < bestDist) { bestDist = d; best = i; }
        }
        return best;
    }

    /// <summary>
    /// Both read the last layout without refreshing it, so EnsureLayout has to run first.
    /// </summary>
    internal float FirstLineY => layout.firstLineY;
    internal float LineHeight => layout.lineHeight;

    // ---- drawing ----

    internal override void Emit(UIDrawList list, in UIEmitContext ctx)
    {
        EnsureLayout(ctx.frame.size);
        var r = ctx.screenRect;
        var kx = ctx.frame.scale.X;
        var ky = ctx.frame.scale.Y;
        var clipped = ctx.clipped;
        var clip = ctx.clipRect;
        if (clipToRect)
        {
            clip = clipped ? clip.Intersect(r) : r;
            clipped = true;
        }
        var lh = layout.lineHeight * ky;

        // Added ahead of the runs, so that in list order the highlight comes under the text and
        // the caret over it. The two ends may come in either order.
        if (selectionStart != selectionEnd)
        {
            var a = CaretX(Math.Min(selectionStart, selectionEnd));
            var b = CaretX(Math.Max(selectionStart, selectionEnd));
            var sel = new Rect(r.x + (a - scrollX) * kx, r.y + layout.firstLineY * ky, (b - a) * kx, lh);
            AddRect(list, sel, selectionColor, ctx.alpha, clipped, clip);
        }

        for (var i = 0; i < runs.Count; i++)
        {
            var run = runs[i];
            // Local units become pixels through the frame's scale: at scale 2, a run at 10
            // scrolled by 4 starts 12 pixels right of the rect's left edge.
            var rr = new Rect(r.x + (run.x - scrollX) * kx, r.y + run.y * ky, run.width * kx, lh);
            if (clipped && !clip.Overlaps(rr)) continue;
            // A tag replaces the label's colour, but the alphas are multiplied, so fading the
            // label fades tagged runs too.
            var baseColor = run.hasColor ? new Color(run.color.r, run.color.g, run.color.b, run.color.a * color.a) : color;
            ref var cmd = ref list.Add();
            cmd.kind = UIDrawKind.Text;
            cmd.rect = rr;
            cmd.color = FinalColor(baseColor, ctx.alpha);
            cmd.clipped = clipped;
            cmd.clipRect = clip;
            cmd.text = run.text;
            cmd.fontSize = fontSize * ky;
            cmd.source = this;
        }

        if (caretIndex >= 0)
        {
            var cx = CaretX(caretIndex);
            // At least one pixel wide, so a small scale can't make the caret vanish.
            var caret = new Rect(r.x + (cx - scrollX) * kx, r.y + layout.firstLineY * ky, MathF.Max(1f, caretWidth * kx), lh);
            AddRect(list, caret, caretColor, ctx.alpha, clipped, clip);
        }
    }

    /// <summary>
    /// Adds a filled rectangle for the selection or the caret, unless it is empty or wholly outside
    /// the clip.
    /// </summary>
    void AddRect(UIDrawList list, Rect r, Color c, float alpha, bool clipped, Rect clip)
    {
        if (r.width <= 0 || r.height <= 0 || (clipped && !clip.Overlaps(r))) return;
        ref var cmd = ref list.Add();
        cmd.kind = UIDrawKind.Image;
        cmd.rect = r;
        cmd.color = new Color(c.r, c.g, c.b, c.a * alpha);
        cmd.clipped = clipped;
        cmd.clipRect = clip;
        cmd.uv = new Rect(0, 0, 1, 1);
        cmd.fillAmount = 1f;
        cmd.source = this;
    }
}
