using System.Numerics;
using Kartwheel.Platform.Mathematics;
using Kartwheel.Platform.Rendering;
using static Kartwheel.Game.UI.Widgets.SpritePainter;

namespace Kartwheel.Game.UI.Widgets;

/// <summary>
/// The HUD's generated pictures: white rounded panels (nine-sliced), discs and rings, and flat
/// icons. They are white so the UI tints them; each is drawn once per run and shared.
/// </summary>
public static class HudSprites
{
    static readonly Lazy<Sprite> panel = new(() => Sliced(64, 64, "hud panel", 24, RoundedPanel(64, 64, 22f, 0f)));
    static readonly Lazy<Sprite> panelEdge = new(() => Sliced(64, 64, "hud panel edge", 24, RoundedPanel(64, 64, 22f, 4f)));
    static readonly Lazy<Sprite> pill = new(() => Sliced(32, 24, "hud pill", 12, RoundedPanel(32, 24, 12f, 0f)));
    static readonly Lazy<Sprite> disc = new(() => Draw(128, "hud disc", p => p.Shape(q => Circle(q, C(64), 62f))));
    static readonly Lazy<Sprite> ring = new(() => Draw(128, "hud ring", p => p.Shape(q => Ring(q, C(64), 58f, 7f))));
    static readonly Lazy<Sprite> pause = new(() => Draw(128, "icon pause", p =>
    {
        p.Shape(q => RoundedBox(q, new Vector2(46, 64), new Vector2(11, 36), 6f));
        p.Shape(q => RoundedBox(q, new Vector2(82, 64), new Vector2(11, 36), 6f));
    }));
    static readonly Lazy<Sprite> camera = new(() => Draw(128, "icon camera", p =>
    {
        p.Shape(q => RoundedBox(q, new Vector2(56, 68), new Vector2(36, 26), 9f));
        p.Shape(q => Triangle(q, new Vector2(88, 68), new Vector2(116, 46), new Vector2(116, 90)));
        p.Erase(q => Circle(q, new Vector2(56, 68), 13f));
        p.Shape(q => Circle(q, new Vector2(56, 68), 7f));
        p.Shape(q => Circle(q, new Vector2(34, 34), 10f));
        p.Shape(q => Circle(q, new Vector2(62, 32), 12f));
    }));
    static readonly Lazy<Sprite> drift = new(() => Draw(128, "icon drift", p =>
    {
        // Three chevrons sweeping sideways: the slide of a drift.
        for (var i = 0; i < 3; i++)
        {
            var x = 34f + i * 26f;
            p.Shape(q => MathF.Min(Segment(q, new Vector2(x, 34), new Vector2(x + 22, 64), 13f), Segment(q, new Vector2(x + 22, 64), new Vector2(x, 94), 13f)), 1f, 0.45f + 0.275f * i);
        }
    }));
    static readonly Lazy<Sprite> flag = new(() => Draw(128, "icon flag", p =>
    {
        p.Shape(q => Segment(q, new Vector2(30, 18), new Vector2(30, 112), 9f));
        p.Shape(q => RoundedBox(q, new Vector2(68, 44), new Vector2(36, 24), 3f));
        // A chequer: every other square cut away.
        for (var row = 0; row < 3; row++)
            for (var col = 0; col < 4; col++)
            {
                if ((row + col) % 2 == 0) continue;
                var cx = 32f + 9f + col * 18f;
                var cy = 20f + 8f + row * 16f;
                p.Erase(q => RoundedBox(q, new Vector2(cx, cy), new Vector2(9, 8), 0f));
            }
    }));
    static readonly Lazy<Sprite> clock = new(() => Draw(128, "icon clock", p =>
    {
        p.Shape(q => Ring(q, C(66), 44f, 11f));
        p.Shape(q => RoundedBox(q, new Vector2(64, 12), new Vector2(14, 6), 3f));
        p.Shape(q => Segment(q, C(66), new Vector2(66, 38), 9f));
        p.Shape(q => Segment(q, C(66), new Vector2(86, 76), 9f));
    }));
    static readonly Lazy<Sprite> itemBox = new(() => Draw(128, "icon item box", p =>
    {
        p.Shape(q => RoundedBox(q, C(64), new Vector2(44, 44), 14f), 1f, 0.28f);
        p.Shape(RoundedBoxEdge);
        // A question mark: hook, stem and dot.
        p.Shape(q => Arc(q, new Vector2(64, 52), 15f, 10f, 270f, 150f));
        p.Shape(q => Segment(q, SpritePainter.EndPoint(new Vector2(64, 52), 15f, 150f), new Vector2(64, 76), 10f));
        p.Shape(q => Circle(q, new Vector2(64, 92), 6.5f));
    }));
    static readonly Lazy<Sprite> heart = new(() => Draw(128, "icon heart", p =>
    {
        p.Shape(q => Circle(q, new Vector2(44, 48), 26f));
        p.Shape(q => Circle(q, new Vector2(84, 48), 26f));
        p.Shape(q => Triangle(q, new Vector2(20, 58), new Vector2(108, 58), new Vector2(64, 108)));
    }));
    static readonly Lazy<Sprite> warning = new(() => Draw(128, "icon warning", p =>
    {
        p.Shape(q => Triangle(q, new Vector2(64, 10), new Vector2(122, 114), new Vector2(6, 114)) - 4f);
        p.Erase(q => Segment(q, new Vector2(64, 44), new Vector2(64, 78), 12f));
        p.Erase(q => Circle(q, new Vector2(64, 96), 7f));
    }));
    static readonly Lazy<Sprite> helmet = new(() => Draw(128, "icon helmet", p =>
    {
        // A racing helmet from the side, visor tinted, over the driver's shoulders.
        p.Shape(q => RoundedBox(q, new Vector2(64, 118), new Vector2(46, 14), 12f));
        p.Shape(q => Circle(q, new Vector2(62, 58), 44f));
        p.Shape(q => RoundedBox(q, new Vector2(70, 96), new Vector2(30, 10), 8f));
        p.Erase(q => RoundedBox(q, new Vector2(84, 60), new Vector2(26, 11), 9f));
        p.Shape(q => RoundedBox(q, new Vector2(84, 60), new Vector2(24, 9), 8f), 1f, 0.45f);
    }));
    static readonly Lazy<Sprite> marker = new(() => Draw(64, "minimap marker", p =>
    {
        p.Shape(q => Circle(q, C(32), 29f), 1f, 1f, new Vector3(0.08f, 0.08f, 0.12f));
        p.Shape(q => Circle(q, C(32), 23f));
    }));

    /// <summary>Space round a <see cref="PanelFor"/> picture taken by its shadow, in units.</summary>
    public const float PanelMargin = 18f;
    /// <summary>How far a <see cref="RoundFace"/> picture reaches beyond its disc, as a share of the disc's diameter.</summary>
    public const float RoundFaceOutset = (160f / 124f - 1f) * 0.5f;

    // Panels by colours: a short list searched in order (a dictionary keyed by a pair of colours
    // costs more to set up than the few lookups it would save).
    static readonly List<PanelPicture> panels = new();

    sealed class PanelPicture(Color fill, Color rim, Sprite sprite)
    {
        public readonly Color fill = fill, rim = rim;
        public readonly Sprite sprite = sprite;
    }
    static readonly Lazy<Sprite> roundFace = new(() => Draw(160, "hud round face", p =>
    {
        p.Shape(q => Circle(q, new Vector2(80, 87), 62f) + 3f, 10f, 0.45f, Vector3.Zero);
        p.Shape(q => Circle(q, C(80), 62f));
    }));
    static readonly Lazy<Sprite> stickBase = new(() => Draw(128, "hud stick base", p =>
    {
        p.Shape(q => Circle(q, C(64), 62f), 1f, 0.16f);
        p.Shape(q => Ring(q, C(64), 58f, 7f), 1f, 0.55f);
    }));
    static readonly Lazy<Sprite> stickKnob = new(() => Draw(128, "hud stick knob", p =>
    {
        p.Shape(q => Circle(q, new Vector2(64, 69), 56f), 8f, 0.35f, Vector3.Zero);
        p.Shape(q => Circle(q, C(64), 58f), 1f, 0.94f);
        p.Shape(q => Ring(q, C(64), 55f, 8f), 1f, 1f, new Vector3(0.25f, 0.86f, 1f));
    }));

    /// <summary>
    /// A panel with its soft shadow, its fill and a rim drawn in, in the given colours, nine-sliced;
    /// the picture reaches <see cref="PanelMargin"/> units beyond the panel on every side. One is
    /// drawn per pair of colours and shared.
    /// </summary>
    public static Sprite PanelFor(Color fill, Color rim)
    {
        lock (panels)
        {
            foreach (var known in panels)
                if (known.fill.Equals(fill) && known.rim.Equals(rim)) return known.sprite;
            const int size = 112;
            const float m = PanelMargin;
            var c = new Vector2(size * 0.5f);
            var half = new Vector2(size * 0.5f - m);
            var sprite = Sliced(size, size, $"hud panel {panels.Count}", (int)m + 24, p =>
            {
                p.Shape(q => RoundedBox(q, c + new Vector2(0, 6), half, 22f) + 2f, 14f, 0.45f, Vector3.Zero);
                p.Shape(q => RoundedBox(q, c, half, 22f), 1f, fill.a, new Vector3(fill.r, fill.g, fill.b));
                p.Shape(q => MathF.Abs(RoundedBox(q, c, half - new Vector2(2f), 20f)) - 2f, 1f, rim.a, new Vector3(rim.r, rim.g, rim.b));
            });
            panels.Add(new PanelPicture(fill, rim, sprite));
            return sprite;
        }
    }

    /// <summary>A white disc over its own soft shadow, for round buttons; see <see cref="RoundFaceOutset"/>.</summary>
    public static Sprite RoundFace => roundFace.Value;
    /// <summary>The joystick's base: a faint disc with a light rim.</summary>
    public static Sprite StickBase => stickBase.Value;
    /// <summary>The joystick's knob: white with a cyan rim and a shadow.</summary>
    public static Sprite StickKnob => stickKnob.Value;

    /// <summary>Rounded panel, nine-sliced with a 24-unit border.</summary>
    public static Sprite Panel => panel.Value;
    /// <summary>Only the rim of <see cref="Panel"/>, for outlines.</summary>
    public static Sprite PanelEdge => panelEdge.Value;
    /// <summary>A capsule for bars; at least 24 units tall.</summary>
    public static Sprite Pill => pill.Value;
    public static Sprite Disc => disc.Value;
    public static Sprite Ring => ring.Value;
    public static Sprite Pause => pause.Value;
    public static Sprite Camera => camera.Value;
    public static Sprite Drift => drift.Value;
    public static Sprite Flag => flag.Value;
    public static Sprite Clock => clock.Value;
    /// <summary>The item slot while no item is held.</summary>
    public static Sprite ItemBox => itemBox.Value;
    public static Sprite Heart => heart.Value;
    public static Sprite Warning => warning.Value;
    /// <summary>Stands in for a driver without a portrait.</summary>
    public static Sprite Helmet => helmet.Value;
    /// <summary>A dot with a dark rim, for karts on the minimap.</summary>
    public static Sprite Marker => marker.Value;

    static float RoundedBoxEdge(Vector2 q) => MathF.Abs(RoundedBox(q, C(64), new Vector2(44, 44), 14f)) - 3.5f;

    static Vector2 C(float v) => new(v, v);

    // Painted when first drawn on screen.
    static Sprite Draw(int size, string name, Action<SpritePainter> paint) => new(SpritePainter.Deferred(size, size, name, paint), null, name);

    static Action<SpritePainter> RoundedPanel(int width, int height, float radius, float rim)
    {
        var centre = new Vector2(width * 0.5f, height * 0.5f);
        var half = new Vector2(width * 0.5f - 1f, height * 0.5f - 1f);
        if (rim <= 0f) return p => p.Shape(q => RoundedBox(q, centre, half, radius));
        return p => p.Shape(q => MathF.Abs(RoundedBox(q, centre, half - new Vector2(rim * 0.5f), radius - rim * 0.5f)) - rim * 0.5f);
    }

    static Sprite Sliced(int width, int height, string name, int border, Action<SpritePainter> paint)
    {
        var s = new Sprite(SpritePainter.Deferred(width, height, name, paint), null, name);
        var bx = Math.Min(border, width / 2);
        var by = Math.Min(border, height / 2);
        s.border = (bx, by, bx, by);
        return s;
    }
}
