/*
 * Checks and copies a collider's vertices and indices once, then builds the physics mesh from them
 * for a requested scale. The constructor builds at scale one, and For hands back that mesh until
 * another scale is asked for. One built mesh is kept, so alternating between two scales rebuilds
 * on each call.
 */
using System.Numerics;
using Jitter2.Collision.Shapes;

namespace Kartwheel.Platform.Physics;

/// <summary>The source arrays of a mesh collider and the physics mesh built from them at one scale.</summary>
internal sealed class TriangleMeshData
{
    readonly Vector3[] vertices;
    readonly int[] indices;
    TriangleMesh? built;
    Vector3 builtScale;

    public TriangleMeshData(Vector3[] vertices, int[] indices)
    {
        ArgumentNullException.ThrowIfNull(vertices);
        ArgumentNullException.ThrowIfNull(indices);
        if (indices.Length % 3 != 0)
            throw new ArgumentException($"the index count must be a multiple of 3 (got {indices.Length})", nameof(indices));
        for (var i = 0; i < indices.Length; i++)
        {
            // The cast turns a negative index into a huge one (-1 becomes 4294967295), so one
            // comparison rejects both ends.
            if ((uint)indices[i] >= (uint)vertices.Length)
                throw new ArgumentException($"index {indices[i]} at {i} is outside the {vertices.Length} vertices", nameof(indices));
        }
        foreach (var v in vertices)
        {
            if (!float.IsFinite(v.X) || !float.IsFinite(v.Y) || !float.IsFinite(v.Z))
                throw new ArgumentException("vertices must be finite", nameof(vertices));
        }
        // Private copies, so a caller's later edits cannot undo the checks above.
        this.vertices = (Vector3[])vertices.Clone();
        this.indices = (int[])indices.Clone();
        // Counted on the built mesh, so triangles dropped as degenerate are left out.
        TriangleCount = For(Vector3.One)?.Indices.Length ?? 0;
    }

    public int TriangleCount { get; }

    /// <summary>The mesh with the scale applied to its vertices, or null when no triangle is left.</summary>
    public TriangleMesh? For(Vector3 scale)
    {
        if (built != null && builtScale == scale) return built.Indices.Length > 0 ? built : null;
        if (indices.Length == 0) return null;
        var source = vertices;
        if (scale != Vector3.One)
        {
            // A fresh array, because scaling in place would compound with the next scale.
            source = new Vector3[vertices.Length];
            for (var i = 0; i < source.Length; i++) source[i] = vertices[i] * scale;
        }
        built = TriangleMesh.Create<Vector3>(source, indices, ignoreDegenerated: true);
        builtScale = scale;
        return built.Indices.Length > 0 ? built : null;
    }
}
