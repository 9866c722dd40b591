using System.Numerics;
using Jitter2.Collision.Shapes;
using Kartwheel.Platform.Rendering;

namespace Kartwheel.Platform.Physics;

/// <summary>
/// A static triangle mesh (a track, walls). Always static, even under a <see cref="RigidBody"/>;
/// moving its transform moves it. A triangle's solid side is where (b - a) x (c - a) points
/// (clockwise winding seen from the solid side in this game's axes); bodies meet it from that side,
/// and seams between neighbouring triangles do not snag a rolling or sliding body. Copies made by
/// Instantiate share the mesh data.
/// </summary>
public sealed class MeshCollider : Collider
{
    TriangleMeshData? meshData;

    internal override bool StaticOnly => true;

    /// <summary>Triangles in the mesh (degenerate ones dropped).</summary>
    public int triangleCount => meshData?.TriangleCount ?? 0;

    public bool hasMesh => meshData != null;

    /// <summary>Sets the mesh from vertices in the object's local space and three indices per triangle.</summary>
    public void SetMesh(Vector3[] vertices, int[] indices)
    {
        meshData = new TriangleMeshData(vertices, indices);
        ShapeChanged();
    }

    /// <summary>Sets the mesh from a render mesh's vertices and triangles (copied: later edits to the mesh need another call).</summary>
    public void SetMesh(Mesh mesh)
    {
        ArgumentNullException.ThrowIfNull(mesh);
        SetMesh(mesh.vertices, mesh.triangles);
    }

    /// <summary>Removes the mesh: the collider then has no shape.</summary>
    public void ClearMesh()
    {
        meshData = null;
        ShapeChanged();
    }

    internal override void BuildShapes(Vector3 scale, Vector3 offset, Quaternion rotation, List<RigidBodyShape> into)
    {
        var mesh = meshData?.For(scale);
        if (mesh == null) return;
        var count = mesh.Indices.Length;
        if (into.Capacity < into.Count + count) into.Capacity = into.Count + count;
        for (var i = 0; i < count; i++) into.Add(new MeshTriangle(mesh, i));
    }
}
