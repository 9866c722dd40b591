/*
 * Runs whole races through RaceSimulation and checks the report it returns: places, laps, times,
 * events and karts that did not finish. The constructor sets the static driverOverride, which
 * replaces each kart's input with a PathRider of known speed, so the finishing order can be
 * predicted. Tests of the real computer drivers set the override back to null before they start
 * the race. Some of them also hold a FieldWatch, created before the race, whose records tell how
 * each kart kept to the road. Dispose clears the static state again.
 */
using Kartwheel.Game.Content.Karts;
using Kartwheel.Game.Core;
using Kartwheel.Game.Karts;
using Kartwheel.Game.Race;
using Kartwheel.Game.Tests.Tracks;
using Kartwheel.Game.Tracks.Data;
using Kartwheel.Platform.Core;
using Kartwheel.Platform.Diagnostics;
using Kartwheel.Platform.Mathematics;
using Kartwheel.Platform.Motion;
using Kartwheel.Platform.Physics;
using Xunit.Abstractions;

namespace Kartwheel.Game.Tests.Race;

public sealed class RaceSimulationTests : EngineTest
{
    readonly ITestOutputHelper output;

    /// <summary>Rides its kart along the track path at a steady speed until the kart may no longer move.</summary>
    public sealed class PathRider : Component
    {
        public float speed;
        Kart? kart;
        SmoothPath? path;
        RigidBody? body;
        float distance;

        protected override void Start()
        {
            kart = GetComponent<Kart>()!;
            path = GameManager.I!.trackPath!;
            body = kart.controller!.rb!;
            // The rider places the body itself at each step, so forces and gravity must not move
            // it as well.
            body.isKinematic = true;
            // The closest point comes in path units, whose length varies with the waypoint
            // spacing. It is converted to distance so that a speed in units per second can be
            // added to it.
            distance = path.FromPathUnits(path.FindClosestPoint(transform.position, 0, -1, 10), PositionUnits.Distance);
        }

        protected override void FixedUpdate()
        {
            // The distance grows only while the kart may move, so waiting for the start gives no
            // rider a lead.
            if (kart == null || !kart.canMove) return;
            // At speed 34, a step of 0.02 s moves the kart 0.68 units along the path.
            distance += speed * Time.deltaTime;
            body!.MovePosition(path!.EvaluatePositionAtUnit(distance, PositionUnits.Distance));
            var along = path.EvaluateTangentAtUnit(distance, PositionUnits.Distance);
            // The tangent's height is dropped so that the kart stays upright on a slope and only
            // turns about the vertical.
            transform.rotation = MathX.LookRotation(new System.Numerics.Vector3(along.X, 0f, along.Z));
        }
    }

    readonly string folder = TestTrack.Folder(("oval.json", TestTrack.Text));
    readonly bool console = Log.ConsoleEnabled;
    readonly Dictionary<Kart, float> speeds = new();

    public RaceSimulationTests(ITestOutputHelper output) : base(RaceSimulation.FrameTime)
    {
        this.output = output;
        Log.ConsoleEnabled = false;
        TrackCatalog.Load(folder);
        // Each kart rides the path a little slower than the one before it in the race's list.
        RaceSimulation.driverOverride = kart =>
        {
            // The kart's own input is removed at once, so it cannot steer against the rider.
            EngineObject.DestroyImmediate(kart.GetComponent<KartInput>());
            var rider = kart.gameObject.AddComponent<PathRider>();
            // The count is read before this kart is added, so the speeds run 34, 31, 28, 25. The
            // dictionary belongs to the test instance, and xUnit makes a new one for each test, so
            // every race begins at 34.
            rider.speed = 34f - 3f * speeds.Count;
            speeds[kart] = rider.speed;
        };
    }

    public override void Dispose()
    {
        // The override is static and would otherwise drive the karts of later tests, with this
        // test's dictionary behind it.
        RaceSimulation.driverOverride = null;
        base.Dispose();
        Log.ConsoleEnabled = console;
        Directory.Delete(folder, true);
    }

    /// <summary>Drivers of one build under these names, registered as the race's karts.</summary>
    internal static List<Character> Roster(params string[] names)
    {
        var roster = new List<Character>();
        foreach (var n in names)
        {
            // All drivers get the same figures, so a difference in the result comes from the
            // riders and not from the roster.
            var c = new Character { name = n, speed = 70f, acceleration = 6f, steerAngle = 25f, driftSteerAngle = 35f, health = 3, recoveryTime = 1f };
            c.SetColors(new[] { Color.red });
            roster.Add(c);
        }
        KartContent.Register(roster);
        return roster;
    }

    [Fact]
    public void Every_kart_finishes_in_the_order_it_was_running_and_the_players_finish_is_raised_once()
    {
        var r = RaceSimulation.Race(host, "oval", Roster("A", "B", "C", "D"), karts: 4, laps: 2, seed: 3);
        Assert.True(r.AllFinished);
        Assert.Equal(("Test Oval", 2, 4, 3), (r.track, r.laps, r.karts, r.seed));
        // The expected order comes from the speeds handed out, so it holds whichever driver was
        // given the first place in the list.
        var bySpeed = speeds.OrderByDescending(s => s.Value).Select(s => s.Key.character!.name);
        Assert.Equal(bySpeed, r.finishers.Select(f => f.driver));
        for (var i = 0; i < r.finishers.Count; i++)
        {
            var f = r.finishers[i];
            Assert.Equal((i + 1, 2), (f.place, f.laps));
            // The last standings pass before the line already had the kart in its finishing place.
            Assert.Equal(f.place, f.rank);
            // Times must rise strictly: two karts with the same time would leave their order to
            // chance.
            if (i > 0) Assert.True(f.raceTime > r.finishers[i - 1].raceTime);
        }
        // The race lasts until the last kart is in, so its length equals that kart's time to three
        // decimals.
        Assert.Equal(r.finishers[^1].raceTime, r.raceSeconds, 3);
        Assert.Single(r.finishers, f => f.isPlayer);
        Assert.Equal((2, 1), (r.playerLapEvents, r.playerFinishEvents));
        Assert.True(r.wallSeconds > 0 && r.raceFrames > 0);
    }

    [Fact]
    public void A_computer_kart_boosted_into_a_bend_takes_the_bend_on_the_road()
    {
        // A pad just before the oval's north bend (a half circle of radius 40 from 200 on).
        var folder2 = TestTrack.Folder(("oval.json", TestTrack.With("boostPads[0]", "{\"distance\": 186, \"offset\": 0}")));
        try
        {
            TrackCatalog.Load(folder2);
            // Without the override the kart keeps its own computer driver, which is what this test
            // is about.
            RaceSimulation.driverOverride = null;
            var driver = new Character { name = "Quick", speed = 92f, acceleration = 5f, steerAngle = 57f, driftSteerAngle = 45f, health = 3, recoveryTime = 1f };
            driver.SetColors(new[] { Color.red });
            KartContent.Register(new List<Character> { driver });
            // The watch has to exist before the race starts in order to record it, and is disposed
            // when the block ends.
            using var watch = new FieldWatch();
            var r = RaceSimulation.Race(host, "oval", new[] { driver }, karts: 1, laps: 3, seed: 1);
            var w = Assert.Single(watch.Records);
            output.WriteLine($"{w.offRoad:0.00} s off the road (longest {w.worstOffRoadStretch:0.00} s at {w.worstOffRoadAt:0}), {r.finishers[0].raceTime:0.0} s");
            Assert.True(r.AllFinished);
            Assert.True(w.offRoad < 0.3f, $"{w.offRoad:0.0} s off the road (longest {w.worstOffRoadStretch:0.0} s at {w.worstOffRoadAt:0})");
        }
        finally { Directory.Delete(folder2, true); }
    }

    [Fact]
    public void Karts_still_racing_at_the_time_limit_are_reported_as_not_finished()
    {
        // Even the fastest rider covers at most 34 * 10 = 340 units before the limit, which is
        // short of a lap; hence 0 laps and place 0 for all three karts.
        var r = RaceSimulation.Race(host, "oval", Roster("A", "B"), karts: 3, laps: 2, seed: 1, timeLimit: 10f);
        Assert.False(r.AllFinished);
        Assert.Empty(r.finishers);
        Assert.Equal(3, r.notFinished.Count);
        Assert.All(r.notFinished, f => Assert.Equal((0, 0), (f.place, f.laps)));
        Assert.Equal(10.0, r.raceSeconds, 1);
        // A field larger than the roster takes drivers again.
        Assert.Equal(2, r.notFinished.Select(f => f.driver).Distinct().Count());
    }

    [Theory]
    [InlineData("Nowhere", 2, "there is no track named \"Nowhere\" (tracks: Test Oval)")]
    [InlineData("oval", 9, "the grid of Test Oval holds 8 karts, not 9")]
    public void Bad_arguments_are_refused_with_a_message_that_says_why(string track, int karts, string message)
    {
        var e = Assert.ThrowsAny<ArgumentException>(() => RaceSimulation.Race(host, track, Roster("A"), karts, 1, 1));
        // Only the start of the message is compared, so text appended by the exception type does
        // no harm.
        Assert.StartsWith(message, e.Message);
    }

    [Theory]
    [InlineData("meadow", 1)]
    [InlineData("canyon", 1)]
    [InlineData("ice", 1)]
    [InlineData("meadow", 2)]
    [InlineData("canyon", 2)]
    [InlineData("ice", 2)]
    [InlineData("beach", 1)]
    [InlineData("beach", 2)]
    [InlineData("volcano", 1)]
    [InlineData("city", 1)]
    public void Eight_computer_karts_finish_three_laps_on_the_road_and_within_the_world(string track, int seed)
    {
        RaceSimulation.driverOverride = null;
        using var watch = new FieldWatch();
        var r = RaceSimulation.Run(track, karts: 8, laps: 3, seed: seed);
        // The lap length is looked up after the run, because the catalog loaded by the constructor
        // holds only the oval.
        var lap = TrackCatalog.Find(track)!.LapLength;
        // The figures are written before the first assertion, so they are there to read when a
        // check fails.
        foreach (var w in watch.Records)
            output.WriteLine($"{w.driver}: {w.offRoad:0.0} s off the road (longest {w.worstOffRoadStretch:0.0} s at {w.worstOffRoadAt:0}), highest {w.highest:0.0} at {w.highestAt}{(w.leftLand ? $", left the land at {w.leftAt}" : "")}");
        foreach (var f in r.finishers) output.WriteLine($"{f.place} {f.driver} {f.raceTime:0.00} s, {f.crashes} crashes");

        Assert.True(r.AllFinished, $"{r.notFinished.Count} karts did not finish: {string.Join(", ", r.notFinished.Select(f => $"{f.driver} after {f.laps} laps"))}");
        Assert.Equal((3, 1), (r.playerLapEvents, r.playerFinishEvents));
        foreach (var f in r.finishers)
        {
            // No slower on average than 5 units a second: a kart that got round, not one that wandered.
            Assert.True(f.raceTime < 3 * lap / 5f, $"{f.driver} took {f.raceTime:0} s");
            Assert.Equal(3, f.laps);
        }
        Assert.Equal(8, watch.Records.Count());
        foreach (var w in watch.Records)
        {
            Assert.False(w.leftLand, $"{w.driver} left the land at {w.leftAt}");
            Assert.True(w.tilt < 0.5f, $"{w.driver}'s kart leaned {w.tilt:0.0} degrees");
            Assert.True(w.highest <= 3f, $"{w.driver} got {w.highest:0.0} above the ground at {w.highestAt}");
            Assert.True(w.offRoad <= 2f, $"{w.driver} spent {w.offRoad:0.0} s off the road (longest {w.worstOffRoadStretch:0.0} s at {w.worstOffRoadAt:0})");
        }
    }

    [Theory]
    [InlineData("meadow", 1)]
    [InlineData("canyon", 1)]
    [InlineData("ice", 1)]
    [InlineData("meadow", 3)]
    [InlineData("canyon", 3)]
    [InlineData("ice", 3)]
    public void The_finishing_order_matches_the_last_standings(string track, int seed)
    {
        RaceSimulation.driverOverride = null;
        var r = RaceSimulation.Run(track, karts: 8, laps: 3, seed: seed);
        for (var i = 0; i < r.finishers.Count; i++)
        {
            var f = r.finishers[i];
            // The rank dates from the last standings pass, so karts close together may swap places
            // after it. Only a kart more than 0.5 s from both neighbours is checked; the first and
            // last have one neighbour. With times of 80.0, 80.3 and 81.5 s, only the third is
            // compared.
            var alone = (i == 0 || f.raceTime - r.finishers[i - 1].raceTime > 0.5) && (i == r.finishers.Count - 1 || r.finishers[i + 1].raceTime - f.raceTime > 0.5);
            if (alone) Assert.True(f.place == f.rank, $"{f.driver} finished {f.place} but the standings had it {f.rank}: {string.Join(", ", r.finishers.Select(x => $"{x.place} {x.driver} {x.raceTime:0.00} rank {x.rank}"))}");
        }
    }
}
