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
        protected override void Update() { }
    }

    public static int Run(TextWriter output)
    {
        Log.ConsoleEnabled = false;
        output.WriteLine("Kartwheel bench (Release builds give the real figures)");
        EngineFrame(output);
        InstantiateTemplate(output);
        PhysicsBench.Run(output);
        MotionBench.Run(output);
        AudioBench.Run(output);
        KartBench.Run(output);
        ItemBench.Run(output);
        UIBench.Run(output);
        HudBench.Run(output);
        TrackBench.Run(output);
        RaceBench.Run(output);
        SimBench.Run(output);
        RoomsBench.Run(output);
        RenderBench.Run(output);
        WindowRaceBench.Run(output);
        output.WriteLine("done");
        return 0;
    }

    static void EngineFrame(TextWriter output)
    {
        Engine.Reset();
        var host = new HeadlessHost();
        for (var i = 0; i < 10_000; i++) new SceneObject("c" + i).AddComponent<EmptyUpdate>();
        host.RunFrames(120);
        const int frames = 2_000;
        var alloc = GC.GetAllocatedBytesForCurrentThread();
        var sw = Stopwatch.StartNew();
        host.RunFrames(frames);
        sw.Stop();
        var bytes = GC.GetAllocatedBytesForCurrentThread() - alloc;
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
            go.transform.SetParent(i % 7 == 0 ? template.transform : parent, false);
            parent = go.transform;
        }
        for (var i = 0; i < 200; i++) EngineObject.DestroyImmediate(EngineObject.Instantiate(template));
        const int n = 2_000;
        var sw = Stopwatch.StartNew();
        for (var i = 0; i < n; i++) EngineObject.DestroyImmediate(EngineObject.Instantiate(template));
        sw.Stop();
        Row(output, "Instantiate + destroy, 50-object template", sw.Elapsed.TotalMilliseconds * 1000 / n, "us each");
        Engine.Reset();
    }

    internal static void Row(TextWriter output, string what, double value, string unit)
        => output.WriteLine(string.Create(CultureInfo.InvariantCulture, $"  {what,-48} {value,12:0.###} {unit}"));
}
