using System.Numerics;
using Jitter2.Collision;
using Jitter2.Collision.Shapes;
using Kartwheel.Platform.Core;
using Kartwheel.Platform.Physics;
using PhysicsApi = Kartwheel.Platform.Physics.Physics;

namespace Kartwheel.Platform.Tests.Physics;

/// <summary>
/// A mesh's triangles live only in the mesh tree, never in the world's broad phase, and still
/// hold bodies up, take rays, and come and go with their collider.
/// </summary>
public sealed class MeshTreeTests : PhysicsTest
{
    [Fact]
    public void Mesh_triangles_stay_out_of_the_world_tree_and_still_work_through_enable_move_and_destroy()
    {
        var ball = Body("ball", new Vector3(0f, 3f, 0f));
        Steps(1);
        var proxies = PhysicsSystem.WorldTreeProxyCount;
        var ground = Flat(cells: 20);
        Assert.Equal(800, ground.triangleCount);
        Steps(120);
        Assert.Equal(proxies, PhysicsSystem.WorldTreeProxyCount);
        Assert.InRange(ball.transform.position.Y, 0.3f, 0.6f);
        Assert.True(PhysicsApi.Raycast(new Vector3(7f, 5f, 3f), -Vector3.UnitY, out var hit, 10f));
        Assert.Same(ground, hit.collider);

        ground.gameObject.SetActive(false);
        Steps(1);
        Assert.False(PhysicsApi.Raycast(new Vector3(7f, 5f, 3f), -Vector3.UnitY, 10f));
        ground.transform.position = new Vector3(0f, -2f, 0f);
        ground.gameObject.SetActive(true);
        Steps(120);
        Assert.Equal(proxies, PhysicsSystem.WorldTreeProxyCount);
        Assert.InRange(ball.transform.position.Y, -1.7f, -1.4f);
        Assert.True(PhysicsApi.Raycast(new Vector3(7f, 5f, 3f), -Vector3.UnitY, out hit, 10f));
        Assert.Equal(-2f, hit.point.Y, 3);

        EngineObject.Destroy(ground.gameObject);
        Steps(30);
        Assert.Equal(proxies, PhysicsSystem.WorldTreeProxyCount);
        Assert.False(PhysicsApi.Raycast(new Vector3(7f, 5f, 3f), -Vector3.UnitY, 10f));
        Assert.True(ball.transform.position.Y < -2f, "the ball falls once the ground is gone");
    }

    // The mesh tree's own add skips the search for pairs; the tree must come out node for node as
    // the library's add leaves it, or rays (and so seeded races) would answer differently.
    [Fact]
    public void The_mesh_tree_comes_out_node_for_node_as_the_trees_own_add_builds_it()
    {
        const int n = 40;
        var random = new Random(3);
        var vertices = new Vector3[(n + 1) * (n + 1)];
        for (var z = 0; z <= n; z++)
            for (var x = 0; x <= n; x++)
                vertices[z * (n + 1) + x] = new Vector3(x * 2f - n, (float)random.NextDouble() * 3f, z * 2f - n);
        var indices = new List<int>();
        for (var z = 0; z < n; z++)
            for (var x = 0; x < n; x++)
            {
                var a = z * (n + 1) + x;
                indices.AddRange([a, a + n + 1, a + 1, a + 1, a + n + 1, a + n + 2]);
            }
        var mesh = new TriangleMeshData(vertices, indices.ToArray()).For(Vector3.One)!;
        List<RigidBodyShape> Triangles()
        {
            var list = new List<RigidBodyShape>();
            for (var i = 0; i < mesh.Indices.Length; i++)
            {
                var t = new MeshTriangle(mesh, i);
                t.UpdateWorldBoundingBox();
                list.Add(t);
            }
            return list;
        }

        var expected = new DynamicTree(static (_, _) => false);
        foreach (var t in Triangles()) expected.AddProxy(t, false);
        var actual = new DynamicTree(static (_, _) => false);
        var triangles = Triangles();
        MeshTreeShapes.AddToPairlessTree(actual, triangles);

        Assert.Equal(expected.Proxies.Count, actual.Proxies.Count);
        Assert.Equal(expected.Root, actual.Root);
        var want = expected.Nodes.ToArray();
        var got = actual.Nodes.ToArray();
        Assert.Equal(want.Length, got.Length);
        for (var i = 0; i < want.Length; i++)
        {
            var (w, g) = (want[i], got[i]);
            Assert.Equal((w.Left, w.Right, w.Parent, w.Height, w.LeafCount), (g.Left, g.Right, g.Parent, g.Height, g.LeafCount));
            Assert.Equal(w.ExpandedBox, g.ExpandedBox);
            Assert.Equal(w.Proxy is MeshTriangle tw ? tw.Index : -1, g.Proxy is MeshTriangle tg ? tg.Index : -1);
        }
        // Each triangle is known to the tree as one of its own, and a second add is refused as before.
        foreach (var t in triangles) Assert.False(actual.IsActive(t));
        Assert.Throws<ArgumentException>(() => MeshTreeShapes.AddToPairlessTree(actual, [triangles[0]]));
    }
}
