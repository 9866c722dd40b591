/*
 * Loads the test oval as a scene and checks the race objects found in it. `Build` writes the track
 * file, loads its scene and returns the `BuiltTrack` that the `Completing` event handed to
 * `Capture`. The tests go from there to the finish line, pads, reset volumes and checkpoints, and
 * `Dispose` deletes the folder that `Build` made.
 */
using Kartwheel.Game.Race;
using Kartwheel.Game.Tracks.Building;
using Kartwheel.Game.Tracks.Data;
using Kartwheel.Game.Tracks.Objects;
using Kartwheel.Platform.Core;
using Kartwheel.Platform.Physics;
using Kartwheel.Platform.Rendering;
using Kartwheel.Platform.Scenes;

namespace Kartwheel.Game.Tests.Tracks.Objects;

public sealed class TrackObjectsTests : EngineTest
{
    string? folder;
    BuiltTrack? built;

    BuiltTrack Build()
    {
        folder = TestTrack.Folder(("test.json", TestTrack.Text));
        var track = TrackCatalog.Load(folder)[0];
        // The event belongs to the class, not to one build, so the handler is taken off again even
        // when loading throws; left on, it would let later loads write into this test's `built`.
        TrackSceneBuilder.Completing += Capture;
        try { SceneManager.LoadScene(track.BuildIndex); }
        finally { TrackSceneBuilder.Completing -= Capture; }
        host.Frame();
        return built!;
    }

    void Capture(BuiltTrack b) => built = b;

    public override void Dispose()
    {
        base.Dispose();
        // `folder` is still null when a test fails before the track file is written.
        if (folder != null) Directory.Delete(folder, true);
    }

    static void AssertListensToEveryVolume(Interactable i)
    {
        var volumes = i.GetComponentsInChildren<BoxCollider>().Where(b => b.isTrigger).ToArray();
        Assert.NotEmpty(volumes);
        // Sequences are compared item by item, so `triggers` must hold the volumes in the order
        // the child search finds them.
        Assert.Equal(volumes.Select(v => v.GetComponent<Trigger>()), i.triggers);
        Assert.Equal(TriggerType.OnVolumeEnter, i.triggerType);
    }

    [Fact]
    public void The_finish_line_pads_and_reset_volumes_of_a_built_track_react_through_their_volumes()
    {
        var track = Build();
        var line = track.finishLine.GetComponent<EndTrigger>()!;
        Assert.Same(line, EndTrigger.I);
        AssertListensToEveryVolume(line);

        var pad = Assert.Single(track.boostPads).GetComponent<BoostPad>()!;
        AssertListensToEveryVolume(pad);
        var arrows = pad.transform.Find("Arrows")!.GetComponent<MeshRenderer>()!;
        Assert.True(arrows.material!.unlit && arrows.mesh!.triangleCount > 0);

        // The file's side volume (made of pieces), the floor under the world and the ring on the land's rim.
        Assert.Equal(3, track.resetVolumes.Count);
        foreach (var volume in track.resetVolumes) AssertListensToEveryVolume(volume.GetComponent<ResetTrigger>()!);
        Assert.True(track.resetVolumes[0].GetComponent<ResetTrigger>()!.triggers.Length > 1);

        Assert.NotNull(EngineObject.FindFirstObjectByType<RaceStandings>());
    }

    [Fact]
    public void The_checkpoint_ring_runs_round_the_lap_from_just_past_the_finish_line()
    {
        var track = Build();
        var ring = EngineObject.FindFirstObjectByType<TrackCheckpoints>()!;
        Assert.InRange(ring.checkpoints.Count, 4, 16);
        Assert.Equal(ring.checkpoints.Count, TrackCheckpoints.Points);
        Assert.Equal("CheckPoint (1)", ring.checkpoints[0].gameObject.name);
        var line = track.track.CentreLine;
        var finish = track.track.Data.finishLine!.distance;
        var previous = 0f;
        foreach (var gate in ring.checkpoints)
        {
            Assert.Same(ring, gate.trackCheckpoints);
            // Distances are taken from the finish line at 150, not from the first control point,
            // so they can rise through the whole ring.
            var along = line.Ahead(finish, line.Closest(gate.transform.position, true, out _, out _));
            // Starting from 0, the strict comparison also keeps the first gate off the line
            // itself.
            Assert.True(along > previous, $"{gate.gameObject.name} at {along} after {previous}");
            previous = along;
        }
        Assert.Equal(TrackColliders.VolumeLayer, ring.checkpoints[0].gameObject.layer);
    }
}
