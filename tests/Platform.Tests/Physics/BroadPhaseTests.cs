using System.Numerics;
using Kartwheel.Platform.Physics;

namespace Kartwheel.Platform.Tests.Physics;

public sealed class BroadPhaseTests : PhysicsTest
{
    [Fact]
    public void Ground_meshes_that_overlap_each_other_leave_the_pair_table_at_its_race_size()
    {
        // Thousands of triangles of the two meshes meet on their way through the world's tree.
        Flat("ground", 50f, 30);
        Ground("overlay", 50f, 30, (x, z) => 0.01f * x);
        var ball = Body("ball", new Vector3(0f, 2f, 0f));
        Steps(60);
        Assert.Equal(PhysicsSystem.PairSlots, PhysicsSystem.PairTableSlots);
        Assert.True(ball.transform.position.Y > 0.3f, $"the ball sank into the ground: {ball.transform.position.Y}");
    }

    [Fact]
    public void The_pair_table_starts_sized_for_a_race_and_grows_for_a_crowd_that_still_collides()
    {
        Box("floor", new Vector3(0f, -0.5f, 0f), new Vector3(40f, 1f, 40f));
        Steps(1);
        Assert.Equal(PhysicsSystem.PairSlots, PhysicsSystem.PairTableSlots);

        // A tight pile of balls: far more pairs than the starting table holds.
        var balls = new List<Kartwheel.Platform.Core.SceneObject>();
        for (var y = 0; y < 8; y++)
            for (var x = 0; x < 10; x++)
                for (var z = 0; z < 10; z++)
                    balls.Add(Body($"ball{x}.{y}.{z}", new Vector3(x * 0.9f - 4f, 0.5f + y * 0.9f, z * 0.9f - 4f), radius: 0.5f));
        Steps(150);
        Assert.True(PhysicsSystem.PairTableSlots > PhysicsSystem.PairSlots, $"table still {PhysicsSystem.PairTableSlots} slots");
        var lowest = balls.Min(b => b.transform.position.Y);
        Assert.True(lowest > 0.4f, $"a ball sank into the floor: {lowest}");
    }
}
