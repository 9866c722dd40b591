using System.Diagnostics;
using Kartwheel.Desktop.Hosting;
using Kartwheel.Game.Content;
using Kartwheel.Game.Content.Karts;
using Kartwheel.Game.Content.Sounds;
using Kartwheel.Game.Race;
using Kartwheel.Game.Tracks.Data;
using Kartwheel.Platform.Core;
using Kartwheel.Platform.Diagnostics;
using Kartwheel.Platform.Rendering;
using Kartwheel.Platform.Scenes;
using Kartwheel.Platform.Storage;

namespace Kartwheel.Desktop.Bench;

/// <summary>
/// Frames per second of the real window at 1280 x 720 on each quality level for shipped tracks'
/// race scenes as a race shows them: the whole field of 8 karts driving (the player's under a
/// computer driver too), the HUD, the minimap and the effects. Every track, or one track with
/// the renderer's own figures beside it. Needs a display (Xvfb will do); without one it says so
/// and moves on.
/// </summary>
public static class RaceSceneBench
{
    const int Width = 1280, Height = 720;
    const int WarmupFrames = 120, MeasuredFrames = 240;
    /// <summary>Frames the intro flight and the count-down may take before the race has started.</summary>
    const int StartFrames = 6_000;

    /// <summary>Every shipped track's race scene.</summary>
    public static void Run(TextWriter output) => Run(output, false);

    /// <summary>The first shipped track's race scene, with draw calls, triangles and meshes per frame.</summary>
    public static void RunOneInDetail(TextWriter output) => Run(output, true);

    static void Run(TextWriter output, bool oneInDetail)
    {
        output.WriteLine(oneInDetail
            ? "renderer, the first shipped track's race scene at 1280 x 720 (vsync off, 8 karts driving)"
            : "race scenes in the window at 1280 x 720 (vsync off, 8 karts driving)");
        var oldDir = AppPaths.DataDirOverride;
        var tmp = Path.Combine(Path.GetTempPath(), "kartwheel-bench-race-" + Environment.ProcessId);
        AppPaths.UseDataDir(tmp);
        Engine.Reset();
        Log.ConsoleEnabled = false;
        // Made before any frame is timed: the music is seconds of synthesis.
        SoundLibrary.MakeAll();
        var host = DesktopHost.Open(new HostOptions { Width = Width, Height = Height, RememberPlacement = false, VSync = false, Audio = false });
        if (host == null)
        {
            output.WriteLine("  skipped: no window could be opened (no display?)");
            AppPaths.UseDataDir(oldDir);
            return;
        }
        try
        {
            GameContent.LoadData();
            SoundContent.Register();
            KartContent.Register(GameContent.Drivers);
            var tracks = TrackCatalog.Load(AssetPaths.Tracks, false);
            var ids = new List<string>();
            foreach (var t in tracks) ids.Add(t.Id);
            if (ids.Count == 0) output.WriteLine("  no track found, skipped");
            else if (oneInDetail) Track(output, host, ids[0], true);
            else foreach (var id in ids) Track(output, host, id, false);
        }
        finally
        {
            host.Dispose();
            Engine.Reset();
            QualitySettings.SetQualityLevel((int)QualityLevel.Medium);
            AppPaths.UseDataDir(oldDir);
            try { Directory.Delete(tmp, true); }
            catch (IOException) { }
        }
    }

    static void Track(TextWriter output, DesktopHost host, string id, bool detail)
    {
        TrackInfo info;
        try { info = QuickRace.Prepare(id, laps: 99); }
        catch (Exception e) when (e is ArgumentException or InvalidOperationException)
        {
            output.WriteLine($"  {id}: {e.Message}, skipped");
            return;
        }
        // Every level is measured in the race itself, not in the flight over the track before it.
        QualitySettings.SetQualityLevel((int)QualityLevel.Medium);
        SceneManager.LoadScene(info.BuildIndex);
        host.Frame();
        var player = GameManager.player;
        if (player != null) RaceSimulation.DriveByComputer(player);
        var frames = 0;
        while (!GameManager.raceStarted && frames++ < StartFrames) host.Frame();
        if (!GameManager.raceStarted)
        {
            output.WriteLine($"  {info.Name}: the race did not start, skipped");
            return;
        }
        var karts = GameManager.Karts.Count;
        foreach (var level in new[] { QualityLevel.Low, QualityLevel.Medium, QualityLevel.High })
        {
            QualitySettings.SetQualityLevel((int)level);
            for (var i = 0; i < WarmupFrames; i++) host.Frame();
            long draws = 0, triangles = 0, drawn = 0, culled = 0, uploads = 0;
            var worst = 0.0;
            // The bench's own clocks are made outside the counted bytes: a process snapshot and a
            // stopwatch are objects, and they would read as the race's.
            var cpu = Process.GetCurrentProcess().TotalProcessorTime;
            var sw = new Stopwatch();
            var last = 0.0;
            var alloc = GC.GetAllocatedBytesForCurrentThread();
            sw.Start();
            for (var i = 0; i < MeasuredFrames; i++)
            {
                host.Frame();
                var now = sw.Elapsed.TotalMilliseconds;
                worst = Math.Max(worst, now - last);
                last = now;
                var s = host.Stats;
                draws += s.drawCalls;
                triangles += s.triangles;
                drawn += s.visibleMeshes;
                culled += s.culledMeshes;
                uploads += s.meshUploads + s.textureUploads;
            }
            sw.Stop();
            var bytes = GC.GetAllocatedBytesForCurrentThread() - alloc;
            var cpuMs = (Process.GetCurrentProcess().TotalProcessorTime - cpu).TotalMilliseconds / MeasuredFrames;
            var name = QualitySettings.names[(int)level];
            BenchRunner.Row(output, $"{info.Name} race, {karts} karts, fps {name}", MeasuredFrames / sw.Elapsed.TotalSeconds, $"fps (goal 60 on Medium; slowest frame {worst:0.0} ms)");
            // A software renderer draws on the processor: its threads' time is the drawing's cost,
            // and it holds steadier than the frame rate on a busy machine.
            BenchRunner.Row(output, $"{info.Name} race, processor time per frame, {name}", cpuMs, "ms (all threads)");
            if (detail)
            {
                BenchRunner.Row(output, $"draw calls per frame, {name}", draws / (double)MeasuredFrames, "calls (every camera)");
                BenchRunner.Row(output, $"triangles per frame, {name}", triangles / (double)MeasuredFrames, "triangles (every camera)");
                BenchRunner.Row(output, $"meshes drawn / culled by the race camera, {name}", drawn / (double)MeasuredFrames, $"meshes ({culled / (double)MeasuredFrames:0.#} culled)");
                BenchRunner.Row(output, $"uploads per frame, {name}", uploads / (double)MeasuredFrames, "meshes and textures (0 in a steady race)");
            }
            BenchRunner.Row(output, $"{info.Name} race, bytes allocated per frame, {name}", bytes / (double)MeasuredFrames, "B/frame (budget 0)");
        }
    }
}
