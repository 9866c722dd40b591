/*
 * Paints the item pictures from distance functions on a square canvas. Each method gives Draw a
 * paint action that lists its shapes from back to front, since later shapes cover earlier ones.
 * Draw wraps the action in a deferred image, so the methods return at once and the action runs
 * later. Coordinates are pixels with y growing downwards, which is why the bomb's fuse has smaller
 * y values than its body.
 */
using System.Numerics;
using Kartwheel.Game.UI.Widgets;
using Kartwheel.Platform.Rendering;
using static Kartwheel.Game.UI.Widgets.SpritePainter;

namespace Kartwheel.Game.Content.Items;

/// <summary>The items' pictures for the HUD, in their own colours so they read at a glance on the item button.</summary>
internal static class ItemIcons
{
    /// <summary>
    /// The coordinates below are written for 128 pixels, so changing this alone resizes the canvas
    /// but not the drawings.
    /// </summary>
    const int Size = 128;

    static readonly Vector3 Outline = new(0.05f, 0.05f, 0.08f);

    public static Sprite Bomb() => Draw("icon bomb", p =>
    {
        var centre = new Vector2(58, 74);
        // A light disc 4 pixels larger than the dark one painted over it leaves a pale rim that
        // sets the bomb off from a dark button.
        p.Shape(q => Circle(q, centre, 42f), 1f, 1f, new Vector3(0.96f, 0.96f, 0.94f));
        p.Shape(q => Circle(q, centre, 38f), 1f, 1f, new Vector3(0.13f, 0.13f, 0.16f));
        p.Shape(q => Circle(q, new Vector2(44, 60), 10f), 4f, 0.55f, new Vector3(0.7f, 0.7f, 0.8f));
        // The cap and the fuse.
        p.Shape(q => RoundedBox(q, new Vector2(82, 42), new Vector2(12, 9), 3f), 1f, 1f, new Vector3(0.45f, 0.45f, 0.5f));
        p.Shape(q => Segment(q, new Vector2(86, 36), new Vector2(98, 22), 6f), 1f, 1f, new Vector3(0.7f, 0.5f, 0.25f));
        // The spark at its tip.
        for (var k = 0; k < 4; k++)
        {
            // Strokes at 0, 45, 90 and 135 degrees, each running both ways through the tip, give
            // eight rays from four shapes.
            var a = k * MathF.PI / 4f;
            var d = new Vector2(MathF.Cos(a), MathF.Sin(a)) * 14f;
            p.Shape(q => Segment(q, new Vector2(102, 18) - d, new Vector2(102, 18) + d, 4f), 1f, 1f, new Vector3(1f, 0.8f, 0.2f));
        }
        // Painted last to cover the point where the strokes cross.
        p.Shape(q => Circle(q, new Vector2(102, 18), 6f), 1f, 1f, new Vector3(1f, 1f, 0.8f));
    });

    public static Sprite Rocket() => Draw("icon rocket", p =>
    {
        var tail = new Vector2(38, 90);
        var nose = new Vector2(92, 36);
        // Flame behind it.
        p.Shape(q => Segment(q, new Vector2(14, 114), tail, 26f), 6f, 0.9f, new Vector3(1f, 0.55f, 0.1f));
        // The narrow yellow core goes over the wide orange flame. Both end at the tail, where the
        // body later hides their ends.
        p.Shape(q => Segment(q, new Vector2(22, 106), tail, 12f), 3f, 1f, new Vector3(1f, 0.95f, 0.5f));
        // Fins across the tail.
        p.Shape(q => Triangle(q, new Vector2(26, 70), new Vector2(52, 78), new Vector2(36, 92)), 1f, 1f, new Vector3(0.95f, 0.95f, 0.95f));
        // Roughly the mirror of the first fin across the rocket's axis. Both share the corner (36,
        // 92) on that axis, which the body covers.
        p.Shape(q => Triangle(q, new Vector2(58, 104), new Vector2(50, 78), new Vector2(36, 92)), 1f, 1f, new Vector3(0.95f, 0.95f, 0.95f));
        // Widths are full widths, so 32 under 26 leaves a dark rim of 3 pixels on each side.
        p.Shape(q => Segment(q, tail, nose, 32f), 1f, 1f, Outline);
        p.Shape(q => Segment(q, tail, nose, 26f), 1f, 1f, new Vector3(0.9f, 0.12f, 0.1f));
        p.Shape(q => Circle(q, new Vector2(76, 52), 7f), 1f, 1f, new Vector3(0.75f, 0.9f, 1f));
        p.Shape(q => Segment(q, new Vector2(98, 30), new Vector2(106, 22), 10f), 1f, 1f, new Vector3(0.96f, 0.96f, 0.94f));
    });

    public static Sprite Boost() => Draw("icon boost", p =>
    {
        var a = new Vector2(40, 64);
        var b = new Vector2(88, 64);
        // The same capsule three times, narrower each time: a faint halo, the orange body and a
        // bright core.
        p.Shape(q => Segment(q, a, b, 64f), 14f, 0.55f, new Vector3(1f, 0.8f, 0.2f));
        p.Shape(q => Segment(q, a, b, 50f), 1f, 1f, new Vector3(1f, 0.6f, 0.08f));
        p.Shape(q => Segment(q, a, b, 38f), 4f, 1f, new Vector3(1f, 0.92f, 0.45f));
        // Two chevrons: go.
        for (var k = 0; k < 2; k++)
        {
            var x = 50f + k * 22f;
            // The minimum of two distances joins both strokes into one shape, so the chevron's tip
            // is painted once. With x at 50 and then 72, the tips fall at 62 and 84.
            p.Shape(q => MathF.Min(Segment(q, new Vector2(x, 50), new Vector2(x + 12, 64), 8f), Segment(q, new Vector2(x + 12, 64), new Vector2(x, 78), 8f)), 1f, 1f, new Vector3(0.85f, 0.3f, 0.05f));
        }
    });

    public static Sprite Shield() => Draw("icon shield", p =>
    {
        var c = new Vector2(64, 64);
        // A faint fill under the rings, so whatever is behind the icon still shows through the
        // bubble.
        p.Shape(q => Circle(q, c, 48f), 2f, 0.35f, new Vector3(0.35f, 0.85f, 1f));
        p.Shape(q => Ring(q, c, 48f, 9f), 1f, 1f, new Vector3(0.45f, 0.95f, 1f));
        p.Shape(q => Ring(q, c, 32f, 4f), 1f, 0.8f, new Vector3(0.85f, 1f, 1f));
        p.Shape(q => Circle(q, new Vector2(48, 46), 9f), 5f, 0.8f, new Vector3(1f, 1f, 1f));
    });

    /// <summary>The question mark that floats in every item box: white with a dark rim.</summary>
    public static Sprite QuestionMark() => Draw("item box mark", p =>
    {
        // The whole dark mark is painted before any white. Rimming each part in turn would draw
        // the dark edge of the stem across the white arc.
        for (var pass = 0; pass < 2; pass++)
        {
            // Strokes widen from 18 to 28 and the dot's radius from 10 to 15, so the rim is 5
            // pixels everywhere. The dot takes half of grow because it is sized by radius.
            var grow = pass == 0 ? 10f : 0f;
            var colour = pass == 0 ? new Vector3(0.12f, 0.1f, 0.3f) : new Vector3(1f, 1f, 1f);
            p.Shape(q => Arc(q, new Vector2(64, 44), 24f, 18f + grow, 270f, 150f), 1f, 1f, colour);
            // The stem starts where the arc ends, so its centre, radius and 150 degrees must match
            // the arc's or the mark comes apart.
            p.Shape(q => Segment(q, SpritePainter.EndPoint(new Vector2(64, 44), 24f, 150f), new Vector2(64, 82), 18f + grow), 1f, 1f, colour);
            p.Shape(q => Circle(q, new Vector2(64, 106), 10f + grow * 0.5f), 1f, 1f, colour);
        }
    });

    // Painted when first shown: a headless race never shows one.
    static Sprite Draw(string name, Action<SpritePainter> paint) => new(SpritePainter.Deferred(Size, Size, name, paint), null, name);
}
