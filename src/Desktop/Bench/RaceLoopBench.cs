using Kartwheel.Game.Content.Sounds;
using Kartwheel.Game.Race;
using Kartwheel.Game.Tracks.Building;
using Kartwheel.Platform.Scenes;
using Kartwheel.Platform.Core;
using Kartwheel.Platform.Diagnostics;

namespace Kartwheel.Desktop.Bench;

/// <summary>
/// The complete race frame in a warm process: a whole 3-lap race of 8 computer karts on meadow,
/// items on, HUD and standings included, as "sim" runs it. One race warms the process up, three
/// seeds are timed, and a fourth race is split into the frame's phases.
/// </summary>
public static class RaceLoopBench
{
    const string Track = "meadow";

    public static void Run(TextWriter output)
    {
        Engine.Reset();
        // Made first, so that no clip is synthesised inside a timed race.
        SoundLibrary.MakeAll();
        try { RaceSimulation.Run(Track, 8, 3, 1); }
        catch (Exception e) when (e is InvalidOperationException or ArgumentException)
        {
            output.WriteLine($"  race loop: {e.Message}, skipped");
            return;
        }

        double wall = 0, race = 0;
        long bytes = 0, steady = 0;
        var frames = 0;
        for (var seed = 1; seed <= 3; seed++)
        {
            var r = RaceSimulation.Run(Track, 8, 3, seed);
            wall += r.wallSeconds;
            race += r.raceSeconds;
            frames += r.raceFrames;
            bytes += r.steadyBytes;
            steady += r.steadyFrames;
        }
        BenchRunner.Row(output, $"race loop, {Track}, 8 karts, 3 laps, seeds 1-3", wall * 1e6 / frames, "us/frame (1/60 s frame; goal 33)");
        BenchRunner.Row(output, "race loop speed", race / wall, "x real time (goal 500)");
        BenchRunner.Row(output, "race loop bytes per steady frame", steady > 0 ? (double)bytes / steady : 0, "B/frame (budget 0)");

        // The phases of the race itself, from the start (the count-down and the grid's first frames are left out).
        FrameProfile.Enabled = true;
        TrackSceneBuilder.Completing += ClearAtStart;
        try { RaceSimulation.Run(Track, 8, 3, 1); }
        finally
        {
            FrameProfile.Enabled = false;
            TrackSceneBuilder.Completing -= ClearAtStart;
        }
        for (var p = 0; p < FrameProfile.PhaseCount; p++)
        {
            var phase = (FrameProfile.Phase)p;
            BenchRunner.Row(output, $"  phase {phase}", FrameProfile.MicrosecondsPerFrame(phase), $"us/frame, {FrameProfile.BytesPerFrame(phase):0.##} B/frame");
        }

        // Once more with every component hook timed (the clock reads make this race slower).
        FrameProfile.Enabled = FrameProfile.ByComponent = true;
        TrackSceneBuilder.Completing += ClearAtStart;
        try { RaceSimulation.Run(Track, 8, 3, 1); }
        finally
        {
            FrameProfile.Enabled = FrameProfile.ByComponent = false;
            TrackSceneBuilder.Completing -= ClearAtStart;
        }
        var costs = FrameProfile.ComponentCosts();
        for (var i = 0; i < costs.Count && i < 15; i++)
        {
            var (type, hook, us, calls) = costs[i];
            BenchRunner.Row(output, $"  {type.Name}.{hook}", us, $"us/frame ({calls:0.#} calls)");
        }
        Engine.Reset();
    }

    // The engine is reset for each race: the hook goes in while the track is built, the manager is there once it is loaded.
    static void ClearAtStart(BuiltTrack built) => SceneManager.sceneLoaded += (_, _) =>
    {
        if (GameManager.I is { } manager) manager.OnRaceStarted += FrameProfile.Clear;
    };
}
