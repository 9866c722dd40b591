using Kartwheel.Game.Race;

namespace Kartwheel.Game.Tests.Race;

/// <summary>
/// A steady race frame allocates nothing, items flying included: a field of eight racing on a
/// shipped track, measured from five seconds after the start until the time limit (nobody
/// finishes in the window). The first run makes what a process makes once; the second is measured.
/// Watched, the frames also build the HUD's draw commands, run the effects and start the sounds,
/// as they do in the window.
/// </summary>
[Collection(EngineCollection.Name)]
public sealed class SteadyAllocationTests : IDisposable
{
    public void Dispose()
    {
        RaceSimulation.watched = false;
        Platform.Core.Engine.Reset();
    }

    [Theory]
    [InlineData("meadow", 2, false)]
    [InlineData("volcano", 1, false)]
    [InlineData("ice", 1, false)]
    [InlineData("meadow", 2, true)]
    [InlineData("volcano", 1, true)]
    [InlineData("ice", 1, true)]
    public void Steady_race_frames_with_items_allocate_nothing(string track, int seed, bool watched)
    {
        RaceSimulation.driverOverride = null;
        RaceSimulation.watched = watched;
        RaceSimulation.Run(track, karts: 8, laps: 99, seed: seed, timeLimit: 50f);
        var r = RaceSimulation.Run(track, karts: 8, laps: 99, seed: seed, timeLimit: 50f);
        Assert.True(r.steadyFrames > 2000, $"{r.steadyFrames} steady frames");
        Assert.True(r.notFinished.Sum(f => f.itemsUsed) >= 2, "no items flew");
        Assert.Equal(0, r.steadyBytes);
    }
}
