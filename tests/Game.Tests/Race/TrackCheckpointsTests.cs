/*
 * Checks the ring of gates that counts a kart's way round a track. Ring builds up to four gates
 * under one TrackCheckpoints, by way of RaceTest's Gate helper, and runs a frame so that the ring
 * is set up. Most tests then start the race and report crossings by calling CheckOrdre themselves;
 * one lets the physics carry a kart through a gate instead. The positions and the list of karts
 * are static state, so a manager and the karts have to be made before the start that is meant to
 * take them in.
 */
using System.Numerics;
using Kartwheel.Game.Race;
using Kartwheel.Platform.Core;
using Kartwheel.Platform.Physics;

namespace Kartwheel.Game.Tests.Race;

public sealed class TrackCheckpointsTests : RaceTest
{
    /// <summary>A ring of gates on a square of side 40, in hierarchy order, set up before the first frame.</summary>
    TrackCheckpoints Ring(int gates = 4, bool autoSize = false)
    {
        var go = new SceneObject("Checkpoints");
        var ring = go.AddComponent<TrackCheckpoints>();
        // This and the gates have to be in place before the frame below; by the end of that frame
        // the ring has the list, names and directions that the tests read.
        ring.autoSize = autoSize;
        Vector3[] corners = { new(0, 0, 0), new(40, 0, 0), new(40, 2, 40), new(0, 0, 40) };
        for (var i = 0; i < gates; i++) Gate<CheckPoint>("gate", corners[i], new Vector3(10f, 4f, 2f), go.transform);
        host.Frame();
        return ring;
    }

    [Fact]
    public void Set_up_numbers_the_gates_keeps_their_positions_and_turns_each_along_the_ring()
    {
        // The gates are all created under the name "gate", so the numbered names, counted from 1
        // while the positions are indexed from 0, show that set-up renamed them.
        var ring = Ring();
        Assert.Equal(new[] { "CheckPoint (1)", "CheckPoint (2)", "CheckPoint (3)", "CheckPoint (4)" }, ring.checkpoints.Select(c => c.gameObject.name));
        Assert.Equal(4, TrackCheckpoints.Points);
        Assert.Equal(new Vector3(40, 2, 40), TrackCheckpoints.positions[2]);
        // Gate 0 faces from the last gate (0, 0, 40) to the next (40, 0, 0); gate 2 faces level although it stands higher.
        AssertDirection(Vector3.Normalize(new Vector3(1, 0, -1)), ring.checkpoints[0].transform.forward);
        AssertDirection(Vector3.Normalize(new Vector3(-1, 0, 1)), ring.checkpoints[2].transform.forward);
        Assert.Same(ring, ring.checkpoints[1].trackCheckpoints);
        // With autoSize off the box keeps the size that Ring gave it.
        Assert.Equal(new Vector3(10f, 4f, 2f), ring.checkpoints[0].GetComponent<BoxCollider>()!.size);
    }

    [Fact]
    public void Auto_size_gives_every_gate_the_track_size_standing_on_the_road_and_inactive_gates_count()
    {
        var go = new SceneObject("Checkpoints");
        go.SetActive(false);
        var ring = go.AddComponent<TrackCheckpoints>();
        ring.autoSize = true;
        Gate<CheckPoint>("a", Vector3.Zero, Vector3.One, go.transform);
        // Gate leaves its object active, so "b" is switched off again here, while the parent is
        // still inactive. The count of 2 below shows that the ring collects it all the same.
        Gate<CheckPoint>("b", new Vector3(50, 0, 0), Vector3.One, go.transform).gameObject.SetActive(false);
        go.SetActive(true);
        host.Frame();
        Assert.Equal(2, ring.checkpoints.Count);
        var box = ring.checkpoints[1].GetComponent<BoxCollider>()!;
        // A centre at half the height, 9 of 18, puts the bottom of the box at the gate's own
        // level.
        Assert.Equal((new Vector3(25, 18, 5), new Vector3(0, 9, 0)), (box.size, box.center));
    }

    static void AssertDirection(Vector3 expected, Vector3 actual) => Assert.True(Vector3.Distance(expected, actual) < 1e-4f, $"{actual} is not {expected}");

    [Theory]
    [InlineData(false, new[] { 1, 1, 2, 3 })]
    [InlineData(true, new[] { 0, 0, 0, 0 })]
    public void Only_the_expected_gate_counts_so_zero_two_one_gains_one_then_one_more_and_a_track_path_keeps_the_counter(bool withPath, int[] counts)
    {
        Manager(withPath ? Circle() : null);
        var ring = Ring();
        var kart = NewKart("kart", new Vector3(0, 0, -30));
        ring.StartRace();
        var seen = new List<int>();
        // Gate 0 counts, gate 2 comes too early and leaves the count at 1, gate 1 makes it 2 and
        // gate 2 then makes it 3. With a track path passedCheckpoints stays at 0, yet nextGate
        // still moves on to 3.
        foreach (var gate in new[] { 0, 2, 1, 2 })
        {
            ring.CheckOrdre(kart, gate);
            seen.Add(kart.passedCheckpoints);
        }
        Assert.Equal(counts, seen);
        Assert.Equal(3, kart.progress.nextGate);
    }

    [Fact]
    public void A_kart_that_came_after_the_start_is_ignored_until_a_start_that_it_is_on_the_grid_for()
    {
        Manager(null);
        var ring = Ring();
        NewKart("early", new Vector3(0, 0, -30));
        ring.StartRace();
        var late = NewKart("late", new Vector3(0, 0, -60));
        ring.CheckOrdre(late, 0);
        // A kart that no start has taken in has nextGate -1, so its crossing of gate 0 changes
        // nothing.
        Assert.Equal((0, -1), (late.passedCheckpoints, late.progress.nextGate));

        // Clearing the static list lets the second start take in the late kart as well; its first
        // crossing then gives one gate passed and gate 1 as the next.
        GameManager.Karts = null;
        ring.StartRace();
        ring.CheckOrdre(late, 0);
        Assert.Equal((1, 1), (late.passedCheckpoints, late.progress.nextGate));
    }

    [Fact]
    public void In_a_ring_of_one_gate_every_crossing_counts()
    {
        Manager(null);
        var ring = Ring(gates: 1);
        var kart = NewKart("kart", new Vector3(0, 0, -30));
        ring.StartRace();
        var line = Gate<EndTrigger>("Finish Line", new Vector3(0, 0, -20), Vector3.One * 4);
        // With one gate the next index wraps from 0 back to 0, so the gate is due again at once.
        // Three rounds of gate and finish line take CurLap to 4.
        for (var i = 0; i < 3; i++)
        {
            ring.CheckOrdre(kart, 0);
            Assert.Equal(0, kart.progress.nextGate);
            line.Interact(ColliderOf(kart));
        }
        Assert.Equal(4, kart.CurLap);
    }

    [Fact]
    public void A_kart_driving_through_a_gate_is_counted_and_a_tagged_ball_without_a_kart_is_not()
    {
        var gm = Manager(null);
        Ring();
        var kart = NewKart("kart", new Vector3(0, 0.5f, -10));
        // The ball has the tag that volumes look for but no Kart component, and it follows the
        // kart through the same gate.
        var ball = new SceneObject("ball") { tag = "Kart" };
        ball.transform.position = new Vector3(0, 0.5f, -14);
        ball.AddComponent<RigidBody>().useGravity = false;
        ball.AddComponent<SphereCollider>();
        gm.StartRace();
        host.Frame();
        kart.controller!.rb!.velocity = new Vector3(0, 0, 20);
        ball.GetComponent<RigidBody>()!.velocity = new Vector3(0, 0, 20);
        // Sixty steps of 0.02 s are 1.2 s, or 24 units at a steady 20 units/s. That is enough to
        // take the kart from z -10 through gate 0, while gate 1 is 40 units off to the side.
        Steps(60);
        Assert.Equal(1, kart.passedCheckpoints);
        Assert.Equal(1, kart.progress.nextGate);
    }

    [Fact]
    public void The_developer_overlay_draws_the_ring_lifted_above_the_gates_with_a_moving_marker()
    {
        var ring = Ring();
        Platform.Rendering.DebugDraw.enabled = true;
        try
        {
            // Drops lines left from before, so that what is found below was drawn in the one frame
            // that follows.
            Platform.Rendering.DebugDraw.Clear();
            host.Frame();
            var lines = Platform.Rendering.DebugDraw.Lines;
            Assert.Contains(lines, l => l.color == Platform.Mathematics.Color.magenta && l.from == TrackCheckpoints.positions[0] + ring.offset);
            Assert.Contains(lines, l => l.color == Platform.Mathematics.Color.green);
            Assert.InRange(ring.targetDstPercent, 0.001f, 0.1f);
        }
        finally { Platform.Rendering.DebugDraw.enabled = false; }
    }
}
