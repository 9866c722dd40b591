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
public sealed class ColumnRayIndexTests
{
    readonly struct AcceptAll : TreeRayCast.IFilter
    {
        public bool Pre(IDynamicTreeProxy proxy) => true;
        public bool Post(float lambda, in JVector normal) => true;
    }

    /// <summary>Skips every third leaf and hits that start inside, as a layer mask and the query do.</summary>
    readonly struct SomeLeaves : TreeRayCast.IFilter
    {
        public bool Pre(IDynamicTreeProxy proxy) => ((MeshTriangle)proxy).Index % 3 != 1;
        public bool Post(float lambda, in JVector normal) => lambda > 0f || normal != JVector.Zero;
    }

    static readonly Random random = new(11);

    static float R(float a, float b) => a + (float)random.NextDouble() * (b - a);

    /// <summary>
    /// Ground meshes as the physics world keeps them: a bumpy grid, a second deck over part of it,
    /// a copy of some of its triangles (exact ties), a few huge and slanted triangles, all in a
    /// tree of their own on a static body that is moved off the origin.
    /// </summary>
    static DynamicTree MeshTree(World world, JVector at)
    {
        const int n = 20;
        var vertices = new List<Vector3>();
        var indices = new List<int>();
        void Grid(float y0, float size, int cells, bool bumpy)
        {
            var first = vertices.Count;
            for (var z = 0; z <= cells; z++)
                for (var x = 0; x <= cells; x++)
                    vertices.Add(new Vector3(x * size - cells * size / 2f, y0 + (bumpy && (x + z) % 3 == 0 ? R(-0.5f, 0.5f) : 0f), z * size - cells * size / 2f));
            for (var z = 0; z < cells; z++)
                for (var x = 0; x < cells; x++)
                {
                    var a = first + z * (cells + 1) + x;
                    indices.AddRange([a, a + cells + 1, a + 1, a + 1, a + cells + 1, a + cells + 2]);
                }
        }
        Grid(0f, 2f, n, true);
        Grid(3f, 1.5f, 8, false);
        var copies = indices.Count / 4;
        for (var i = 0; i < copies; i += 3) indices.Add(indices[i]);
        while (indices.Count % 3 != 0) indices.RemoveAt(indices.Count - 1);
        for (var i = 0; i < 6; i++)
        {
            var a = vertices.Count;
            vertices.Add(new Vector3(R(-60f, 60f), R(-3f, 1f), R(-60f, 60f)));
            vertices.Add(new Vector3(R(-60f, 60f), R(-3f, 6f), R(-60f, 60f)));
            vertices.Add(new Vector3(R(-60f, 60f), R(-3f, 1f), R(-60f, 60f)));
            indices.AddRange(i % 2 == 0 ? [a, a + 1, a + 2] : [a, a + 2, a + 1]);
        }
        var mesh = new TriangleMeshData(vertices.ToArray(), indices.ToArray()).For(Vector3.One)!;
        var ground = world.CreateRigidBody();
        var triangles = new List<RigidBodyShape>();
        for (var i = 0; i < mesh.Indices.Length; i++) triangles.Add(new MeshTriangle(mesh, i));
        ground.AddShapes(triangles, MassInertiaUpdateMode.Preserve);
        ground.MotionType = MotionType.Static;
        ground.Position = at;
        var tree = new DynamicTree(static (_, _) => false);
        foreach (var t in triangles)
        {
            world.DynamicTree.RemoveProxy(t);
            tree.AddProxy(t, false);
        }
        return tree;
    }

    // The kart ground rays go through the index; a seeded race needs each of them to answer as the
    // tree walk does, to the bit and to the same triangle where two meet the ray at one distance.
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Vertical_rays_find_what_the_tree_walk_finds(bool filtered)
    {
        using var world = new World();
        var at = new JVector(3.25f, -1f, -7.5f);
        var tree = MeshTree(world, at);
        var index = ColumnRayIndex.Build(tree);
        Assert.Equal(tree.Proxies.Count, index.LeafCount);
        var handled = 0;
        var hits = 0;
        var ties = 0;
        for (var i = 0; i < 20000; i++)
        {
            // On grid corners and edges (seams, copies), anywhere, and past the meshes' edges.
            var origin = (i % 3) switch
            {
                0 => new JVector(random.Next(-10, 11) * 2f + at.X, R(-2f, 8f), random.Next(-40, 41) * 0.5f + at.Z),
                1 => new JVector(R(-25f, 25f) + at.X, R(-4f, 9f), R(-25f, 25f) + at.Z),
                _ => new JVector(R(-90f, 90f), R(-4f, 9f), R(-90f, 90f)),
            };
            var direction = i % 7 == 0 ? JVector.UnitY : -JVector.UnitY;
            var max = i % 5 == 0 ? float.MaxValue : R(0.1f, 9f);
            bool expected, actual;
            IDynamicTreeProxy? proxyA, proxyB;
            JVector normalA, normalB;
            float lambdaA, lambdaB;
            bool done;
            if (filtered)
            {
                expected = TreeRayCast.Cast(tree, origin, direction, max, default(SomeLeaves), out proxyA, out normalA, out lambdaA);
                actual = index.Cast(origin, direction, max, default(SomeLeaves), out done, out proxyB, out normalB, out lambdaB);
            }
            else
            {
                expected = TreeRayCast.Cast(tree, origin, direction, max, default(AcceptAll), out proxyA, out normalA, out lambdaA);
                actual = index.Cast(origin, direction, max, default(AcceptAll), out done, out proxyB, out normalB, out lambdaB);
            }
            if (!done) continue;
            handled++;
            Assert.Equal(expected, actual);
            if (!expected) continue;
            hits++;
            if (CountAt(tree, origin, direction, lambdaA) > 1) ties++;
            Assert.Same(proxyA, proxyB);
            Assert.Equal(BitConverter.SingleToInt32Bits(lambdaA), BitConverter.SingleToInt32Bits(lambdaB));
            Assert.Equal((normalA.X, normalA.Y, normalA.Z), (normalB.X, normalB.Y, normalB.Z));
        }
        Assert.True(handled > 19000, $"only {handled} rays answered by the index");
        Assert.True(hits > 5000, $"only {hits} rays hit anything");
        Assert.True(ties > 100, $"only {ties} rays met two triangles at one distance");
    }

    static int CountAt(DynamicTree tree, JVector origin, JVector direction, float lambda)
    {
        var count = 0;
        foreach (var proxy in tree.Proxies)
            if (((IRayCastable)proxy).RayCast(origin, direction, out _, out var l) && l == lambda) count++;
        return count;
    }

    [Fact]
    public void Rays_that_are_not_vertical_are_left_to_the_tree_walk()
    {
        using var world = new World();
        var index = ColumnRayIndex.Build(MeshTree(world, JVector.Zero));
        index.Cast(new JVector(1f, 5f, 1f), JVector.Normalize(new JVector(0.1f, -1f, 0f)), 10f, default(AcceptAll), out var handled, out _, out _, out _);
        Assert.False(handled);
        index.Cast(new JVector(1f, 5f, 1f), JVector.UnitX, 10f, default(AcceptAll), out handled, out _, out _, out _);
        Assert.False(handled);
    }
}
