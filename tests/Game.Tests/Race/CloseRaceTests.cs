/*
 * Runs whole simulated races and checks what the catch-up does to the karts' pace. Watch hangs a
 * probe on the simulation's static afterFrame hook, which samples the racing karts and keeps the
 * extremes in a Bounds. A test therefore calls Watch before the run and reads the Bounds after it.
 * One test compares two runs with the same seed, the other shows that a hard field keeps full
 * pace.
 */
using Kartwheel.Game.Core;
using Kartwheel.Game.Karts;
using Kartwheel.Game.Race;
using Kartwheel.Platform.Diagnostics;
using Xunit.Abstractions;

namespace Kartwheel.Game.Tests.Race;

/// <summary>Whole races of the shipped roster: the catch-up's bounds and the overtakes a seed gives.</summary>
public sealed class CloseRaceTests : EngineTest
{
    readonly ITestOutputHelper output;
    /// <summary>
    /// Console logging is a static switch, so its value is saved here, before the constructor turns
    /// it off, and put back in Dispose.
    /// </summary>
    readonly bool console = Log.ConsoleEnabled;

    public CloseRaceTests(ITestOutputHelper output) : base(RaceSimulation.FrameTime)
    {
        this.output = output;
        Log.ConsoleEnabled = false;
    }

    public override void Dispose()
    {
        // The hook is static as well; left in place it would go on sampling in the next test's
        // race.
        RaceSimulation.afterFrame = null;
        Log.ConsoleEnabled = console;
        base.Dispose();
    }

    sealed class Bounds
    {
        /// <summary>
        /// The lowest starts at full pace and the highest at zero, so the first sample can move
        /// either one.
        /// </summary>
        public float lowestPace = 1f, highestPace;
        /// <summary>
        /// Starts below any real difference, so the first sample replaces it even when the kart is
        /// slower than its own drive speed.
        /// </summary>
        public float worstOverTop = float.MinValue;
        public string? worst;
    }

    /// <summary>
    /// Returns at once with starting values; the hook fills the same object while the race runs. A
    /// second call replaces the first hook.
    /// </summary>
    static Bounds Watch()
    {
        var b = new Bounds();
        RaceSimulation.afterFrame = () =>
        {
            foreach (var kart in GameManager.Karts)
            {
                var c = kart.controller!;
                // Karts waiting for the start or past the finish are skipped, since their pace
                // says nothing about the catch-up.
                if (!kart.canMove || kart.raceFinished) continue;
                b.lowestPace = MathF.Min(b.lowestPace, c.pace);
                b.highestPace = MathF.Max(b.highestPace, c.pace);
                // Outside a boost (and its wind-down) the drive is the kart's own at most.
                if (kart.anim!.boosting) continue;
                var over = c.currentSpeed - kart.character!.DriveSpeed;
                if (over > b.worstOverTop) { b.worstOverTop = over; b.worst = kart.character.name; }
            }
        };
        return b;
    }

    [Fact]
    public void A_normal_field_is_helped_within_each_karts_own_top_speed_and_a_seed_gives_the_same_overtakes_twice()
    {
        var bounds = Watch();
        var first = RaceSimulation.Run("meadow", 8, 1, seed: 3);
        // Taken off before the second race, so the bounds describe the first one alone.
        RaceSimulation.afterFrame = null;
        var second = RaceSimulation.Run("meadow", 8, 1, seed: 3);
        output.WriteLine($"overtakes {first.overtakes}, pace {bounds.lowestPace:0.000}..{bounds.highestPace:0.000}, drive over top {bounds.worstOverTop:0.000} ({bounds.worst})");

        Assert.True(first.AllFinished);
        // Leaders eased off and trailing karts pressed on, never past flat out.
        Assert.True(bounds.lowestPace < KartInputAI.NormalPace);
        Assert.True(bounds.highestPace > KartInputAI.NormalPace);
        Assert.True(bounds.highestPace <= 1f);
        // The small margin allows for rounding in the speeds, not for real help.
        Assert.True(bounds.worstOverTop <= 1e-3f, $"{bounds.worst} drove {bounds.worstOverTop} above its own drive");

        Assert.True(first.overtakes > 0);
        Assert.Equal(first.overtakes, second.overtakes);
        // Driver, time and off-road seconds are compared without tolerance, in finishing order:
        // the same seed must repeat the race exactly.
        Assert.Equal(first.finishers.Select(f => (f.driver, f.raceTime, f.offRoadSeconds)), second.finishers.Select(f => (f.driver, f.raceTime, f.offRoadSeconds)));
    }

    [Fact]
    public void A_hard_field_gets_no_help()
    {
        var bounds = Watch();
        var race = RaceSimulation.Run("meadow", 8, 1, seed: 3, difficulty: Difficulty.Hard);
        Assert.True(race.AllFinished);
        // The lowest pace starts at 1, so it is still 1 only if no sampled kart was ever slowed.
        Assert.Equal(1f, bounds.lowestPace);
        Assert.True(bounds.worstOverTop <= 1e-3f, $"{bounds.worst} drove {bounds.worstOverTop} above its own drive");
    }
}
