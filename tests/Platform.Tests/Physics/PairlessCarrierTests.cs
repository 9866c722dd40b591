/*
 * Moves a kinematic body that carries a trigger box through small scenes and checks what it meets,
 * what queries see of it and what it costs the broad phase. Carrier builds the body, and the tests
 * then move it by its transform, mostly with one step after each move. The first test works out
 * the expected enter and exit events from plain distances with Track and compares them with the
 * logged ones. The last test makes the carrier solid midway, when it must start to push other
 * bodies.
 */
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
    /// <summary>
    /// Builds a unit trigger box on a kinematic body. The box is returned as well, so that tests
    /// can resize it or make it solid.
    /// </summary>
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

    [Theory]
    [InlineData(0.5f)]
    [InlineData(0.1f)]
    [InlineData(2.5f)]
    public void A_carrier_moved_each_step_enters_and_exits_triggers_and_colliders_when_it_touches_them(float stride)
    {
        var gate = Box("gate", Vector3.Zero, new Vector3(2f, 2f, 2f), trigger: true).gameObject.AddComponent<TriggerLog>();
        var wall = Box("wall", new Vector3(6f, 0f, 0f), new Vector3(2f, 2f, 2f)).gameObject.AddComponent<TriggerLog>();
        // The quarter in the start position keeps the distances below from being exactly 1.5 at
        // any of the strides, where touching or not would hang on rounding.
        var (carrier, _) = Carrier(new Vector3(-3.25f, 0f, 0f));
        var log = carrier.AddComponent<TriggerLog>();
        var expected = new List<string>();
        bool inGate = false, inWall = false;
        // Runs until a position at or beyond 8 has been tested, past the wall's reach at 7.5. With
        // a stride of 2.5 the positions are -0.75, 1.75, 4.25, 6.75 and 9.25: in the gate at frame
        // 1, out at 2, in the wall at 4, out at 5.
        for (var i = 1; -3.25f + stride * (i - 1) < 8f; i++)
        {
            var x = -3.25f + stride * i;
            // The sideways drift reaches at most 1.13, at the smallest stride, and stays below
            // 1.5, so x alone decides what is touched.
            carrier.transform.position = new Vector3(x, 0f, 0.01f * i);
            Steps(1);
            // the carrier's box reaches 0.5 each way, the gate's and the wall's 1
            Track("gate", MathF.Abs(x) < 1.5f, ref inGate, i, expected);
            Track("wall", MathF.Abs(x - 6f) < 1.5f, ref inWall, i, expected);
        }
        Assert.Equal(expected, log.entries.Where(e => !e.StartsWith("stay")).ToList());
        // Stays are counted here too: both sides of a contact must have logged the same number of
        // events.
        Assert.Equal(log.entries.Count(e => e.Contains("gate")), gate.entries.Count);
        Assert.Equal(log.entries.Count(e => e.Contains("wall")), wall.entries.Count);
    }

    [Theory]
    [InlineData(0.1f)]
    [InlineData(0.7f)]
    [InlineData(3f)]
    public void Queries_find_a_carrier_where_it_was_just_moved_to(float stride)
    {
        // scenery high above its path, so the tree has branches to walk
        for (var k = -2; k < 30; k++) Box($"lamp{k}", new Vector3(4f * k, 20f, 3f * (k % 3)), Vector3.One);
        var (carrier, box) = Carrier(Vector3.Zero);
        for (var i = 1; i <= 40; i++)
        {
            // asked at once, before the step that would put it in its place anyway
            carrier.transform.position = new Vector3(stride * i, 0f, -0.02f * i);
            var at = carrier.transform.position;
            Assert.Contains(box, Kartwheel.Platform.Physics.Physics.OverlapSphere(at, 0.1f));
            Assert.True(Kartwheel.Platform.Physics.Physics.Raycast(at + new Vector3(0f, 5f, 0f), -Vector3.UnitY, out var hit, 10f));
            Assert.Same(box, hit.collider);
            // where it was a step ago, nothing is left
            Assert.DoesNotContain(box, Kartwheel.Platform.Physics.Physics.OverlapSphere(at - new Vector3(stride + 0.6f, 0f, 0f), 0.05f));
            Steps(1);
        }
    }

    static void Track(string name, bool inside, ref bool was, int frame, List<string> expected)
    {
        if (inside != was) expected.Add($"{(inside ? "enter" : "exit")} {name} @{frame}");
        was = inside;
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
        // The carrier has been moving among the crates and near the ball, yet the table must be no
        // larger than before it was made.
        Assert.Equal(without, PhysicsSystem.PairTableEntries);
    }

    public static TheoryData<string> SolidChanges => new() { "its box turns solid", "it gets a solid box" };

    [Theory]
    [MemberData(nameof(SolidChanges))]
    public void A_carrier_that_stops_carrying_only_triggers_pushes_a_still_ball_out_of_its_box(string change)
    {
        var (carrier, box) = Carrier(Vector3.Zero);
        // The box's top is at 0.5 and the ball's lowest point at 0.8 - 0.5 = 0.3, so they overlap
        // by 0.2 from the start.
        box.size = new Vector3(4f, 1f, 4f);
        // a still ball never looks for new pairs itself: the carrier's side must find it
        var ball = Body("ball", new Vector3(0f, 0.8f, 0f), gravity: false);
        for (var i = 1; i <= 5; i++)
        {
            carrier.transform.position = new Vector3(0.01f * i, 0f, 0f);
            Steps(1);
        }
        // As long as the carrier has only a trigger, the overlap must not move the ball.
        Assert.Equal(0.8f, ball.transform.position.Y, 4);
        if (change == "its box turns solid") box.isTrigger = false;
        else carrier.AddComponent<BoxCollider>().size = new Vector3(4f, 1f, 4f);
        Steps(30);
        var y = ball.transform.position.Y;
        // Pushed fully clear, the centre would be at 0.5 + 0.5 = 1; the limit leaves 0.05 for the
        // overlap a solver may keep.
        Assert.True(y > 0.95f, $"the carrier's box did not push the ball out: y = {y}");
    }
}
