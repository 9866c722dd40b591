using System.Numerics;
using Kartwheel.Platform.Core;
using Kartwheel.Platform.Physics;

namespace Kartwheel.Platform.Tests.Physics;

/// <summary>
/// A kinematic body that carries only triggers (a kart's trigger box, moved by its transform)
/// keeps no pairs in the broad phase's table, yet meets triggers and colliders as any body does.
/// </summary>
public sealed class PairlessCarrierTests : PhysicsTest
{
    static (SceneObject go, BoxCollider box) Carrier(Vector3 position)
    {
        var go = new SceneObject("carrier");
        go.transform.position = position;
        var rb = go.AddComponent<RigidBody>();
        rb.isKinematic = true;
        rb.useGravity = false;
        var box = go.AddComponent<BoxCollider>();
        box.size = Vector3.One;
        box.isTrigger = true;
        return (go, box);
    }

    [Fact]
    public void A_carrier_moved_a_little_each_step_enters_and_exits_triggers_and_colliders_when_it_touches_them()
    {
        var gate = Box("gate", Vector3.Zero, new Vector3(2f, 2f, 2f), trigger: true).gameObject.AddComponent<TriggerLog>();
        var wall = Box("wall", new Vector3(6f, 0f, 0f), new Vector3(2f, 2f, 2f)).gameObject.AddComponent<TriggerLog>();
        var (carrier, _) = Carrier(new Vector3(-3.25f, 0f, 0f));
        var log = carrier.AddComponent<TriggerLog>();
        for (var i = 1; i <= 22; i++)
        {
            carrier.transform.position = new Vector3(-3.25f + 0.5f * i, 0f, 0f);
            Steps(1);
        }
        // gate: in from x = -1.25 (step 4) to x = 1.25 (step 9); wall: from x = 4.75 (16) to 7.25 (21)
        Assert.Equal(new[] { "enter carrier @4", "exit carrier @10" }, new[] { gate.entries[0], gate.entries[^1] });
        Assert.Equal("e" + new string('s', 5) + "x", gate.Kinds);
        Assert.Equal(new[] { "enter carrier @16", "exit carrier @22" }, new[] { wall.entries[0], wall.entries[^1] });
        Assert.Equal("e" + new string('s', 5) + "x", wall.Kinds);
        Assert.Equal(gate.Kinds + wall.Kinds, log.Kinds);
    }

    [Fact]
    public void A_moving_carrier_holds_no_pairs_in_the_broad_phase()
    {
        for (var i = 0; i < 6; i++) Box($"crate{i}", new Vector3(i * 0.8f, 0f, 0f), new Vector3(1f, 1f, 1f));
        Body("ball", new Vector3(0f, 0.9f, 0f), gravity: false);
        Steps(2);
        var without = PhysicsSystem.PairTableEntries;
        Assert.True(without > 0, "the ball meets no crate");

        var (carrier, _) = Carrier(new Vector3(1f, 0f, 0f));
        for (var i = 1; i <= 5; i++)
        {
            carrier.transform.position = new Vector3(1f + 0.1f * i, 0f, 0.05f * i);
            Steps(1);
        }
        Assert.Equal(without, PhysicsSystem.PairTableEntries);
    }

    public static TheoryData<string> SolidChanges => new() { "its box turns solid", "it gets a solid box" };

    [Theory]
    [MemberData(nameof(SolidChanges))]
    public void A_carrier_that_stops_carrying_only_triggers_pushes_a_still_ball_out_of_its_box(string change)
    {
        var (carrier, box) = Carrier(Vector3.Zero);
        box.size = new Vector3(4f, 1f, 4f);
        // a still ball never looks for new pairs itself: the carrier's side must find it
        var ball = Body("ball", new Vector3(0f, 0.8f, 0f), gravity: false);
        for (var i = 1; i <= 5; i++)
        {
            carrier.transform.position = new Vector3(0.01f * i, 0f, 0f);
            Steps(1);
        }
        Assert.Equal(0.8f, ball.transform.position.Y, 4);
        if (change == "its box turns solid") box.isTrigger = false;
        else carrier.AddComponent<BoxCollider>().size = new Vector3(4f, 1f, 4f);
        Steps(30);
        var y = ball.transform.position.Y;
        Assert.True(y > 0.95f, $"the carrier's box did not push the ball out: y = {y}");
    }
}
