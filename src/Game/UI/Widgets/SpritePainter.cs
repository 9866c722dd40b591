using System.Numerics;
using Kartwheel.Platform.Mathematics;
using Kartwheel.Platform.Rendering;

namespace Kartwheel.Game.UI.Widgets;

/// <summary>
/// Paints smooth white shapes into a texture from distance functions, so edges come out
/// anti-aliased at any size. Shapes are added with "over" blending; colours come from the UI.
/// </summary>
internal sealed class SpritePainter
{
    readonly int size;
    readonly int height;
    readonly float[] alpha;
    readonly Vector3[] rgb;

    public SpritePainter(int width, int height)
    {
        size = width;
        this.height = height;
        alpha = new float[width * height];
        rgb = new Vector3[width * height];
    }

    public int Width => size;
    public int Height => height;

    /// <summary>Adds a shape given by its signed distance (negative inside), softened over <paramref name="feather"/> pixels.</summary>
    public void Shape(Func<Vector2, float> distance, float feather = 1f, float opacity = 1f, Vector3? colour = null)
    {
        var c = colour ?? Vector3.One;
        for (var y = 0; y < height; y++)
        {
            for (var x = 0; x < size; x++)
            {
                var d = distance(new Vector2(x + 0.5f, y + 0.5f));
                var cover = Math.Clamp(0.5f - d / MathF.Max(feather, 1e-3f), 0f, 1f) * opacity;
                if (cover <= 0f) continue;
                var i = y * size + x;
                var a = alpha[i];
                var outA = cover + a * (1f - cover);
                rgb[i] = outA > 0f ? (c * cover + rgb[i] * a * (1f - cover)) / outA : c;
                alpha[i] = outA;
            }
        }
    }

    /// <summary>Cuts a shape out of what is painted (for holes and gaps).</summary>
    public void Erase(Func<Vector2, float> distance, float feather = 1f)
    {
        for (var y = 0; y < height; y++)
        {
            for (var x = 0; x < size; x++)
            {
                var d = distance(new Vector2(x + 0.5f, y + 0.5f));
                var cover = Math.Clamp(0.5f - d / MathF.Max(feather, 1e-3f), 0f, 1f);
                alpha[y * size + x] *= 1f - cover;
            }
        }
    }

    public Texture2D ToTexture(string name)
    {
        var t = new Texture2D(size, height, name) { repeat = false };
        CopyTo(t);
        t.Apply();
        return t;
    }

    /// <summary>
    /// A texture that <paramref name="paint"/> draws the first time its pixels are wanted: the HUD's
    /// and the items' pictures cost nothing in a race that nobody watches.
    /// </summary>
    public static Texture2D Deferred(int width, int height, string name, Action<SpritePainter> paint)
    {
        ArgumentNullException.ThrowIfNull(paint);
        var t = Texture2D.Painted(width, height, name, tex =>
        {
            var p = new SpritePainter(width, height);
            paint(p);
            p.CopyTo(tex);
        });
        t.repeat = false;
        return t;
    }

    void CopyTo(Texture2D t)
    {
        for (var i = 0; i < alpha.Length; i++)
        {
            var c = rgb[i];
            var a = alpha[i];
            t.SetPixel(i % size, i / size, new Color(c.X, c.Y, c.Z, a));
        }
    }

    // ---- distance functions (pixels; y down as the texture is stored) ----

    public static float Circle(Vector2 p, Vector2 centre, float radius) => Vector2.Distance(p, centre) - radius;

    public static float Ring(Vector2 p, Vector2 centre, float radius, float thickness)
        => MathF.Abs(Vector2.Distance(p, centre) - radius) - thickness * 0.5f;

    public static float RoundedBox(Vector2 p, Vector2 centre, Vector2 half, float radius)
    {
        var q = Vector2.Abs(p - centre) - half + new Vector2(radius);
        var outside = Vector2.Max(q, Vector2.Zero).Length();
        return outside + MathF.Min(MathF.Max(q.X, q.Y), 0f) - radius;
    }

    public static float Segment(Vector2 p, Vector2 a, Vector2 b, float thickness)
    {
        var pa = p - a;
        var ba = b - a;
        var h = Math.Clamp(Vector2.Dot(pa, ba) / MathF.Max(Vector2.Dot(ba, ba), 1e-6f), 0f, 1f);
        return (pa - ba * h).Length() - thickness * 0.5f;
    }

    /// <summary>A triangle with corners a, b, c.</summary>
    public static float Triangle(Vector2 p, Vector2 a, Vector2 b, Vector2 c)
    {
        static float Cross(Vector2 u, Vector2 v) => u.X * v.Y - u.Y * v.X;
        var e0 = b - a; var e1 = c - b; var e2 = a - c;
        var v0 = p - a; var v1 = p - b; var v2 = p - c;
        var pq0 = v0 - e0 * Math.Clamp(Vector2.Dot(v0, e0) / Vector2.Dot(e0, e0), 0f, 1f);
        var pq1 = v1 - e1 * Math.Clamp(Vector2.Dot(v1, e1) / Vector2.Dot(e1, e1), 0f, 1f);
        var pq2 = v2 - e2 * Math.Clamp(Vector2.Dot(v2, e2) / Vector2.Dot(e2, e2), 0f, 1f);
        var s = MathF.Sign(Cross(e0, e2));
        var d0 = new Vector2(Vector2.Dot(pq0, pq0), s * Cross(v0, e0));
        var d1 = new Vector2(Vector2.Dot(pq1, pq1), s * Cross(v1, e1));
        var d2 = new Vector2(Vector2.Dot(pq2, pq2), s * Cross(v2, e2));
        var d = Vector2.Min(Vector2.Min(d0, d1), d2);
        return -MathF.Sqrt(d.X) * MathF.Sign(d.Y);
    }

    /// <summary>An arc of a ring from one angle to another (degrees, clockwise from up, on screen).</summary>
    public static float Arc(Vector2 p, Vector2 centre, float radius, float thickness, float fromDeg, float toDeg)
    {
        var v = p - centre;
        var angle = MathF.Atan2(v.X, -v.Y) * 180f / MathF.PI;
        if (angle < 0) angle += 360f;
        bool inside = fromDeg <= toDeg ? angle >= fromDeg && angle <= toDeg : angle >= fromDeg || angle <= toDeg;
        if (inside) return Ring(p, centre, radius, thickness);
        var a = EndPoint(centre, radius, fromDeg);
        var b = EndPoint(centre, radius, toDeg);
        return MathF.Min(Vector2.Distance(p, a), Vector2.Distance(p, b)) - thickness * 0.5f;
    }

    public static Vector2 EndPoint(Vector2 centre, float radius, float deg)
    {
        var r = deg * MathF.PI / 180f;
        return centre + new Vector2(MathF.Sin(r), -MathF.Cos(r)) * radius;
    }
}
