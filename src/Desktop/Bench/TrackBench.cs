/*
 * Times how the shipped tracks load, without a window. Run first times the catalog check and lists
 * its problems, then for each track loads the scene repeatedly while listening to
 * TrackSceneBuilder.Completing, which supplies the built track for the triangle counts. The
 * track's pictures are timed separately afterwards.
 */
using System.Diagnostics;
using Kartwheel.Game.Content;
using Kartwheel.Game.Tracks.Building;
using Kartwheel.Game.Tracks.Data;
using Kartwheel.Platform.Core;
using Kartwheel.Platform.Hosting;
using Kartwheel.Platform.Scenes;

namespace Kartwheel.Desktop.Bench;

/// <summary>Figures of the shipped tracks: how long checking and building each scene takes (budget 1 s), and its triangles.</summary>
public static class TrackBench
{
    const int Runs = 5;

    public static void Run(TextWriter output)
    {
        Engine.Reset();
        _ = new HeadlessHost();
        var sw = Stopwatch.StartNew();
        var tracks = TrackCatalog.Load(AssetPaths.Tracks);
        sw.Stop();
        BenchRunner.Row(output, $"check {tracks.Count} track files", sw.Elapsed.TotalMilliseconds, "ms");
        foreach (var problem in TrackCatalog.Problems) output.WriteLine("  problem: " + problem);
        foreach (var track in tracks)
        {
            // Each load overwrites this, so the counts below describe the last one.
            BuiltTrack? built = null;
            void Capture(BuiltTrack b) => built = b;
            TrackSceneBuilder.Completing += Capture;
            try
            {
                // The first load pays for the code's warm-up; the figure is the slowest of the next runs.
                SceneManager.LoadScene(track.BuildIndex);
                var worst = 0.0;
                var total = 0.0;
                for (var i = 0; i < Runs; i++)
                {
                    sw.Restart();
                    SceneManager.LoadScene(track.BuildIndex);
                    sw.Stop();
                    worst = Math.Max(worst, sw.Elapsed.TotalMilliseconds);
                    total += sw.Elapsed.TotalMilliseconds;
                }
                // The row's figure is the mean of the five timed loads; the slowest goes into the
                // note beside the budget.
                BenchRunner.Row(output, $"load {track.Id} scene (mean of {Runs})", total / Runs, $"ms (worst {worst:0}, budget 1000)");
            }
            finally { TrackSceneBuilder.Completing -= Capture; }
            // Relies on Completing having been raised during the loads above.
            BenchRunner.Row(output, $"{track.Id} triangles drawn", built!.triangleCount, "");
            BenchRunner.Row(output, $"{track.Id} collision triangles", built.collisionTriangleCount, "");
            sw.Restart();
            // The values are discarded; reading the properties is what is being timed.
            _ = track.Preview;
            _ = track.Icon;
            _ = track.Minimap;
            sw.Stop();
            BenchRunner.Row(output, $"{track.Id} preview, icon and minimap pictures", sw.Elapsed.TotalMilliseconds, "ms");
        }
        Engine.Reset();
    }
}
