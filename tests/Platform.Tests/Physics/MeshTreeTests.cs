using System.Numerics;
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
}
