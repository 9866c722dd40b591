using System.Numerics;
using Kartwheel.Platform.Mathematics;
using Kartwheel.Platform.Rendering;

namespace Kartwheel.Game.Tracks;

/// <summary>
/// Collects vertices and triangles for a procedural mesh. Every triangle is given with the way
/// its front faces and is wound so that (b - a) x (c - a) points there: the side the mesh's
/// normals are computed for and the side a collision mesh is solid from.
/// </summary>
sealed class MeshData
{
    readonly List<Vector3> vertices;
    readonly List<Vector3> normals;
    readonly List<Color> colors;
    readonly List<Vector2> uvs;
    readonly List<int> triangles;

    public MeshData(int capacity = 256)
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
        if (n.LengthSquared() < 1e-12f) return;
        n = Vector3.Normalize(n);
        if (Vector3.Dot(n, front) < 0f) n = -n;
        var ia = Vertex(a, n, color);
        var ib = Vertex(b, n, color);
        var ic = Vertex(c, n, color);
        Triangle(ia, ib, ic, n);
    }

    public void FlatQuad(Vector3 a, Vector3 b, Vector3 c, Vector3 d, Color color, Vector3 front)
    {
        FlatTriangle(a, b, c, color, front);
        FlatTriangle(a, c, d, color, front);
    }

    /// <summary>A flat quad with four shared vertices (a-b-c-d round its edge).</summary>
    public void PlanarQuad(Vector3 a, Vector3 b, Vector3 c, Vector3 d, Color color, Vector3 front)
    {
        var n = Vector3.Cross(c - a, d - b);
        if (n.LengthSquared() < 1e-12f) return;
        n = Vector3.Normalize(n);
        if (Vector3.Dot(n, front) < 0f) n = -n;
        var ia = Vertex(a, n, color);
        var ib = Vertex(b, n, color);
        var ic = Vertex(c, n, color);
        var id = Vertex(d, n, color);
        Quad(ia, ib, ic, id, n);
    }

    /// <summary>Adds another mesh's triangles, moved by a transform.</summary>
    public void Append(MeshData other, Matrix4x4 transform)
    {
        var offset = vertices.Count;
        for (var i = 0; i < other.vertices.Count; i++)
        {
            vertices.Add(Vector3.Transform(other.vertices[i], transform));
            normals.Add(MathX.NormalizeSafe(Vector3.TransformNormal(other.normals[i], transform)));
            colors.Add(other.colors[i]);
            uvs.Add(other.uvs[i]);
        }
        for (var i = 0; i < other.triangles.Count; i++) triangles.Add(other.triangles[i] + offset);
    }

    /// <summary>Adds another mesh tinted by a colour.</summary>
    public void Append(MeshData other, Matrix4x4 transform, Color tint)
    {
        var offset = colors.Count;
        Append(other, transform);
        for (var i = offset; i < colors.Count; i++) colors[i] *= tint;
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
