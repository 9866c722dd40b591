using System.Numerics;
using Jitter2;
using Jitter2.Collision;
using Jitter2.Collision.Shapes;
using Jitter2.Dynamics;
using Jitter2.LinearMath;
using Kartwheel.Platform.Physics;

namespace Kartwheel.Platform.Tests.Physics;

// The walk keeps one stack for the whole process, as the engine's queries run on one thread.
[Collection(EngineCollection.Name)]
public sealed class TreeRayCastTests
{
    readonly struct AcceptAll : TreeRayCast.IFilter
    {
        public bool Pre(IDynamicTreeProxy proxy) => true;
        public bool Post(float lambda, in JVector normal) => true;
    }

    // A seeded race depends on every ray answering as the tree's own cast does, to the last bit
    // and to the same shape on ties (a ray along a shared triangle edge).
    [Fact]
    public void Rays_find_the_same_shape_normal_and_distance_as_the_trees_own_cast()
    {
        using var world = new World();
        var random = new Random(7);
        float R(float a, float b) => a + (float)random.NextDouble() * (b - a);

        // A bumpy ground of triangles, then boxes and balls over it, like a track with karts on it.
        const int n = 24;
        var vertices = new Vector3[(n + 1) * (n + 1)];
        for (var z = 0; z <= n; z++)
            for (var x = 0; x <= n; x++)
                vertices[z * (n + 1) + x] = new Vector3(x * 2f - n, (x + z) % 3 == 0 ? R(-0.5f, 0.5f) : 0f, z * 2f - n);
        var indices = new List<int>();
        for (var z = 0; z < n; z++)
            for (var x = 0; x < n; x++)
            {
                var a = z * (n + 1) + x;
                indices.AddRange([a, a + n + 1, a + 1, a + 1, a + n + 1, a + n + 2]);
            }
        var mesh = new TriangleMeshData(vertices, indices.ToArray()).For(Vector3.One)!;
        var ground = world.CreateRigidBody();
        var triangles = new List<RigidBodyShape>();
        for (var i = 0; i < mesh.Indices.Length; i++) triangles.Add(new MeshTriangle(mesh, i));
        ground.AddShapes(triangles, MassInertiaUpdateMode.Preserve);
        ground.MotionType = MotionType.Static;
        for (var i = 0; i < 60; i++)
        {
            var body = world.CreateRigidBody();
            body.AddShape(i % 2 == 0 ? new BoxShape(R(0.3f, 3f), R(0.3f, 3f), R(0.3f, 3f)) : new SphereShape(R(0.2f, 1.5f)));
            body.Position = new JVector(R(-n, n), R(0f, 4f), R(-n, n));
            body.MotionType = i % 3 == 0 ? MotionType.Kinematic : MotionType.Static;
        }
        world.Step(0.02f, multiThread: false);

        var tree = world.DynamicTree;
        var hits = 0;
        for (var i = 0; i < 4000; i++)
        {
            // Straight down from grid corners and edges (ties between triangles) and at random angles.
            var origin = i % 4 == 0
                ? new JVector(random.Next(-n / 2, n / 2) * 2f, 6f, random.Next(-n, n))
                : new JVector(R(-n, n), R(-2f, 8f), R(-n, n));
            var direction = i % 2 == 0 ? new JVector(0f, -1f, 0f) : JVector.Normalize(new JVector(R(-1f, 1f), R(-1f, 0.2f), R(-1f, 1f)));
            var max = i % 5 == 0 ? float.MaxValue : R(0.5f, 12f);
            var expected = tree.RayCast(origin, direction, max, null, null, out var proxyA, out var normalA, out var lambdaA);
            var actual = TreeRayCast.Cast(tree, origin, direction, max, default(AcceptAll), out var proxyB, out var normalB, out var lambdaB);
            Assert.Equal(expected, actual);
            if (!expected) continue;
            hits++;
            Assert.Same(proxyA, proxyB);
            Assert.Equal(BitConverter.SingleToInt32Bits(lambdaA), BitConverter.SingleToInt32Bits(lambdaB));
            Assert.Equal((normalA.X, normalA.Y, normalA.Z), (normalB.X, normalB.Y, normalB.Z));
        }
        Assert.True(hits > 1000, $"only {hits} rays hit anything");
    }
}
