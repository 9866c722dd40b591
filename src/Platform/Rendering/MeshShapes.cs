using System.Numerics;
using Kartwheel.Platform.Mathematics;

namespace Kartwheel.Platform.Rendering;

/// <summary>Low-poly primitives, faceted and vertex-coloured, added to a mesh in its own space.</summary>
public static class MeshShapes
{
    static readonly Vector3[] IcoVertices = MakeIcoVertices();
    static readonly int[] IcoFaces =
    {
        0, 11, 5, 0, 5, 1, 0, 1, 7, 0, 7, 10, 0, 10, 11, 1, 5, 9, 5, 11, 4, 11, 10, 2, 10, 7, 6, 7, 1, 8,
        3, 9, 4, 3, 4, 2, 3, 2, 6, 3, 6, 8, 3, 8, 9, 4, 9, 5, 2, 4, 11, 6, 2, 10, 8, 6, 7, 9, 8, 1,
    };

    static Vector3[] MakeIcoVertices()
    {
        var t = (1f + MathF.Sqrt(5f)) / 2f;
        var v = new[]
        {
            new Vector3(-1, t, 0), new Vector3(1, t, 0), new Vector3(-1, -t, 0), new Vector3(1, -t, 0),
            new Vector3(0, -1, t), new Vector3(0, 1, t), new Vector3(0, -1, -t), new Vector3(0, 1, -t),
            new Vector3(t, 0, -1), new Vector3(t, 0, 1), new Vector3(-t, 0, -1), new Vector3(-t, 0, 1),
        };
        for (var i = 0; i < v.Length; i++) v[i] = Vector3.Normalize(v[i]);
        return v;
    }

    /// <summary>A faceted ball (rocks, foliage, snow), each corner pushed in or out by up to <paramref name="jitter"/>.</summary>
    public static void Blob(this MeshBuilder m, Vector3 centre, Vector3 radius, Color color, float jitter, Random rng)
    {
        Span<Vector3> p = stackalloc Vector3[12];
        for (var i = 0; i < 12; i++)
        {
            var r = 1f + (float)(rng.NextDouble() * 2 - 1) * jitter;
            p[i] = centre + IcoVertices[i] * radius * r;
        }
        for (var f = 0; f < IcoFaces.Length; f += 3)
        {
            var a = p[IcoFaces[f]]; var b = p[IcoFaces[f + 1]]; var c = p[IcoFaces[f + 2]];
            var shade = 0.92f + 0.16f * (float)rng.NextDouble();
            m.FlatTriangle(a, b, c, Color.Shade(color, shade), (a + b + c) / 3f - centre);
        }
    }

    /// <summary>A ball of latitude rings (heads, helmets), squashed by <paramref name="radius"/> per axis.</summary>
    public static void Ball(this MeshBuilder m, Vector3 centre, Vector3 radius, Color color, int rings = 4, int segments = 8)
    {
        for (var r = 0; r < rings; r++)
        {
            var t0 = MathF.PI * r / rings;
            var t1 = MathF.PI * (r + 1) / rings;
            for (var s = 0; s < segments; s++)
            {
                var p0 = MathF.Tau * s / segments;
                var p1 = MathF.Tau * (s + 1) / segments;
                Vector3 P(float t, float p) => centre + new Vector3(MathF.Sin(t) * MathF.Sin(p), MathF.Cos(t), MathF.Sin(t) * MathF.Cos(p)) * radius;
                var a = P(t0, p0); var b = P(t1, p0); var c = P(t1, p1); var d = P(t0, p1);
                var shade = Color.Shade(color, 0.8f + 0.25f * MathF.Cos(t0));
                if (r == 0) m.FlatTriangle(a, b, c, shade);
                else if (r == rings - 1) m.FlatTriangle(a, b, d, shade);
                else m.FlatQuad(a, b, c, d, shade);
            }
        }
    }

    /// <summary>An upright prism (trunks, posts, pillars, cacti) with a top cap.</summary>
    public static void Prism(this MeshBuilder m, Vector3 bottom, float radius, float height, int sides, Color color)
    {
        var top = bottom + Vector3.UnitY * height;
        for (var i = 0; i < sides; i++)
        {
            var a0 = i * MathF.Tau / sides; var a1 = (i + 1) * MathF.Tau / sides;
            var d0 = new Vector3(MathF.Cos(a0), 0f, MathF.Sin(a0)) * radius;
            var d1 = new Vector3(MathF.Cos(a1), 0f, MathF.Sin(a1)) * radius;
            var shade = 0.9f + 0.1f * MathF.Cos(a0 * 3f);
            m.PlanarQuad(bottom + d0, bottom + d1, top + d1, top + d0, Color.Shade(color, shade), d0 + d1);
            m.FlatTriangle(top, top + d0, top + d1, color, Vector3.UnitY);
        }
    }

    /// <summary>A cylinder along the X axis with both ends capped (wheels, pipes across a kart).</summary>
    public static void CylinderX(this MeshBuilder m, Vector3 centre, float radius, float width, int sides, Color rim, Color cap)
    {
        var hx = width * 0.5f;
        for (var i = 0; i < sides; i++)
        {
            var a0 = i * MathF.Tau / sides;
            var a1 = (i + 1) * MathF.Tau / sides;
            var p0 = new Vector3(0f, MathF.Sin(a0), MathF.Cos(a0)) * radius;
            var p1 = new Vector3(0f, MathF.Sin(a1), MathF.Cos(a1)) * radius;
            var l = centre - Vector3.UnitX * hx;
            var r = centre + Vector3.UnitX * hx;
            var shade = 0.85f + 0.15f * MathF.Sin(a0 + 0.6f);
            m.FlatQuad(l + p0, r + p0, r + p1, l + p1, Color.Shade(rim, shade));
            m.FlatTriangle(r, r + p1, r + p0, cap);
            m.FlatTriangle(l, l + p0, l + p1, cap);
        }
    }

    /// <summary>A cylinder along the Z axis with both ends capped (exhaust pipes, a steering column).</summary>
    public static void CylinderZ(this MeshBuilder m, Vector3 centre, float radius, float length, int sides, Color rim, Color cap)
    {
        var hz = length * 0.5f;
        for (var i = 0; i < sides; i++)
        {
            var a0 = i * MathF.Tau / sides;
            var a1 = (i + 1) * MathF.Tau / sides;
            var p0 = new Vector3(MathF.Cos(a0), MathF.Sin(a0), 0f) * radius;
            var p1 = new Vector3(MathF.Cos(a1), MathF.Sin(a1), 0f) * radius;
            var b = centre - Vector3.UnitZ * hz;
            var f = centre + Vector3.UnitZ * hz;
            var shade = 0.85f + 0.15f * MathF.Sin(a0 + 0.6f);
            m.FlatQuad(b + p0, b + p1, f + p1, f + p0, Color.Shade(rim, shade));
            m.FlatTriangle(f, f + p0, f + p1, cap);
            m.FlatTriangle(b, b + p1, b + p0, cap);
        }
    }

    /// <summary>A ring in the XY plane facing +Z (a steering wheel).</summary>
    public static void RingZ(this MeshBuilder m, Vector3 centre, float radius, float thickness, int sides, Color color)
    {
        var inner = radius - thickness;
        var hz = thickness * 0.5f;
        for (var i = 0; i < sides; i++)
        {
            var a0 = i * MathF.Tau / sides;
            var a1 = (i + 1) * MathF.Tau / sides;
            var d0 = new Vector3(MathF.Cos(a0), MathF.Sin(a0), 0f);
            var d1 = new Vector3(MathF.Cos(a1), MathF.Sin(a1), 0f);
            var f = Vector3.UnitZ * hz;
            m.FlatQuad(centre + d0 * inner + f, centre + d0 * radius + f, centre + d1 * radius + f, centre + d1 * inner + f, color);
            m.FlatQuad(centre + d1 * inner - f, centre + d1 * radius - f, centre + d0 * radius - f, centre + d0 * inner - f, Color.Shade(color, 0.8f));
            m.FlatQuad(centre + d0 * radius - f, centre + d1 * radius - f, centre + d1 * radius + f, centre + d0 * radius + f, Color.Shade(color, 0.9f));
        }
    }

    /// <summary>A cone from a base circle up to a point (pine tiers, noses), the upper part optionally in <paramref name="tip"/>.</summary>
    public static void Cone(this MeshBuilder m, Vector3 baseCentre, float radius, float height, int sides, Color color, Color tip)
    {
        var apex = baseCentre + Vector3.UnitY * height;
        for (var i = 0; i < sides; i++)
        {
            var a0 = i * MathF.Tau / sides; var a1 = (i + 1) * MathF.Tau / sides;
            var b0 = baseCentre + new Vector3(MathF.Cos(a0), 0f, MathF.Sin(a0)) * radius;
            var b1 = baseCentre + new Vector3(MathF.Cos(a1), 0f, MathF.Sin(a1)) * radius;
            var out0 = (b0 + b1) * 0.5f - baseCentre;
            if (tip == color) m.FlatTriangle(b0, b1, apex, color, out0 + Vector3.UnitY * radius * 0.3f);
            else
            {
                // The upper part in the tip colour (snow on pines).
                var m0 = Vector3.Lerp(b0, apex, 0.55f); var m1 = Vector3.Lerp(b1, apex, 0.55f);
                m.PlanarQuad(b0, b1, m1, m0, color, out0 + Vector3.UnitY * radius * 0.3f);
                m.FlatTriangle(m0, m1, apex, tip, out0 + Vector3.UnitY * radius * 0.3f);
            }
            m.FlatTriangle(baseCentre, b1, b0, Color.Shade(color, 0.7f), -Vector3.UnitY);
        }
    }

    /// <summary>
    /// A box that may taper: the bottom face spans <paramref name="bottom"/> (width, length) and the
    /// top face <paramref name="top"/>, the top shifted forward (+Z) by <paramref name="topShift"/>.
    /// </summary>
    public static void Block(this MeshBuilder m, Vector3 centre, Vector2 bottom, Vector2 top, float height, Color color, BoxShades shades, float topShift = 0f)
    {
        var y0 = centre.Y - height * 0.5f;
        var y1 = centre.Y + height * 0.5f;
        Vector3 B(float sx, float sz) => new(centre.X + sx * bottom.X * 0.5f, y0, centre.Z + sz * bottom.Y * 0.5f);
        Vector3 T(float sx, float sz) => new(centre.X + sx * top.X * 0.5f, y1, centre.Z + topShift + sz * top.Y * 0.5f);
        // corners: left/right (x -/+), back/front (z -/+)
        var blb = B(-1, -1); var brb = B(1, -1); var brf = B(1, 1); var blf = B(-1, 1);
        var tlb = T(-1, -1); var trb = T(1, -1); var trf = T(1, 1); var tlf = T(-1, 1);
        // Every face is planar and the block convex, so the way from its middle to a face's is out.
        var mid = new Vector3(centre.X, centre.Y, centre.Z + topShift * 0.5f);
        void Face(Vector3 a, Vector3 b, Vector3 c, Vector3 d, float shade)
            => m.PlanarQuad(a, b, c, d, Color.Shade(color, shade), (a + b + c + d) * 0.25f - mid);
        Face(tlb, tlf, trf, trb, shades.Top);
        Face(blb, brb, brf, blf, shades.Bottom);
        Face(blf, brf, trf, tlf, shades.Front);
        Face(brb, blb, tlb, trb, shades.Back);
        Face(blb, blf, tlf, tlb, shades.Left);
        Face(brf, brb, trb, trf, shades.Right);
    }

    /// <summary>An axis-aligned box around its centre.</summary>
    public static void Box(this MeshBuilder m, Vector3 centre, Vector3 size, Color color, BoxShades shades)
    {
        // A negative size would put each face's shade on the opposite side.
        size = Vector3.Abs(size);
        m.Block(centre, new Vector2(size.X, size.Z), new Vector2(size.X, size.Z), size.Y, color, shades);
    }

    /// <summary>An axis-aligned box between two opposite corners, in either order.</summary>
    public static void BoxBetween(this MeshBuilder m, Vector3 a, Vector3 b, Color color, BoxShades shades)
        => m.Box((a + b) * 0.5f, b - a, color, shades);

    /// <summary>A long, pointed crystal along its own up axis.</summary>
    public static void Crystal(this MeshBuilder m, Vector3 bottom, float radius, float height, Quaternion tilt, Color color)
    {
        var top = bottom + Vector3.Transform(Vector3.UnitY * height, tilt);
        var mid = bottom + Vector3.Transform(Vector3.UnitY * height * 0.3f, tilt);
        for (var i = 0; i < 5; i++)
        {
            var a0 = i * MathF.Tau / 5f; var a1 = (i + 1) * MathF.Tau / 5f;
            var r0 = mid + Vector3.Transform(new Vector3(MathF.Cos(a0), 0f, MathF.Sin(a0)) * radius, tilt);
            var r1 = mid + Vector3.Transform(new Vector3(MathF.Cos(a1), 0f, MathF.Sin(a1)) * radius, tilt);
            var out0 = (r0 + r1) * 0.5f - mid;
            m.FlatTriangle(r0, r1, top, color, out0);
            m.FlatTriangle(r1, r0, bottom, Color.Shade(color, 0.8f), out0);
        }
    }
}
