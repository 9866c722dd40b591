using System.Numerics;
using Kartwheel.Platform.Mathematics;
using Kartwheel.Platform.Rendering;

namespace Kartwheel.Game.Content.Karts;

/// <summary>
/// Collects flat-shaded, vertex-coloured faces for the low-poly kart parts. Every face gets its
/// own corners so the facets stay crisp.
/// </summary>
internal sealed class MeshBuilder
{
    readonly List<Vector3> vertices = new();
    readonly List<Vector3> normals = new();
    readonly List<Color> colors = new();
    readonly List<int> triangles = new();

    public int TriangleCount => triangles.Count / 3;

    public static Color Shade(Color c, float k) => new(MathX.Clamp01(c.r * k), MathX.Clamp01(c.g * k), MathX.Clamp01(c.b * k), c.a);

    /// <summary>One triangle, wound so that (b - a) x (c - a) points to its front.</summary>
    public void Triangle(Vector3 a, Vector3 b, Vector3 c, Color color)
    {
        var n = Vector3.Cross(b - a, c - a);
        n = n.LengthSquared() > 1e-12f ? Vector3.Normalize(n) : Vector3.UnitY;
        var i = vertices.Count;
        vertices.Add(a); vertices.Add(b); vertices.Add(c);
        normals.Add(n); normals.Add(n); normals.Add(n);
        colors.Add(color); colors.Add(color); colors.Add(color);
        triangles.Add(i); triangles.Add(i + 1); triangles.Add(i + 2);
    }

    /// <summary>A quad a-b-c-d, going round its front the same way as a triangle.</summary>
    public void Quad(Vector3 a, Vector3 b, Vector3 c, Vector3 d, Color color)
    {
        Triangle(a, b, c, color);
        Triangle(a, c, d, color);
    }

    /// <summary>
    /// A box that may taper: the bottom face spans <paramref name="bottom"/> (width, length) and the
    /// top face <paramref name="top"/>, the top shifted forward by <paramref name="topShift"/>.
    /// Sides are shaded a little darker than the top so the shape reads without textures.
    /// </summary>
    public void Block(Vector3 centre, Vector2 bottom, Vector2 top, float height, Color color, float topShift = 0f)
    {
        var y0 = centre.Y - height * 0.5f;
        var y1 = centre.Y + height * 0.5f;
        Vector3 B(float sx, float sz) => new(centre.X + sx * bottom.X * 0.5f, y0, centre.Z + sz * bottom.Y * 0.5f);
        Vector3 T(float sx, float sz) => new(centre.X + sx * top.X * 0.5f, y1, centre.Z + topShift + sz * top.Y * 0.5f);
        // corners: left/right (x -/+), back/front (z -/+)
        var blb = B(-1, -1); var brb = B(1, -1); var brf = B(1, 1); var blf = B(-1, 1);
        var tlb = T(-1, -1); var trb = T(1, -1); var trf = T(1, 1); var tlf = T(-1, 1);
        Quad(tlb, tlf, trf, trb, Shade(color, 1.08f));     // top
        Quad(blb, brb, brf, blf, Shade(color, 0.55f));     // bottom
        Quad(blf, brf, trf, tlf, Shade(color, 0.95f));     // front
        Quad(brb, blb, tlb, trb, Shade(color, 0.8f));      // back
        Quad(blb, blf, tlf, tlb, Shade(color, 0.86f));     // left
        Quad(brf, brb, trb, trf, Shade(color, 0.86f));     // right
    }

    public void Box(Vector3 centre, Vector3 size, Color color)
        => Block(centre, new Vector2(size.X, size.Z), new Vector2(size.X, size.Z), size.Y, color);

    /// <summary>A cylinder along the X axis (wheels, pipes along the kart's width).</summary>
    public void CylinderX(Vector3 centre, float radius, float width, int sides, Color rim, Color cap)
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
            Quad(l + p0, r + p0, r + p1, l + p1, Shade(rim, shade));
            Triangle(r, r + p1, r + p0, cap);
            Triangle(l, l + p0, l + p1, cap);
        }
    }

    /// <summary>A cylinder along the Z axis (exhaust pipes, the steering column).</summary>
    public void CylinderZ(Vector3 centre, float radius, float length, int sides, Color rim, Color cap)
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
            Quad(b + p0, b + p1, f + p1, f + p0, Shade(rim, shade));
            Triangle(f, f + p0, f + p1, cap);
            Triangle(b, b + p1, b + p0, cap);
        }
    }

    /// <summary>A ring in the XY plane facing +Z (the steering wheel).</summary>
    public void RingZ(Vector3 centre, float radius, float thickness, int sides, Color color)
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
            Quad(centre + d0 * inner + f, centre + d0 * radius + f, centre + d1 * radius + f, centre + d1 * inner + f, color);
            Quad(centre + d1 * inner - f, centre + d1 * radius - f, centre + d0 * radius - f, centre + d0 * inner - f, Shade(color, 0.8f));
            Quad(centre + d0 * radius - f, centre + d1 * radius - f, centre + d1 * radius + f, centre + d0 * radius + f, Shade(color, 0.9f));
        }
    }

    /// <summary>A faceted ball (heads, helmets), squashed by <paramref name="radius"/> per axis.</summary>
    public void Ball(Vector3 centre, Vector3 radius, Color color, int rings = 4, int segments = 8)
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
                var shade = 0.8f + 0.25f * MathF.Cos(t0);
                if (r == 0) Triangle(a, b, c, Shade(color, shade));
                else if (r == rings - 1) Triangle(a, b, d, Shade(color, shade));
                else Quad(a, b, c, d, Shade(color, shade));
            }
        }
    }

    public Mesh ToMesh(string name)
    {
        var mesh = new Mesh(name)
        {
            vertices = vertices.ToArray(),
            normals = normals.ToArray(),
            colors = colors.ToArray(),
            triangles = triangles.ToArray(),
            uv = new Vector2[vertices.Count],
        };
        mesh.RecalculateBounds();
        mesh.Validate();
        return mesh;
    }
}
