using System.Diagnostics;
using Kartwheel.Game.Content;
using Kartwheel.Game.Content.Karts;
using Kartwheel.Game.Content.Sounds;
using Kartwheel.Game.Karts;
using Kartwheel.Game.Race;
using Kartwheel.Game.Tracks.Data;
using Kartwheel.Game.Tracks.Placement;
using Kartwheel.Platform.Core;
using Kartwheel.Platform.Effects;
using Kartwheel.Platform.Hosting;
using Kartwheel.Platform.Physics;
using Kartwheel.Platform.Scenes;

namespace Kartwheel.Desktop.Bench;

/// <summary>
/// A headless race of eight computer karts on a shipped track, one 0.02 s physics step a frame:
/// bytes allocated per frame, the cost of a frame and of its physics step, how much faster than
/// real time the race runs on one core, and where the time of a frame goes. The karts take items
/// from the track's boxes and use them on each other all the while.
/// </summary>
public static class KartBench
{
    const float Step = 0.02f;

    /// <summary>
    /// Stamps the phases of each frame. The one made before the karts runs first in every hook
    /// list, the one made after them runs last, so their stamps bracket the karts' work.
    /// </summary>
    sealed class Stamp : Component
    {
        public long fixedAt, updateAt, lateAt;
        protected override void FixedUpdate() => fixedAt = Stopwatch.GetTimestamp();
        protected override void Update() => updateAt = Stopwatch.GetTimestamp();
        protected override void LateUpdate() => lateAt = Stopwatch.GetTimestamp();
    }

    public static void Run(TextWriter output)
    {
        Engine.Reset();
        var host = new HeadlessHost(Step);
        if (!GameContent.LoadData())
        {
            output.WriteLine("  kart race: the game's data could not be loaded");
            return;
        }
        SoundContent.Register();
        KartContent.Register(GameContent.Drivers);
        var track = TrackCatalog.Find("meadow") ?? TrackCatalog.Tracks[0];
        SceneManager.LoadScene(track.BuildIndex);

        var first = new SceneObject("stamp first").AddComponent<Stamp>();
        var manager = new SceneObject("Race Manager").AddComponent<GameManager>();
        manager.countDownTime = 0;
        var grid = EngineObject.FindFirstObjectByType<TrackStartPositions>()!;
        var karts = new List<Kart>();
        for (var i = 0; i < 8; i++)
        {
            var driver = GameContent.Drivers[i % GameContent.Drivers.Count];
            var slot = grid.transform.GetChild(i);
            karts.Add(EngineObject.Instantiate(driver.prefabOffline!, slot.position, slot.rotation).GetComponent<Kart>()!);
        }
        var last = new SceneObject("stamp last").AddComponent<Stamp>();

        // Off the grid and through a lap of drifts and boosts, so every kart's effects and the
        // pools have grown to what they need; then steady racing.
        host.RunSeconds(60f);

        const int frames = 6_000; // two minutes of racing
        int used = 0, itemHits = 0;
        foreach (var k in karts) { used -= k.itemsUsed; itemHits -= k.hitsTaken; }
        long kartsFixed = 0, physics = 0, updates = 0, tweens = 0, late = 0, rest = 0;
        var alloc = GC.GetAllocatedBytesForCurrentThread();
        var gcBefore = GC.CollectionCount(0);
        var wall = Stopwatch.StartNew();
        var frameStart = Stopwatch.GetTimestamp();
        for (var f = 0; f < frames; f++)
        {
            host.Frame();
            var end = Stopwatch.GetTimestamp();
            kartsFixed += last.fixedAt - first.fixedAt;
            physics += first.updateAt - last.fixedAt;
            updates += last.updateAt - first.updateAt;
            tweens += first.lateAt - last.updateAt;
            late += last.lateAt - first.lateAt;
            rest += end - last.lateAt + first.fixedAt - frameStart;
            frameStart = end;
        }
        wall.Stop();
        var bytes = GC.GetAllocatedBytesForCurrentThread() - alloc;
        var collections = GC.CollectionCount(0) - gcBefore;

        foreach (var k in karts) { used += k.itemsUsed; itemHits += k.hitsTaken; }
        var frameUs = wall.Elapsed.TotalMilliseconds * 1000 / frames;
        double Us(long ticks) => ticks * 1e6 / Stopwatch.Frequency / frames;
        var particles = 0;
        foreach (var ps in ParticleSystem.ActiveSystems) particles += ps.particleCount;
        var moved = 0;
        foreach (var k in karts) if (k.passedCheckpoints > 0 || k.CurLap > 1) moved++;

        BenchRunner.Row(output, $"race frame, 8 karts on {track.Name} (0.02 s step)", frameUs, "us/frame");
        BenchRunner.Row(output, "race seconds per wall second", Step * frames / wall.Elapsed.TotalSeconds, "x real time (goal 200)");
        BenchRunner.Row(output, "bytes allocated per race frame", (double)bytes / frames, $"B/frame (goal 0; {collections} gen-0 GCs)");
        BenchRunner.Row(output, "  physics step (Jitter2, 8 spheres + 8 boxes)", Us(physics) / 1000, "ms/step (budget 0.3)");
        BenchRunner.Row(output, "  karts' physics work (drive, probe, slope)", Us(kartsFixed), "us/frame");
        BenchRunner.Row(output, "  Update (drivers, controllers, animation)", Us(updates), "us/frame");
        BenchRunner.Row(output, "  sequences, delayed calls, tweens", Us(tweens), "us/frame");
        BenchRunner.Row(output, "  LateUpdate (particles, animators)", Us(late), "us/frame");
        BenchRunner.Row(output, "  cameras, audio, UI, input, the rest", Us(rest), "us/frame");
        BenchRunner.Row(output, "  live particles at the end", particles, $"({moved}/8 karts on their way)");
        BenchRunner.Row(output, "  items used while measured", used, $"items ({itemHits} hits)");

        // One ground probe alone, as each kart casts it every step.
        var probe = karts[0].transform.position + karts[0].transform.up * 0.1f;
        const int casts = 20_000;
        var hits = 0;
        var sw = Stopwatch.StartNew();
        for (var i = 0; i < casts; i++)
            if (Physics.Raycast(probe, -System.Numerics.Vector3.UnitY, out _, KartTuning.GroundDistance, KartLayers.GroundMask, QueryTriggerInteraction.Ignore)) hits++;
        sw.Stop();
        BenchRunner.Row(output, "  one ground probe on the track mesh", sw.Elapsed.TotalMilliseconds * 1000 / casts, $"us each ({hits * 100 / casts} % hit)");
        Engine.Reset();
    }
}
