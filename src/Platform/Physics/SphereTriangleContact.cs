using Jitter2;
using Jitter2.Collision.Shapes;
using Jitter2.Dynamics;
using Jitter2.LinearMath;

namespace Kartwheel.Platform.Physics;

/// <summary>
/// The contact between a plain sphere and a mesh triangle, worked out in closed form: a kart on a
/// track is exactly this pair, several times a step, and the general MPR/EPA search (rerun by the
/// engine's edge filter at every seam) costs several times more.
/// <para>
/// Seams are handled the way the engine's internal-edge filter does it. A contact on an edge or a
/// corner shared with neighbouring triangles keeps its own direction only where that direction is
/// a real one (a crest, within the bend of the two faces); otherwise it turns into a resting
/// contact along the nearer face normal, with no depth to push out. So a sliding kart feels no
/// bump at triangle edges, and the faces' own contacts hold it up. Boundary edges keep their
/// contacts. Triangles are one-sided: a sphere whose centre is behind the solid side gets none.
/// </para>
/// </summary>
internal static class SphereTriangleContact
{
    // The same angle tolerance as Jitter2's own internal-edge filter (about 2.5 degrees).
    const float CosTolerance = 0.99905f;
    const float Slack = 1e-3f;

    enum Region { Face, VertexA, VertexB, VertexC, EdgeAB, EdgeBC, EdgeCA }

    /// <summary>Registers the contact when the sphere touches the triangle.</summary>
    public static void Collide(World world, SphereShape sphere, MeshTriangle triangle)
    {
        var sphereBody = sphere.RigidBody;
        var meshBody = triangle.RigidBody;
        ref var ds = ref sphereBody.Data;
        ref var dm = ref meshBody.Data;
        if (ds.MotionType != MotionType.Dynamic && dm.MotionType != MotionType.Dynamic) return;

        // Work in the mesh's own frame (usually the world's).
        var mesh = triangle.Mesh;
        ref readonly var tri = ref mesh.Indices[triangle.Index];
        var placed = dm.Position != JVector.Zero || dm.Orientation != JQuaternion.Identity;
        var centre = ds.Position;
        if (placed) centre = JVector.ConjugatedTransform(centre - dm.Position, dm.Orientation);

        // Most triangles near a kart lie too far off their plane: one corner tells.
        var vertices = mesh.Vertices;
        var a = vertices[tri.IndexA];
        var face = tri.Normal;
        var radius = sphere.Radius;
        var height = JVector.Dot(centre - a, face);
        if (height < 0f || height > radius) return;
        var b = vertices[tri.IndexB];
        var c = vertices[tri.IndexC];

        var closest = ClosestPoint(centre, a, b, c, out var region);
        var d = centre - closest;
        var distanceSq = d.LengthSquared();
        if (distanceSq > radius * radius) return;

        JVector up;
        var flat = false;
        if (region == Region.Face || distanceSq < 1e-12f)
        {
            up = face;
        }
        else
        {
            up = d * (1f / MathF.Sqrt(distanceSq));
            flat = !RealSeamDirection(mesh, in tri, region, a, b, c, face, ref up);
        }

        if (placed)
        {
            up = JVector.Transform(up, dm.Orientation);
            closest = JVector.Transform(closest, dm.Orientation) + dm.Position;
        }
        var deepest = ds.Position - up * radius;
        if (flat) deepest = closest = 0.5f * (deepest + closest);

        // The engine's conventions: the shape with the lower id first, the normal from A to B,
        // one point on each shape.
        var sphereFirst = sphere.ShapeId < triangle.ShapeId;
        RigidBodyShape shapeA = sphereFirst ? sphere : triangle;
        RigidBodyShape shapeB = sphereFirst ? triangle : sphere;
        var normal = sphereFirst ? -up : up;
        var pointA = sphereFirst ? deepest : closest;
        var pointB = sphereFirst ? closest : deepest;
        world.RegisterContact(shapeA.ShapeId, shapeB.ShapeId, shapeA.RigidBody, shapeB.RigidBody, pointA, pointB, normal);
    }

    /// <summary>
    /// True when the seam contact's own direction is a real one; otherwise <paramref name="up"/>
    /// becomes the nearer face normal and the contact only rests.
    /// </summary>
    static bool RealSeamDirection(TriangleMesh mesh, in TriangleMesh.Triangle tri, Region region,
        in JVector a, in JVector b, in JVector c, in JVector face, ref JVector up)
    {
        var indices = mesh.Indices;
        return region switch
        {
            Region.EdgeAB => Edge(indices, tri.NeighborC, a, b, c, face, ref up),
            Region.EdgeBC => Edge(indices, tri.NeighborA, b, c, a, face, ref up),
            Region.EdgeCA => Edge(indices, tri.NeighborB, c, a, b, face, ref up),
            Region.VertexA => Corner(indices, tri.NeighborC, tri.NeighborB, face, ref up),
            Region.VertexB => Corner(indices, tri.NeighborC, tri.NeighborA, face, ref up),
            _ => Corner(indices, tri.NeighborB, tri.NeighborA, face, ref up),
        };
    }

    /// <summary>A contact on the edge p0-p1 (opposite is the triangle's third corner).</summary>
    static bool Edge(ReadOnlySpan<TriangleMesh.Triangle> indices, int neighbour,
        in JVector p0, in JVector p1, in JVector opposite, in JVector face, ref JVector up)
    {
        if (neighbour < 0) return true; // the mesh's border: a real edge
        var other = indices[neighbour].Normal;
        var bend = JVector.Dot(face, other);
        if (bend <= CosTolerance)
        {
            // Outward: in the face's plane, across the edge away from the triangle. At a crest
            // (convex) the contact may tilt as far as the neighbour's face does.
            var outward = JVector.Cross(p1 - p0, face);
            if (JVector.Dot(outward, opposite - p0) > 0f) outward = -outward;
            if (JVector.Dot(other, outward) > 0f && JVector.Dot(up, face) >= bend - Slack) return true;
        }
        up = JVector.Dot(up, other) > JVector.Dot(up, face) ? other : face;
        return false;
    }

    /// <summary>A contact on a corner: real when it tilts no more than the faces around it do.</summary>
    static bool Corner(ReadOnlySpan<TriangleMesh.Triangle> indices, int neighbour1, int neighbour2, in JVector face, ref JVector up)
    {
        if (neighbour1 < 0 || neighbour2 < 0) return true;
        var n1 = indices[neighbour1].Normal;
        var n2 = indices[neighbour2].Normal;
        var bend = MathF.Min(JVector.Dot(face, n1), JVector.Dot(face, n2));
        if (bend <= CosTolerance && JVector.Dot(up, face) >= bend - Slack) return true;
        var best = face;
        var bestDot = JVector.Dot(up, face);
        if (JVector.Dot(up, n1) > bestDot) { best = n1; bestDot = JVector.Dot(up, n1); }
        if (JVector.Dot(up, n2) > bestDot) best = n2;
        up = best;
        return false;
    }

    /// <summary>The point of triangle abc closest to p and the feature it lies on (Ericson, Real-Time Collision Detection, 5.1.5).</summary>
    static JVector ClosestPoint(in JVector p, in JVector a, in JVector b, in JVector c, out Region region)
    {
        var ab = b - a;
        var ac = c - a;
        var ap = p - a;
        var d1 = JVector.Dot(ab, ap);
        var d2 = JVector.Dot(ac, ap);
        if (d1 <= 0f && d2 <= 0f) { region = Region.VertexA; return a; }

        var bp = p - b;
        var d3 = JVector.Dot(ab, bp);
        var d4 = JVector.Dot(ac, bp);
        if (d3 >= 0f && d4 <= d3) { region = Region.VertexB; return b; }

        var vc = d1 * d4 - d3 * d2;
        if (vc <= 0f && d1 >= 0f && d3 <= 0f) { region = Region.EdgeAB; return a + ab * (d1 / (d1 - d3)); }

        var cp = p - c;
        var d5 = JVector.Dot(ab, cp);
        var d6 = JVector.Dot(ac, cp);
        if (d6 >= 0f && d5 <= d6) { region = Region.VertexC; return c; }

        var vb = d5 * d2 - d1 * d6;
        if (vb <= 0f && d2 >= 0f && d6 <= 0f) { region = Region.EdgeCA; return a + ac * (d2 / (d2 - d6)); }

        var va = d3 * d6 - d5 * d4;
        if (va <= 0f && d4 - d3 >= 0f && d5 - d6 >= 0f) { region = Region.EdgeBC; return b + (c - b) * ((d4 - d3) / (d4 - d3 + (d5 - d6))); }

        region = Region.Face;
        var denom = 1f / (va + vb + vc);
        return a + ab * (vb * denom) + ac * (vc * denom);
    }
}
