using Kartwheel.Game.Race;
using Kartwheel.Game.Tracks.Data;
using Kartwheel.Platform.Core;

namespace Kartwheel.Desktop.Bench;

/// <summary>
/// Figures of "kartwheel sim": 8 computer karts, 3 laps, on each shipped track, with the game's
/// own frame loop and physics step, with items and without; race seconds simulated per wall second and bytes per frame.
/// </summary>
public static class SimBench
{
    public static void Run(TextWriter output)
    {
        Engine.Reset();
        // Made first, so that no clip is synthesised inside a timed race.
        Game.Content.Sounds.SoundLibrary.MakeAll();
        var tracks = TrackCatalog.Load(Game.Content.AssetPaths.Tracks, false);
        var ids = new string[tracks.Count];
        for (var i = 0; i < ids.Length; i++) ids[i] = tracks[i].Id;
        if (ids.Length == 0)
        {
            output.WriteLine("  sim: no track found, skipped");
            return;
        }
        foreach (var id in ids)
        {
            try
            {
                Report(output, RaceSimulation.Run(id, 8, 3, 1));
                Report(output, RaceSimulation.Run(id, 8, 3, 1, items: false));
            }
            catch (Exception e) when (e is InvalidOperationException or ArgumentException)
            {
                output.WriteLine($"  sim {id}: {e.Message}, skipped");
            }
        }
        Engine.Reset();
    }

    static void Report(TextWriter output, RaceSimulationResult r)
    {
        var finished = $"{r.finishers.Count}/{r.karts} finished";
        var all = r.finishers.Concat(r.notFinished);
        var play = r.items ? $"{all.Sum(f => f.itemsUsed)} items used, {all.Sum(f => f.hitsTaken)} hits" : "no items";
        BenchRunner.Row(output, $"sim {r.track}, 8 karts, 3 laps ({finished}; {play})", r.Speed, $"race s per wall s (goal 200; {r.raceSeconds:0} s in {r.wallSeconds:0.0} s)");
        BenchRunner.Row(output, "sim bytes allocated per frame", r.BytesPerFrame, "B/frame (budget 0)");
    }
}
