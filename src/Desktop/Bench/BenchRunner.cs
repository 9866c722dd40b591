/*
 * Runs the benchmark groups in table order and prints each figure as an aligned row. Run picks
 * groups by name and hands each the same writer; the other benches format their results through
 * Row. The two engine cases kept here follow the common pattern: reset the global engine, build a
 * scene, warm up, measure, then reset again so that the next group does not inherit their objects.
 */
using System.Diagnostics;
using System.Globalization;
using Kartwheel.Platform.Core;
using Kartwheel.Platform.Diagnostics;
using Kartwheel.Platform.Hosting;

namespace Kartwheel.Desktop.Bench;

/// <summary>
/// The figures "kartwheel bench" prints. Each case warms up, then measures wall time and bytes
/// allocated on the main thread; the budgets sit beside the numbers.
/// </summary>
public static class BenchRunner
{
    sealed class EmptyUpdate : Component
    {
        /// <summary>
        /// Left empty so that the measured time is the engine's cost of calling it, not work done
        /// inside.
        /// </summary>
        protected override void Update() { }
    }

    /// <summary>The groups of figures, by the name "bench --only" takes, in the order they run.</summary>
    public static readonly (string name, Action<TextWriter> run)[] Groups =
    {
        ("engine", o => { EngineFrame(o); InstantiateTemplate(o); }),
        ("physics", PhysicsBench.Run),
        ("motion", MotionBench.Run),
        ("audio", AudioBench.Run),
        ("kart", KartBench.Run),
        ("items", ItemBench.Run),
        ("ui", UIBench.Run),
        ("hud", HudBench.Run),
        ("track", TrackBench.Run),
        ("race", RaceBench.Run),
        ("race-loop", RaceLoopBench.Run),
        ("sim", SimBench.Run),
        ("ghost", GhostBench.Run),
        ("rooms", RoomsBench.Run),
        ("window", RaceSceneBench.RunOneInDetail),
        ("race-scenes", RaceSceneBench.Run),
        ("window-race", WindowRaceBench.Run),
    };

    /// <summary>
    /// A null filter runs every group. A name that matches no group is ignored, so a filter of
    /// unknown names prints just the heading and "done", and the result is still 0.
    /// </summary>
    public static int Run(TextWriter output, IReadOnlyCollection<string>? only = null)
    {
        Log.ConsoleEnabled = false;
        output.WriteLine("Kartwheel bench (Release builds give the real figures)");
        foreach (var (name, run) in Groups)
            if (only == null || only.Contains(name)) run(output);
        output.WriteLine("done");
        return 0;
    }

    static void EngineFrame(TextWriter output)
    {
        Engine.Reset();
        var host = new HeadlessHost();
        for (var i = 0; i < 10_000; i++) new SceneObject("c" + i).AddComponent<EmptyUpdate>();
        // Unmeasured frames first, so that start-up work and first-time compilation stay out of
        // the steady figures.
        host.RunFrames(120);
        const int frames = 2_000;
        var alloc = GC.GetAllocatedBytesForCurrentThread();
        var sw = Stopwatch.StartNew();
        host.RunFrames(frames);
        sw.Stop();
        var bytes = GC.GetAllocatedBytesForCurrentThread() - alloc;
        // Milliseconds times 1000 over the frame count: 50 ms for 2,000 frames is 25 us/frame.
        Row(output, "frame, 10,000 empty Update components", sw.Elapsed.TotalMilliseconds * 1000 / frames, "us/frame");
        Row(output, "bytes allocated per steady frame", (double)bytes / frames, "B/frame (budget 0)");
        Engine.Reset();
    }

    static void InstantiateTemplate(TextWriter output)
    {
        Engine.Reset();
        _ = new HeadlessHost();
        var template = SceneObject.CreateTemplate("Kart");
        var parent = template.transform;
        for (var i = 0; i < 49; i++)
        {
            var go = SceneObject.CreateTemplate("part" + i);
            go.AddComponent<EmptyUpdate>();
            // Each multiple of 7 starts a new chain at the root and the others hang from the
            // previous part, giving 7 chains of 7 parts; with the root that makes 50 objects.
            go.transform.SetParent(i % 7 == 0 ? template.transform : parent, false);
            parent = go.transform;
        }
        for (var i = 0; i < 200; i++) EngineObject.DestroyImmediate(EngineObject.Instantiate(template));
        const int n = 2_000;
        var sw = Stopwatch.StartNew();
        // Each copy is destroyed at once, so the scene does not grow and later rounds cost the
        // same as early ones.
        for (var i = 0; i < n; i++) EngineObject.DestroyImmediate(EngineObject.Instantiate(template));
        sw.Stop();
        Row(output, "Instantiate + destroy, 50-object template", sw.Elapsed.TotalMilliseconds * 1000 / n, "us each");
        Engine.Reset();
    }

    /// <summary>
    /// The invariant culture keeps a point as decimal separator on any machine; the value is
    /// right-aligned in 12 columns with at most three decimals.
    /// </summary>
    internal static void Row(TextWriter output, string what, double value, string unit)
        => output.WriteLine(string.Create(CultureInfo.InvariantCulture, $"  {what,-48} {value,12:0.###} {unit}"));
}
