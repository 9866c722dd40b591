using Jitter2.Collision.Shapes;
using Jitter2.LinearMath;

namespace Kartwheel.Platform.Physics;

/// <summary>
/// A triangle of a mesh collider. Rays count a hit on an edge or a corner as a hit, so a ray
/// down a seam between two triangles (a kart centred on a straight track) never falls through.
/// Only the solid side is hit.
/// </summary>
internal sealed class MeshTriangle(TriangleMesh mesh, int index) : TriangleShape(mesh, index)
{
    const float Tolerance = 1e-5f;

    public override bool LocalRayCast(in JVector origin, in JVector direction, out JVector normal, out float lambda)
    {
        ref readonly var tri = ref Mesh.Indices[Index];
        var vertices = Mesh.Vertices;
        var a = vertices[tri.IndexA];
        var e1 = vertices[tri.IndexB] - a;
        var e2 = vertices[tri.IndexC] - a;
        var n = JVector.Cross(e1, e2);
        var nn = n.LengthSquared();
        var facing = -JVector.Dot(direction, n);
        normal = JVector.Zero;
        lambda = float.MaxValue;
        if (!(nn > 0f) || facing <= 1e-9f * MathF.Sqrt(nn * direction.LengthSquared())) return false;
        var ao = origin - a;
        var t = JVector.Dot(ao, n) / facing;
        if (t < 0f) return false;
        var q = ao + t * direction;
        var u = JVector.Dot(JVector.Cross(q, e2), n) / nn;
        var v = JVector.Dot(JVector.Cross(e1, q), n) / nn;
        if (u < -Tolerance || v < -Tolerance || u + v > 1f + Tolerance) return false;
        lambda = t;
        normal = n * (1f / MathF.Sqrt(nn));
        return true;
    }
}
