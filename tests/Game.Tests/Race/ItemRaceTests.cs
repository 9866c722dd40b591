using Kartwheel.Game.Race;

namespace Kartwheel.Game.Tests.Race;

/// <summary>Whole races of computer drivers: on every shipped track karts take items from the boxes, use them, and hit each other.</summary>
[Collection(EngineCollection.Name)]
public sealed class ItemRaceTests : IDisposable
{
    public void Dispose() => Platform.Core.Engine.Reset();

    [Theory]
    [InlineData("meadow")]
    [InlineData("canyon")]
    [InlineData("ice")]
    public void Items_are_taken_used_and_land_hits_on_every_shipped_track(string track)
    {
        RaceSimulation.driverOverride = null;
        var r = RaceSimulation.Run(track, karts: 8, laps: 2, seed: 2);
        var all = r.finishers.Concat(r.notFinished).ToList();
        var taken = all.Sum(f => f.itemsTaken);
        var used = all.Sum(f => f.itemsUsed);
        var hits = all.Sum(f => f.hitsTaken);
        Assert.True(taken >= 8, $"{taken} items taken");
        // A kart may cross the line with an item still in hand, never use more than it took.
        Assert.All(all, f => Assert.InRange(f.itemsUsed, f.itemsTaken - 1, f.itemsTaken));
        Assert.True(used >= taken - all.Count, $"{used} of {taken} used");
        Assert.True(hits >= 1, "no item hit a kart");
        Assert.True(r.AllFinished, $"{r.notFinished.Count} karts did not finish");
    }

    [Fact]
    public void A_race_with_items_repeats_exactly_with_the_same_seed()
    {
        RaceSimulation.driverOverride = null;
        static string Lines(RaceSimulationResult r) => string.Join("; ", r.finishers.Concat(r.notFinished)
            .Select(f => $"{f.driver} {f.raceTime:0.000} {f.itemsTaken}/{f.itemsUsed}/{f.hitsTaken}"));
        var first = Lines(RaceSimulation.Run("meadow", karts: 8, laps: 1, seed: 4));
        Assert.Equal(first, Lines(RaceSimulation.Run("meadow", karts: 8, laps: 1, seed: 4)));
    }
}
