/*
 * Watches the size of the physics pair table while colliders are added and stepped. Entries count
 * the pairs held now and slots the table's capacity, which is compared with the PairSlots starting
 * size. The crowd tests also check ball heights, so a table that stayed small by dropping contacts
 * would not pass.
 */
using System.Numerics;
using Kartwheel.Platform.Physics;

namespace Kartwheel.Platform.Tests.Physics;

public sealed class BroadPhaseTests : PhysicsTest
{
    [Fact]
    public void Static_colliders_that_overlap_hold_no_pair_and_a_body_between_them_still_does()
    {
        Box("pillar", Vector3.Zero, new Vector3(1f, 4f, 1f));
        Box("gate", new Vector3(0.5f, 0f, 0f), new Vector3(3f, 3f, 3f), trigger: true);
        Steps(2);
        // The pillar spans x -0.5 to 0.5 and the gate -1 to 2, so they overlap, yet neither can
        // move.
        Assert.Equal(0, PhysicsSystem.PairTableEntries);
        Body("ball", new Vector3(0.5f, 0f, 0f), gravity: false);
        Steps(1);
        // One pair with the pillar and one with the gate, as the ball's centre lies on the
        // pillar's face and inside the gate.
        Assert.Equal(2, PhysicsSystem.PairTableEntries);
    }

    public static TheoryData<string> GroundCrowds => new() { "static crates", "still balls" };

    [Theory]
    [MemberData(nameof(GroundCrowds))]
    public void A_ground_mesh_that_comes_in_under_a_crowd_leaves_the_pair_table_at_its_race_size(string crowd)
    {
        // Hundreds of things stand where the mesh comes in, each meeting a few of its triangles.
        var balls = new List<Kartwheel.Platform.Core.SceneObject>();
        for (var x = 0; x < 20; x++)
            for (var z = 0; z < 20; z++)
            {
                // Centres run from -19 to 19 in steps of 2. At height 0.45 a unit crate reaches
                // down to -0.05, so it already crosses the ground when the mesh arrives.
                var at = new Vector3(x * 2f - 19f, 0.45f, z * 2f - 19f);
                if (crowd == "static crates") Box($"crate{x}.{z}", at, Vector3.One);
                else balls.Add(Body($"ball{x}.{z}", at, gravity: false));
            }
        // Puts the crowd into the world first, so the mesh has to meet all 400 at once.
        Steps(1);
        Flat("ground", 25f, 25);
        Steps(30);
        Assert.Equal(PhysicsSystem.PairSlots, PhysicsSystem.PairTableSlots);
        foreach (var ball in balls)
            Assert.True(ball.transform.position.Y > 0.4f, $"{ball.name} sank into the ground: {ball.transform.position.Y}");
    }

    [Fact]
    public void The_pair_table_starts_sized_for_a_race_and_grows_for_a_crowd_that_still_collides()
    {
        Box("floor", new Vector3(0f, -0.5f, 0f), new Vector3(40f, 1f, 40f));
        Steps(1);
        Assert.Equal(PhysicsSystem.PairSlots, PhysicsSystem.PairTableSlots);

        // A tight pile of balls: far more pairs than the starting table holds.
        var balls = new List<Kartwheel.Platform.Core.SceneObject>();
        // 800 balls one unit wide, set 0.9 apart, so neighbours overlap from the first step.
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
