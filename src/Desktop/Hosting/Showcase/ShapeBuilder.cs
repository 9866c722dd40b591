/*
 * Builds flat-shaded, coloured meshes from simple solids. Box, Cone, Cylinder, Ball and Ground
 * work out corner points and pass them to Triangle, some by way of Quad, and Triangle alone
 * appends to the lists. Calls add up, so one builder can hold many shapes before ToMesh copies
 * them out. Corners are not shared between triangles: each carries its own face's normal and
 * colour, which gives the hard facets. Corner order decides which way a face points, so a new
 * shape must keep to Triangle's winding.
 */
using System.Numerics;
using Kartwheel.Platform.Mathematics;
using Kartwheel.Platform.Rendering;

namespace Kartwheel.Desktop.Hosting.Showcase;

/// <summary>Flat-shaded, vertex-coloured low-poly shapes for the built-in scene.</summary>
public sealed class ShapeBuilder
{
    /// <summary>
    /// The four vertex lists run in step, one entry each per corner, and triangles holds indices
    /// into them.
    /// </summary>
    readonly List<Vector3> vertices = new();
    readonly List<Vector3> normals = new();
    readonly List<Color> colors = new();
    readonly List<Vector2> uvs = new();
    readonly List<int> triangles = new();

    /// <summary>
    /// Three times the number of triangles, because no corner is shared.
    /// </summary>
    public int VertexCount => vertices.Count;

    /// <summary>One triangle, wound so that Cross(b - a, c - a) faces out.</summary>
    public void Triangle(Vector3 a, Vector3 b, Vector3 c, Color color)
    {
        // Corners in a line give a zero cross product, which a plain Normalize would turn into
        // NaN.
        var n = MathX.NormalizeSafe(Vector3.Cross(b - a, c - a));
        // Taken before the corners are added, so it is the index of the first one: 6 for the third
        // triangle.
        var i = vertices.Count;
        vertices.Add(a); vertices.Add(b); vertices.Add(c);
        normals.Add(n); normals.Add(n); normals.Add(n);
        colors.Add(color); colors.Add(color); colors.Add(color);
        uvs.Add(new Vector2(0, 0)); uvs.Add(new Vector2(1, 0)); uvs.Add(new Vector2(1, 1));
        triangles.Add(i); triangles.Add(i + 1); triangles.Add(i + 2);
    }

    /// <summary>A quad a, b, c, d going round the front face the same way as a triangle.</summary>
    public void Quad(Vector3 a, Vector3 b, Vector3 c, Vector3 d, Color color)
    {
        Triangle(a, b, c, color);
        Triangle(a, c, d, color);
    }

    public void Box(Vector3 centre, Vector3 size, Color color)
    {
        var h = size * 0.5f;
        Span<Vector3> axes = stackalloc Vector3[] { Vector3.UnitX, -Vector3.UnitX, Vector3.UnitY, -Vector3.UnitY, Vector3.UnitZ, -Vector3.UnitZ };
        foreach (var n in axes)
        {
            // The helper axis must not be parallel to n, or the cross product below would be zero.
            var u = MathF.Abs(n.Y) > 0.5f ? Vector3.UnitZ : Vector3.UnitY;
            // With v = n x u, u x v gives n back, so the one corner order below faces out on all
            // six sides. For n = +X, u is +Y and v is +Z.
            var v = Vector3.Cross(n, u);
            var c = centre + n * h;
            var uu = u * h;
            var vv = v * h;
            // A touch darker underneath and on the sides keeps the low-poly look even in flat light.
            var shade = n.Y > 0.5f ? color : n.Y < -0.5f ? Shade(color, 0.7f) : Shade(color, 0.9f);
            Quad(c - uu - vv, c + uu - vv, c + uu + vv, c - uu + vv, shade);
        }
    }

    /// <summary>A pyramid or cone (many sides) standing on its base.</summary>
    public void Cone(Vector3 baseCentre, float radius, float height, int sides, Color color, float twistDegrees = 0f)
    {
        var apex = baseCentre + new Vector3(0, height, 0);
        for (var i = 0; i < sides; i++)
        {
            // Angles run from +Z towards +X. With four sides, a twist of 45 degrees puts the
            // corners on the diagonals, so the base edges lie along X and Z.
            var a0 = (i / (float)sides) * MathF.Tau + twistDegrees * MathF.PI / 180f;
            var a1 = ((i + 1) / (float)sides) * MathF.Tau + twistDegrees * MathF.PI / 180f;
            var p0 = baseCentre + new Vector3(MathF.Sin(a0), 0, MathF.Cos(a0)) * radius;
            var p1 = baseCentre + new Vector3(MathF.Sin(a1), 0, MathF.Cos(a1)) * radius;
            Triangle(p0, p1, apex, color);
            // The base slice goes round the other way so that it faces down.
            Triangle(p0, baseCentre, p1, Shade(color, 0.7f));
        }
    }

    /// <summary>
    /// Walls and a top cap only, with no face underneath. The walls are shaded a little darker than
    /// the cap.
    /// </summary>
    public void Cylinder(Vector3 baseCentre, float radius, float height, int sides, Color color)
    {
        var up = new Vector3(0, height, 0);
        for (var i = 0; i < sides; i++)
        {
            var a0 = (i / (float)sides) * MathF.Tau;
            var a1 = ((i + 1) / (float)sides) * MathF.Tau;
            var p0 = baseCentre + new Vector3(MathF.Sin(a0), 0, MathF.Cos(a0)) * radius;
            var p1 = baseCentre + new Vector3(MathF.Sin(a1), 0, MathF.Cos(a1)) * radius;
            Quad(p0, p1, p1 + up, p0 + up, Shade(color, 0.9f));
            Triangle(p1 + up, baseCentre + up, p0 + up, color);
        }
    }

    /// <summary>An icosahedron subdivided once: a faceted ball.</summary>
    public void Ball(Vector3 centre, float radius, Color color, int subdivisions = 1)
    {
        // The golden ratio, which makes these twelve points the corners of a regular icosahedron.
        var t = (1f + MathF.Sqrt(5f)) / 2f;
        Vector3[] v =
        {
            new(-1, t, 0), new(1, t, 0), new(-1, -t, 0), new(1, -t, 0),
            new(0, -1, t), new(0, 1, t), new(0, -1, -t), new(0, 1, -t),
            new(t, 0, -1), new(t, 0, 1), new(-t, 0, -1), new(-t, 0, 1),
        };
        int[] f =
        {
            0, 11, 5, 0, 5, 1, 0, 1, 7, 0, 7, 10, 0, 10, 11, 1, 5, 9, 5, 11, 4, 11, 10, 2, 10, 7, 6, 7, 1, 8,
            3, 9, 4, 3, 4, 2, 3, 2, 6, 3, 6, 8, 3, 8, 9, 4, 9, 5, 2, 4, 11, 6, 2, 10, 8, 6, 7, 9, 8, 1,
        };
        // Corners become unit directions here; Facet applies the radius and centre. Twenty faces
        // with one subdivision give 20 x 4 = 80 triangles.
        for (var i = 0; i < f.Length; i += 3)
            Facet(centre, radius, Vector3.Normalize(v[f[i]]), Vector3.Normalize(v[f[i + 1]]), Vector3.Normalize(v[f[i + 2]]), color, subdivisions);
    }

    void Facet(Vector3 c, float r, Vector3 a, Vector3 b, Vector3 d, Color color, int depth)
    {
        if (depth <= 0)
        {
            // The icosahedron table winds clockwise seen from outside; swap to face out.
            var pa = c + a * r; var pb = c + b * r; var pd = c + d * r;
            if (Vector3.Dot(Vector3.Cross(pb - pa, pd - pa), a + b + d) < 0) (pb, pd) = (pd, pb);
            Triangle(pa, pb, pd, color);
            return;
        }
        // Midpoints are pushed back out to the unit sphere; left on the flat face, they would add
        // triangles without making the ball rounder.
        var ab = Vector3.Normalize(a + b); var bd = Vector3.Normalize(b + d); var da = Vector3.Normalize(d + a);
        Facet(c, r, a, ab, da, color, depth - 1);
        Facet(c, r, ab, b, bd, color, depth - 1);
        Facet(c, r, da, bd, d, color, depth - 1);
        Facet(c, r, ab, bd, da, color, depth - 1);
    }

    /// <summary>A flat grid facing up with a colour per cell from the callback, and a little height noise.</summary>
    public void Ground(float size, int cells, Func<int, int, Color> cellColor, Func<float, float, float>? height = null)
    {
        // A size of 300 with 60 cells gives 5-unit cells, running from -150 to 150 on both axes.
        var step = size / cells;
        var origin = -size * 0.5f;
        float H(float x, float z) => height?.Invoke(x, z) ?? 0f;
        for (var i = 0; i < cells; i++)
            for (var j = 0; j < cells; j++)
            {
                var x0 = origin + i * step; var x1 = x0 + step;
                var z0 = origin + j * step; var z1 = z0 + step;
                var a = new Vector3(x0, H(x0, z0), z0);
                var b = new Vector3(x0, H(x0, z1), z1);
                var c = new Vector3(x1, H(x1, z1), z1);
                var d = new Vector3(x1, H(x1, z0), z0);
                var col = cellColor(i, j);
                Triangle(a, b, c, col);
                Triangle(a, c, d, col);
            }
    }

    /// <summary>The colour darkened by a factor, alpha kept.</summary>
    public static Color Shade(Color c, float k) => new(c.r * k, c.g * k, c.b * k, c.a);

    /// <summary>
    /// The arrays are copies, so shapes added later do not reach a mesh already made. Bounds are
    /// worked out once the vertices are in place.
    /// </summary>
    public Mesh ToMesh(string name)
    {
        var m = new Mesh(name)
        {
            vertices = vertices.ToArray(),
            normals = normals.ToArray(),
            colors = colors.ToArray(),
            uv = uvs.ToArray(),
            triangles = triangles.ToArray(),
        };
        m.RecalculateBounds();
        m.Validate();
        return m;
    }
}
