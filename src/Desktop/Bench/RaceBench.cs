/*
 * Times a headless race on the first track of the catalog, with a fixed frame time of 1/60 second.
 * Content has to be loaded and the karts registered before the scene is loaded; the player's kart
 * then gets a computer driver, and the race runs past its start before the counters are read.
 * Without game data it reports a skip.
 */
using System.Diagnostics;
using Kartwheel.Game.Content;
using Kartwheel.Game.Content.Karts;
using Kartwheel.Game.Karts;
using Kartwheel.Game.Race;
using Kartwheel.Game.Tracks.Data;
using Kartwheel.Platform.Core;
using Kartwheel.Platform.Hosting;
using Kartwheel.Platform.Scenes;

namespace Kartwheel.Desktop.Bench;

/// <summary>Figures of a headless race: the whole field of computer drivers on a shipped track, frame cost, bytes allocated and speed against real time.</summary>
public static class RaceBench
{
    const float FrameTime = 1f / 60f;

    public static void Run(TextWriter output)
    {
        Engine.Reset();
        var host = new HeadlessHost(FrameTime, rethrowExceptions: false);
        if (!GameContent.LoadData() || TrackCatalog.Tracks.Count == 0)
        {
            output.WriteLine("  race: no game data found, skipped");
            return;
        }
        KartContent.Register(GameContent.Drivers);
        var track = QuickRace.Prepare(TrackCatalog.Tracks[0].Id);
        var load = Stopwatch.StartNew();
        SceneManager.LoadScene(track.BuildIndex);
        load.Stop();
        BenchRunner.Row(output, $"race scene {track.Id} with {GameManager.Karts.Count} karts", load.Elapsed.TotalMilliseconds, "ms to load");

        // Nobody at the keys: every kart has a computer driver.
        var player = GameManager.player;
        // The human input is destroyed at once, not at the end of a frame, so the kart never
        // carries both inputs.
        if (player != null && player.GetComponent<KartInputPlayer>() is { } human)
        {
            EngineObject.DestroyImmediate(human);
            player.gameObject.AddComponent<KartInputAI>();
        }
        // The allowance of 60 * 30 is 1,800 frames, or 30 seconds of game time.
        host.RunUntil(() => GameManager.raceStarted, 60 * 30);
        host.RunSeconds(5f); // past the start and the first boosts

        const int frames = 3_000;
        var alloc = GC.GetAllocatedBytesForCurrentThread();
        var sw = Stopwatch.StartNew();
        host.RunFrames(frames);
        sw.Stop();
        var bytes = GC.GetAllocatedBytesForCurrentThread() - alloc;
        var msPerFrame = sw.Elapsed.TotalMilliseconds / frames;
        BenchRunner.Row(output, "race frame, 60 fps, 0.02 s physics step", msPerFrame * 1000, "us/frame");
        BenchRunner.Row(output, "race bytes allocated per frame", (double)bytes / frames, "B/frame (budget 0)");
        // Game time per frame over measured time: 0.1 ms a frame gives 16.67 / 0.1, about 167
        // times real time.
        BenchRunner.Row(output, "race speed against real time", FrameTime * 1000 / msPerFrame, "x (budget 200)");
        Engine.Reset();
    }
}
