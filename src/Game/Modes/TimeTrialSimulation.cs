using Kartwheel.Game.Content;
using Kartwheel.Game.Content.Karts;
using Kartwheel.Game.Content.Sounds;
using Kartwheel.Game.Race;
using Kartwheel.Platform.Core;
using Kartwheel.Platform.Hosting;

namespace Kartwheel.Game.Modes;

/// <summary>A time trial driven by the computer without a window (benchmarks, checks of the ghost files).</summary>
public static class TimeTrialSimulation
{
    /// <summary>Runs a time trial of <paramref name="laps"/> laps on the track; the best lap of the run, or null when none was completed.</summary>
    public static GhostLap? Run(string track, int laps, int seed, GhostStore store)
    {
        Engine.Reset();
        var host = new HeadlessHost(RaceSimulation.FrameTime);
        if (!GameContent.LoadData()) throw new InvalidOperationException("the game's data could not be loaded (see the log)");
        SoundContent.Register();
        KartContent.Register(GameContent.Drivers);
        var info = Tracks.Data.TrackCatalog.Require(track);
        TimeTrialMode.Begin(info.Id, store);
        RaceSimulation.Race(host, info.Id, GameContent.Drivers, 1, laps, seed);
        var trial = EngineObject.FindFirstObjectByType<TimeTrial>();
        return trial?.best;
    }
}
