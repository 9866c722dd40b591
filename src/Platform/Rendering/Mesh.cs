using System.Numerics;
using Kartwheel.Platform.Mathematics;

namespace Kartwheel.Platform.Rendering;

/// <summary>
/// Triangles built on the CPU by procedural builders: positions, normals, vertex colours, UVs and
/// indices. The renderer uploads a mesh once and again only when <see cref="version"/> changes.
/// </summary>
public sealed class Mesh
{
    public string name = "";
    public Vector3[] vertices = Array.Empty<Vector3>();
    public Vector3[] normals = Array.Empty<Vector3>();
    public Color[] colors = Array.Empty<Color>();
    /// <summary>Texture coordinates: (0, 0) is the image's bottom left, (1, 1) its top right.</summary>
    public Vector2[] uv = Array.Empty<Vector2>();
    /// <summary>
    /// Three indices (a, b, c) per triangle, wound so that Cross(b - a, c - a) points out of the
    /// front face (the same rule <see cref="RecalculateNormals"/> uses). Back faces are culled
    /// unless the material is double-sided.
    /// </summary>
    public int[] triangles = Array.Empty<int>();

    /// <summary>Bounds in the mesh's own space.</summary>
    public Bounds bounds;

    /// <summary>Bumped by every change so the renderer knows to upload again.</summary>
    public int version { get; private set; }

    public int vertexCount => vertices.Length;
    public int triangleCount => triangles.Length / 3;

    public Mesh() { }

    public Mesh(string name) => this.name = name;

    /// <summary>Call after changing the arrays in place.</summary>
    public void MarkChanged() => version++;

    public void RecalculateBounds()
    {
        bounds = Bounds.FromPoints(vertices);
        version++;
    }

    /// <summary>Smooth normals from the triangles (area weighted).</summary>
    public void RecalculateNormals()
    {
        var n = new Vector3[vertices.Length];
        for (var i = 0; i + 2 < triangles.Length; i += 3)
        {
            int a = triangles[i], b = triangles[i + 1], c = triangles[i + 2];
            var face = Vector3.Cross(vertices[b] - vertices[a], vertices[c] - vertices[a]);
            n[a] += face; n[b] += face; n[c] += face;
        }
        for (var i = 0; i < n.Length; i++) n[i] = MathX.NormalizeSafe(n[i]);
        normals = n;
        version++;
    }

    /// <summary>Checks that the arrays agree; a builder bug shows here rather than in the GPU driver.</summary>
    public void Validate()
    {
        var vc = vertices.Length;
        if (normals.Length != 0 && normals.Length != vc) throw new InvalidOperationException($"mesh {name}: {normals.Length} normals for {vc} vertices");
        if (colors.Length != 0 && colors.Length != vc) throw new InvalidOperationException($"mesh {name}: {colors.Length} colours for {vc} vertices");
        if (uv.Length != 0 && uv.Length != vc) throw new InvalidOperationException($"mesh {name}: {uv.Length} UVs for {vc} vertices");
        if (triangles.Length % 3 != 0) throw new InvalidOperationException($"mesh {name}: index count {triangles.Length} is not a multiple of 3");
        foreach (var t in triangles)
            if ((uint)t >= (uint)vc) throw new InvalidOperationException($"mesh {name}: index {t} out of range (0..{vc - 1})");
    }
}
