/*
 * Builds simple solids out of flat faces and appends them to the mesh passed in; nothing is
 * cleared, so several shapes can share one mesh. Each builder works out corner points, then hands
 * triangles and quads to the mesh with a colour and a rough outward direction. Depth comes from
 * vertex colour: Shade darkens or lightens faces by their position or by chance. The only shared
 * state is the unit icosahedron tables, which Blob reads and scales.
 */
using System.Numerics;
using Kartwheel.Platform.Mathematics;

namespace Kartwheel.Game.Tracks;

/// <summary>Low-poly primitives, faceted and vertex-coloured, added to a mesh in its own space.</summary>
static class Shapes
{
    static readonly Vector3[] IcoVertices = MakeIcoVertices();
    /// <summary>
    /// Twenty triangles, three indices each into IcoVertices; a change to the vertex order there
    /// breaks this table.
    /// </summary>
    static readonly int[] IcoFaces =
    {
        0, 11, 5, 0, 5, 1, 0, 1, 7, 0, 7, 10, 0, 10, 11, 1, 5, 9, 5, 11, 4, 11, 10, 2, 10, 7, 6, 7, 1, 8,
        3, 9, 4, 3, 4, 2, 3, 2, 6, 3, 6, 8, 3, 8, 9, 4, 9, 5, 2, 4, 11, 6, 2, 10, 8, 6, 7, 9, 8, 1,
    };

    static Vector3[] MakeIcoVertices()
    {
        // The golden ratio makes all edges equal. Normalizing then puts each corner at distance 1,
        // so a radius multiplies it directly.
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

    /// <summary>
    /// Scales the colour channels and keeps alpha. A factor above 1 brightens, and nothing is
    /// clamped here.
    /// </summary>
    public static Color Shade(Color c, float k) => new(c.r * k, c.g * k, c.b * k, c.a);

    /// <summary>A faceted ball (rocks, foliage, snow), each corner pushed in or out by up to <paramref name="jitter"/>.</summary>
    public static void Blob(MeshData m, Vector3 centre, Vector3 radius, Color color, float jitter, Random rng)
    {
        Span<Vector3> p = stackalloc Vector3[12];
        for (var i = 0; i < 12; i++)
        {
            // A factor from 1 - jitter up to 1 + jitter: 0.2 gives 0.8 to 1.2. It is drawn once
            // per corner, before any face, so neighbouring faces share the moved corner and no
            // gaps open.
            var r = 1f + (float)(rng.NextDouble() * 2 - 1) * jitter;
            p[i] = centre + IcoVertices[i] * radius * r;
        }
        for (var f = 0; f < IcoFaces.Length; f += 3)
        {
            var a = p[IcoFaces[f]]; var b = p[IcoFaces[f + 1]]; var c = p[IcoFaces[f + 2]];
            // One draw per face, from 0.92 to 1.08. A blob takes 32 draws in all, even at jitter
            // 0, so changing that count shifts whatever a seeded rng yields afterwards.
            var shade = 0.92f + 0.16f * (float)rng.NextDouble();
            m.FlatTriangle(a, b, c, Shade(color, shade), (a + b + c) / 3f - centre);
        }
    }

    /// <summary>An upright prism (trunks, posts, pillars, cacti) with a top cap.</summary>
    public static void Prism(MeshData m, Vector3 bottom, float radius, float height, int sides, Color color)
    {
        var top = bottom + Vector3.UnitY * height;
        for (var i = 0; i < sides; i++)
        {
            var a0 = i * MathF.Tau / sides; var a1 = (i + 1) * MathF.Tau / sides;
            var d0 = new Vector3(MathF.Cos(a0), 0f, MathF.Sin(a0)) * radius;
            var d1 = new Vector3(MathF.Cos(a1), 0f, MathF.Sin(a1)) * radius;
            // Varies the sides between 0.8 and 1. With 6 sides the cosine alternates between 1 and
            // -1, so shades alternate 1.0 and 0.8; with 3 sides all get 1.0.
            var shade = 0.9f + 0.1f * MathF.Cos(a0 * 3f);
            // The sum of the two rim offsets points out through the middle of the side.
            m.PlanarQuad(bottom + d0, bottom + d1, top + d1, top + d0, Shade(color, shade), d0 + d1);
            m.FlatTriangle(top, top + d0, top + d1, color, Vector3.UnitY);
        }
    }

    /// <summary>A cone from a base circle up to a point (pine tiers, noses).</summary>
    public static void Cone(MeshData m, Vector3 baseCentre, float radius, float height, int sides, Color color, Color tip)
    {
        var apex = baseCentre + Vector3.UnitY * height;
        for (var i = 0; i < sides; i++)
        {
            var a0 = i * MathF.Tau / sides; var a1 = (i + 1) * MathF.Tau / sides;
            var b0 = baseCentre + new Vector3(MathF.Cos(a0), 0f, MathF.Sin(a0)) * radius;
            var b1 = baseCentre + new Vector3(MathF.Cos(a1), 0f, MathF.Sin(a1)) * radius;
            var out0 = (b0 + b1) * 0.5f - baseCentre;
            // An equal tip colour needs one triangle per side. The direction leans upward by 0.3
            // of the radius, whatever the height.
            if (tip == color) m.FlatTriangle(b0, b1, apex, color, out0 + Vector3.UnitY * radius * 0.3f);
            else
            {
                // The upper part in the tip colour (snow on pines).
                var m0 = Vector3.Lerp(b0, apex, 0.55f); var m1 = Vector3.Lerp(b1, apex, 0.55f);
                m.PlanarQuad(b0, b1, m1, m0, color, out0 + Vector3.UnitY * radius * 0.3f);
                m.FlatTriangle(m0, m1, apex, tip, out0 + Vector3.UnitY * radius * 0.3f);
            }
            m.FlatTriangle(baseCentre, b1, b0, Shade(color, 0.7f), -Vector3.UnitY);
        }
    }

    /// <summary>An axis-aligned box by its two corners, each face in its own shade.</summary>
    public static void Box(MeshData m, Vector3 min, Vector3 max, Color color)
    {
        var c = new Vector3[8];
        // The bits of the index pick the corner: 1 for max X, 2 for max Y, 4 for max Z. Corner 5
        // is thus max X, min Y, max Z.
        for (var i = 0; i < 8; i++) c[i] = new Vector3((i & 1) == 0 ? min.X : max.X, (i & 2) == 0 ? min.Y : max.Y, (i & 4) == 0 ? min.Z : max.Z);
        // Corners run round the edge, 0, 1, 3, 2; in plain index order the quad would cross
        // itself. Opposite faces use the same order and differ in the direction passed.
        m.PlanarQuad(c[0], c[1], c[3], c[2], Shade(color, 0.85f), -Vector3.UnitZ);
        m.PlanarQuad(c[4], c[5], c[7], c[6], Shade(color, 0.85f), Vector3.UnitZ);
        m.PlanarQuad(c[0], c[2], c[6], c[4], Shade(color, 0.75f), -Vector3.UnitX);
        m.PlanarQuad(c[1], c[3], c[7], c[5], Shade(color, 0.95f), Vector3.UnitX);
        m.PlanarQuad(c[2], c[3], c[7], c[6], color, Vector3.UnitY);
        m.PlanarQuad(c[0], c[1], c[5], c[4], Shade(color, 0.6f), -Vector3.UnitY);
    }

    /// <summary>A long, pointed crystal along its own up axis.</summary>
    public static void Crystal(MeshData m, Vector3 bottom, float radius, float height, Quaternion tilt, Color color)
    {
        // The tilt turns offsets from the bottom point, so that point stays put while the rest
        // swings round it.
        var top = bottom + Vector3.Transform(Vector3.UnitY * height, tilt);
        // The widest ring sits at 30% of the height, leaving a short lower point and a long upper
        // one.
        var mid = bottom + Vector3.Transform(Vector3.UnitY * height * 0.3f, tilt);
        for (var i = 0; i < 5; i++)
        {
            var a0 = i * MathF.Tau / 5f; var a1 = (i + 1) * MathF.Tau / 5f;
            var r0 = mid + Vector3.Transform(new Vector3(MathF.Cos(a0), 0f, MathF.Sin(a0)) * radius, tilt);
            var r1 = mid + Vector3.Transform(new Vector3(MathF.Cos(a1), 0f, MathF.Sin(a1)) * radius, tilt);
            var out0 = (r0 + r1) * 0.5f - mid;
            m.FlatTriangle(r0, r1, top, color, out0);
            m.FlatTriangle(r1, r0, bottom, Shade(color, 0.8f), out0);
        }
    }
}
