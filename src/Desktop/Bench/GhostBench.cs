/*
 * Measures a recorded lap twice over: as a file and as a moving object. A simulated time trial
 * saves its lap through a GhostStore in a temporary folder, and the file's length gives the size
 * figures. The engine is then reset, the lap is loaded back from disk and a GhostKart is stepped
 * through it at 60 positions a second. The folder is removed whichever way the run ends.
 */
using System.Numerics;
using Kartwheel.Game.Modes;
using Kartwheel.Platform.Core;
using Kartwheel.Platform.Hosting;

namespace Kartwheel.Desktop.Bench;

/// <summary>
/// Time-trial ghosts: a computer-driven time trial on a shipped track writes its best lap; the
/// file's size per minute of driving, and what replaying that lap costs a frame.
/// </summary>
public static class GhostBench
{
    public static void Run(TextWriter output)
    {
        var dir = Directory.CreateTempSubdirectory("kartwheel-ghost-bench").FullName;
        try
        {
            var store = new GhostStore(dir);
            var best = TimeTrialSimulation.Run("meadow", 2, 1, store);
            if (best == null)
            {
                output.WriteLine("ghost: the time trial completed no lap");
                return;
            }
            var size = new FileInfo(store.PathFor(best.trackId)).Length;
            BenchRunner.Row(output, $"ghost file of a {best.lapSeconds:0.00} s lap ({best.Count} samples)", size, "bytes");
            // Scales the size to 60 seconds, then to KiB: 10,240 bytes for a 30 s lap give 20
            // KiB/min.
            BenchRunner.Row(output, "ghost file per minute of driving", size * 60.0 / best.lapSeconds / 1024.0, "KiB/min");

            Engine.Reset();
            var host = new HeadlessHost(1f / 60f);
            var loaded = store.Load(best.trackId)!;
            var ghost = new SceneObject("Ghost").AddComponent<GhostKart>();
            ghost.lap = loaded;
            host.Frame();
            // The fraction is cut off, so the last time shown stays within the lap: 32.51 s gives
            // 1950 frames, ending at 1949/60 s.
            var frames = (int)(loaded.lapSeconds * 60f);
            // Once round to warm up, then measured.
            for (var i = 0; i < frames; i++) ghost.Show(i / 60f);
            var sw = new System.Diagnostics.Stopwatch();
            var before = GC.GetAllocatedBytesForCurrentThread();
            sw.Start();
            var sum = Vector3.Zero;
            for (var i = 0; i < frames; i++)
            {
                ghost.Show(i / 60f);
                // Summing the positions uses each frame's result, and the printed length lets two
                // runs be compared.
                sum += ghost.transform.position;
            }
            sw.Stop();
            var bytes = GC.GetAllocatedBytesForCurrentThread() - before;
            BenchRunner.Row(output, $"ghost replay ({frames} frames, checksum {sum.Length():0})", sw.Elapsed.TotalMilliseconds * 1000 / frames, "us/frame");
            BenchRunner.Row(output, "ghost replay bytes per frame", (double)bytes / frames, "B/frame");
            Engine.Reset();
        }
        finally
        {
            // An IOException while deleting is swallowed, so leftover files cannot fail the bench
            // or replace an exception already on its way out.
            try { Directory.Delete(dir, true); } catch (IOException) { }
        }
    }
}
