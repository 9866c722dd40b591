using System.Numerics;
using Kartwheel.Platform.Mathematics;

namespace Kartwheel.Platform.Rendering;

/// <summary>
/// Collects vertices and triangles for a procedural mesh. Every triangle is given with the way
/// its front faces and is wound so that (b - a) x (c - a) points there: the side the mesh's
/// normals are computed for and the side a collision mesh is solid from. Triangles without area
/// are left out, so no face ever gets a made-up normal.
/// </summary>
public sealed class MeshBuilder
{
    const float MinArea = 1e-12f;

    readonly List<Vector3> vertices;
    readonly List<Vector3> normals;
    readonly List<Color> colors;
    readonly List<Vector2> uvs;
    readonly List<int> triangles;

    public MeshBuilder(int capacity = 256)
    {
        vertices = new List<Vector3>(capacity);
        normals = new List<Vector3>(capacity);
        colors = new List<Color>(capacity);
        uvs = new List<Vector2>(capacity);
        triangles = new List<int>(capacity * 2);
    }

    public int VertexCount => vertices.Count;
    public int TriangleCount => triangles.Count / 3;

    public Vector3 PositionOf(int index) => vertices[index];
    public Vector3 NormalOf(int index) => normals[index];
    public Color ColorOf(int index) => colors[index];

    /// <summary>The three vertex indices of a triangle, in their stored (front-facing) order.</summary>
    public (int a, int b, int c) TriangleAt(int index)
        => (triangles[index * 3], triangles[index * 3 + 1], triangles[index * 3 + 2]);

    public int Vertex(Vector3 position, Vector3 normal, Color color, Vector2 uv = default)
    {
        vertices.Add(position);
        normals.Add(normal);
        colors.Add(color);
        uvs.Add(uv);
        return vertices.Count - 1;
    }

    /// <summary>A triangle of existing vertices whose front faces along <paramref name="front"/>.</summary>
    public void Triangle(int a, int b, int c, Vector3 front)
    {
        var pa = vertices[a];
        var cross = Vector3.Cross(vertices[b] - pa, vertices[c] - pa);
        if (Vector3.Dot(cross, front) < 0f) (b, c) = (c, b);
        triangles.Add(a);
        triangles.Add(b);
        triangles.Add(c);
    }

    /// <summary>A quad a-b-c-d (in order round its edge) of existing vertices.</summary>
    public void Quad(int a, int b, int c, int d, Vector3 front)
    {
        Triangle(a, b, c, front);
        Triangle(a, c, d, front);
    }

    /// <summary>A triangle with its own vertices and the face's normal (the faceted low-poly look).</summary>
    public void FlatTriangle(Vector3 a, Vector3 b, Vector3 c, Color color, Vector3 front)
    {
        var n = Vector3.Cross(b - a, c - a);
        if (n.LengthSquared() < MinArea) return;
        n = Vector3.Normalize(n);
        if (Vector3.Dot(n, front) < 0f) n = -n;
        var ia = Vertex(a, n, color);
        var ib = Vertex(b, n, color);
        var ic = Vertex(c, n, color);
        Triangle(ia, ib, ic, n);
    }

    /// <summary>A flat triangle whose front is the side its winding gives: (b - a) x (c - a).</summary>
    public void FlatTriangle(Vector3 a, Vector3 b, Vector3 c, Color color)
        => FlatTriangle(a, b, c, color, Vector3.Cross(b - a, c - a));

    public void FlatQuad(Vector3 a, Vector3 b, Vector3 c, Vector3 d, Color color, Vector3 front)
    {
        FlatTriangle(a, b, c, color, front);
        FlatTriangle(a, c, d, color, front);
    }

    /// <summary>A flat quad a-b-c-d going round its front the same way as a wound triangle.</summary>
    public void FlatQuad(Vector3 a, Vector3 b, Vector3 c, Vector3 d, Color color)
    {
        FlatTriangle(a, b, c, color);
        FlatTriangle(a, c, d, color);
    }

    /// <summary>A flat quad with four shared vertices (a-b-c-d round its edge).</summary>
    public void PlanarQuad(Vector3 a, Vector3 b, Vector3 c, Vector3 d, Color color, Vector3 front)
    {
        var n = Vector3.Cross(c - a, d - b);
        if (n.LengthSquared() < MinArea) return;
        n = Vector3.Normalize(n);
        if (Vector3.Dot(n, front) < 0f) n = -n;
        var ia = Vertex(a, n, color);
        var ib = Vertex(b, n, color);
        var ic = Vertex(c, n, color);
        var id = Vertex(d, n, color);
        Quad(ia, ib, ic, id, n);
    }

    /// <summary>Adds another mesh's triangles, moved by a transform.</summary>
    public void Append(MeshBuilder other, Matrix4x4 transform) => Append(other, transform, Color.white);

    /// <summary>Adds another mesh moved by a transform and tinted by a colour.</summary>
    public void Append(MeshBuilder other, Matrix4x4 transform, Color tint)
    {
        var offset = vertices.Count;
        // A mirroring transform turns every face inside out unless the winding is flipped with it.
        var mirrored = transform.GetDeterminant() < 0f;
        for (var i = 0; i < other.vertices.Count; i++)
        {
            vertices.Add(Vector3.Transform(other.vertices[i], transform));
            normals.Add(MathX.NormalizeSafe(Vector3.TransformNormal(other.normals[i], transform)));
            colors.Add(other.colors[i] * tint);
            uvs.Add(other.uvs[i]);
        }
        for (var i = 0; i < other.triangles.Count; i += 3)
        {
            triangles.Add(other.triangles[i] + offset);
            triangles.Add(other.triangles[i + (mirrored ? 2 : 1)] + offset);
            triangles.Add(other.triangles[i + (mirrored ? 1 : 2)] + offset);
        }
    }

    public void Clear()
    {
        vertices.Clear();
        normals.Clear();
        colors.Clear();
        uvs.Clear();
        triangles.Clear();
    }

    public Mesh ToMesh(string name, bool withNormalsAndColours = true)
    {
        var mesh = new Mesh(name)
        {
            vertices = vertices.ToArray(),
            triangles = triangles.ToArray(),
        };
        if (withNormalsAndColours)
        {
            mesh.normals = normals.ToArray();
            mesh.colors = colors.ToArray();
            mesh.uv = uvs.ToArray();
        }
        mesh.RecalculateBounds();
        mesh.Validate();
        return mesh;
    }
}
