/*
 * Checks the finish line: when a crossing counts as a lap, when it ends a kart's race, and which
 * events follow in what order. Race sets up a circle of waypoints, the line, a results screen and
 * two karts, and Cross fakes a crossing by setting the checkpoint counter and calling Interact.
 * The line's events and the screen's opening all go into one list, so a single comparison checks
 * both content and order. The last two tests build their own line, to look at how it is found and
 * at tracks without a path.
 */
using System.Numerics;
using Kartwheel.Game.Karts;
using Kartwheel.Game.Race;
using Kartwheel.Platform.Core;
using Kartwheel.Platform.Diagnostics;

namespace Kartwheel.Game.Tests.Race;

/// <summary>Stands in for the results panel and writes down when it was opened.</summary>
public sealed class EndScreenProbe : Component, IEndScreen
{
    /// <summary>
    /// Set to the test's own event list, which places the opening among the line's events; while it
    /// is null, Enable records nothing.
    /// </summary>
    public List<string>? log;

    public void Enable() => log?.Add("end screen");
}

public sealed class EndTriggerTests : RaceTest
{
    const int Waypoints = 8;

    readonly List<string> events = new();
    EndTrigger line = null!;
    Kart player = null!;
    Kart other = null!;

    /// <summary>
    /// The handlers are attached before StartRace, so nothing the line raises during the race is
    /// missed.
    /// </summary>
    void Race(int laps)
    {
        Manager(Circle(Waypoints), laps);
        line = Gate<EndTrigger>("Finish Line", new Vector3(50, 0, 0), new Vector3(20, 8, 3));
        var screen = new SceneObject("End Screen");
        screen.AddComponent<EndScreenProbe>().log = events;
        // Switched off as it is before the finish; the line must still reach it and call Enable.
        screen.SetActive(false);
        player = NewKart("Player", new Vector3(50, 0, -5));
        other = NewKart("Rival", new Vector3(45, 0, -5));
        GameManager.player = player;
        line.OnPlayerLapFinish += lap => events.Add($"lap {lap}");
        line.OnPlayerRaceFinish += () => events.Add("player finished");
        // Reads the kart's state at the moment of the event, so the text proves that the kart was
        // stopped and marked finished before listeners heard of it.
        line.OnKartRaceFinish += k => events.Add($"{k.gameObject.name} finished, can move {k.CanMove}, finished {k.raceFinished}");
        GameManager.I!.StartRace();
    }

    /// <summary>
    /// Sets the counter directly instead of driving the kart past the waypoints, so a test can pick
    /// any value, even one too high.
    /// </summary>
    void Cross(Kart kart, int counter)
    {
        kart.passedCheckpoints = counter;
        line.Interact(ColliderOf(kart));
    }

    /// <summary>
    /// With 8 waypoints, counters of 0, 7 and 9 leave the kart on lap 1 and only 8 brings lap 2.
    /// The 9 shows that the test is for equality, not for "at least".
    /// </summary>
    [Theory]
    [InlineData(0, 1)]
    [InlineData(Waypoints - 1, 1)]
    [InlineData(Waypoints + 1, 1)]
    [InlineData(Waypoints, 2)]
    public void A_lap_counts_only_when_the_counter_equals_the_track_paths_waypoints(int counter, int lap)
    {
        Race(laps: 3);
        Cross(player, counter);
        Assert.Equal(lap, player.CurLap);
        Assert.Equal(lap == 2 ? new[] { "lap 2" } : Array.Empty<string>(), events);
    }

    [Fact]
    public void In_a_one_lap_race_the_first_lap_finishes_the_player_in_order_lap_screen_player_kart_then_the_log()
    {
        Race(laps: 1);
        using var log = Log.Capture();
        Cross(player, Waypoints);
        // Laps count from 1 and go up before the finish is judged, so the end of a one-lap race is
        // reported as lap 2.
        Assert.Equal(new[] { "lap 2", "end screen", "player finished", "Player finished, can move False, finished True" }, events);
        Assert.Contains("The Kart : Player Finished The Race! ", log.Lines);
    }

    [Fact]
    public void Another_kart_finishing_raises_only_the_kart_event_and_opens_no_screen()
    {
        Race(laps: 2);
        Cross(other, Waypoints);
        Assert.Empty(events);
        Assert.Equal(2, other.CurLap);
        Cross(other, Waypoints);
        Assert.Equal(new[] { "Rival finished, can move False, finished True" }, events);
        // The same rule over two laps: the kart ends on lap 3, one past the race's length.
        Assert.Equal(3, other.CurLap);
    }

    [Fact]
    public void A_finished_kart_crossing_again_counts_no_lap_and_raises_nothing_more()
    {
        Race(laps: 1);
        Cross(player, Waypoints);
        events.Clear();
        Cross(player, Waypoints);
        Assert.Empty(events);
        // Still 2, although the counter was right for another lap: a finished kart is turned away
        // before its lap goes up.
        Assert.Equal(2, player.CurLap);
        // Finished a second time (the room's word after the line's): still the one place.
        Cross(other, Waypoints);
        // Calls Finish directly, bypassing the crossing, after the rival has come in. The player
        // must keep first place and appear once in the list.
        line.Finish(player);
        Assert.Equal(new[] { player, other }, line.Finishers);
        Assert.Equal((1, 2), (player.progress.place, other.progress.place));
    }

    [Fact]
    public void Things_that_are_not_karts_and_no_collider_at_all_change_nothing()
    {
        Race(laps: 1);
        var box = new SceneObject("box").AddComponent<Platform.Physics.BoxCollider>();
        line.Interact(box);
        line.Interact(null);
        Assert.Empty(events);
    }

    [Fact]
    public void The_scenes_finish_line_is_found_and_found_again_once_it_is_gone()
    {
        Race(laps: 3);
        Assert.Same(line, EndTrigger.I);
        // Destroyed at once, without waiting for a frame, so the next line already sees the lookup
        // come up empty.
        EngineObject.DestroyImmediate(line.gameObject);
        Assert.Null(EndTrigger.I);
        var next = Gate<EndTrigger>("Finish Line", Vector3.Zero, Vector3.One);
        Assert.Same(next, EndTrigger.I);
    }

    [Fact]
    public void Without_a_track_path_a_lap_is_the_checkpoint_ring_gone_round()
    {
        Manager(null, laps: 3);
        var ring = new SceneObject("Checkpoints").AddComponent<TrackCheckpoints>();
        for (var i = 0; i < 3; i++) Gate<CheckPoint>("gate", new Vector3(i * 20, 0, 0), Vector3.One * 4, ring.transform);
        line = Gate<EndTrigger>("Finish Line", new Vector3(-20, 0, 0), Vector3.One * 4);
        var kart = NewKart("kart", new Vector3(0, 0, -30));
        host.Frame();
        GameManager.I!.StartRace();
        // Crossed before any gate was passed, as when starting from behind the line, so lap 1
        // stays.
        line.Interact(ColliderOf(kart));
        Assert.Equal(1, kart.CurLap);
        for (var lap = 2; lap <= 3; lap++)
        {
            // The gates are passed in ring order, 0, 1, 2, and only then the line. The first round
            // gives lap 2 and the second lap 3, which is still within the three-lap race.
            for (var i = 0; i < 3; i++) ring.CheckOrdre(kart, i);
            line.Interact(ColliderOf(kart));
            Assert.Equal(lap, kart.CurLap);
        }
    }
}
