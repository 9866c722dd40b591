/*
 * Runs a full computer-driven race on the beach, volcano and city tracks and measures how each
 * kart keeps to the road. The race calls driverOverride with its karts, and the test uses that
 * hook to hang a RoadWatch on them. RoadWatch compares the kart's place with the track's centre
 * line at each physics step and adds up seconds and heights. The test reads these sums after the
 * race, so the hook must be set before Run.
 */
using Kartwheel.Game.Karts;
using Kartwheel.Game.Race;
using Kartwheel.Game.Tracks.Building;
using Kartwheel.Game.Tracks.Data;
using Kartwheel.Platform.Core;
using Xunit.Abstractions;

namespace Kartwheel.Game.Tests.Race;

/// <summary>How the computer field copes with each shipped track: off the road, in the air, home in time.</summary>
public sealed class TrackDrivingTests : EngineTest
{
    readonly ITestOutputHelper output;

    public TrackDrivingTests(ITestOutputHelper output) => this.output = output;

    /// <summary>Keeps count of how long its kart is beyond the verges, and how high it flies over the road.</summary>
    public sealed class RoadWatch : Component
    {
        public TrackCentreLine? line;
        public TrackFile? file;
        /// <summary>
        /// offRoad and longestOffRoad are seconds, in total and in one unbroken spell; the heights
        /// are measured from the road surface, and highestAt is a distance along the line.
        /// </summary>
        public float offRoad, longestOffRoad, highest, highestAt, highestOverGap;
        public readonly SortedDictionary<int, float> offRoadAt = new();
        float run;

        protected override void FixedUpdate()
        {
            var kart = GetComponent<Kart>();
            // Waiting on the grid and rolling on after the finish are not measured.
            if (line == null || file == null || kart == null || !kart.canMove || kart.raceFinished) return;
            var p = transform.position;
            var at = line.Closest(p, true, out var lateral, out _);
            var f = line.At(at);
            // The sideways offset is held to the shoulder's outer edge, so a kart farther out is
            // compared with the height of that edge.
            var height = p.Y - CrossSection.SurfaceHeight(f, MathF.Min(MathF.Abs(lateral), CrossSection.ShoulderReach(f)) * MathF.Sign(lateral));
            // One unit of grace: with a shoulder reach of 8, a kart at 8.5 still counts as on the
            // road and one at 9.5 does not.
            var off = MathF.Abs(lateral) > CrossSection.ShoulderReach(f) + 1f;
            if (!OverDrop(at) && height > highest) { highest = height; highestAt = at; }
            if (OverDrop(at)) highestOverGap = MathF.Max(highestOverGap, height);
            // Seconds are grouped by stretches of 20 units, so a kart at 47 adds its step to key
            // 40. Coming back within reach sets run to zero, which ends the spell.
            if (off) { var key = (int)(at / 20f) * 20; offRoadAt[key] = offRoadAt.GetValueOrDefault(key) + Time.fixedDeltaTime; run += Time.fixedDeltaTime; offRoad += Time.fixedDeltaTime; longestOffRoad = MathF.Max(longestOffRoad, run); }
            else run = 0f;
        }

        bool OverDrop(float at)
        {
            // The margin of 4 units at both ends keeps take-off and landing out of the normal
            // flying height.
            foreach (var d in file!.drops)
                if (at >= d.from - 4f && at <= d.to + 4f) return true;
            return false;
        }
    }

    public static TheoryData<string, int> NewTrackSeeds()
    {
        var data = new TheoryData<string, int>();
        foreach (var track in new[] { "beach", "volcano", "city" })
            foreach (var seed in new[] { 3 })
                data.Add(track, seed);
        return data;
    }

    // Every kart gets round, none stays off the road for long and none flies high over it except across a gap.
    [Theory]
    [MemberData(nameof(NewTrackSeeds))]
    public void The_field_gets_round_without_leaving_the_road_for_long(string id, int seed)
    {
        var watches = new List<RoadWatch>();
        RaceSimulation.driverOverride = kart =>
        {
            // The player's kart is handed to the computer too, so the whole field drives itself.
            if (kart == GameManager.player) RaceSimulation.DriveByComputer(kart);
            var watch = kart.gameObject.AddComponent<RoadWatch>();
            var info = TrackCatalog.Find(id)!;
            watch.line = info.CentreLine;
            watch.file = info.Data;
            watches.Add(watch);
        };
        RaceSimulationResult r;
        try { r = RaceSimulation.Run(id, karts: 8, laps: 3, seed: seed); }
        finally { RaceSimulation.driverOverride = null; }
        // Written before the assertions, so the figures are there when one of them fails.
        foreach (var w in watches)
            output.WriteLine($"{w.GetComponent<Kart>()!.character!.name}: off road {w.offRoad:0.0} s (longest {w.longestOffRoad:0.0} s), highest {w.highest:0.0} at {w.highestAt:0}, over gaps {w.highestOverGap:0.0}; off at {string.Join(" ", w.offRoadAt.Select(p => $"{p.Key}:{p.Value:0.0}"))}");
        Assert.True(r.AllFinished, $"{r.notFinished.Count} karts did not finish");
        Assert.All(watches, w => Assert.True(w.longestOffRoad < 2f, $"{w.GetComponent<Kart>()!.character!.name} was off the road for {w.longestOffRoad:0.0} s"));
        Assert.All(watches, w => Assert.True(w.highest < 3f, $"{w.GetComponent<Kart>()!.character!.name} flew {w.highest:0.0} over the road at {w.highestAt:0}"));
    }
}
