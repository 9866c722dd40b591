/*
 * Follows ghost laps from recording through the file on disk to replay. Mover puts a kart on a
 * curve worked out from the step number alone, so the expected pose at a sample can be computed
 * instead of stored. TimeTrial records the laps, GhostStore keeps the best one for each track,
 * GhostFile turns a lap into bytes and back, and GhostKart shows it at a given time. Files go to a
 * temporary folder that Dispose removes again.
 */
using System.Numerics;
using Kartwheel.Game.Karts;
using Kartwheel.Game.Modes;
using Kartwheel.Platform.Core;
using Kartwheel.Platform.Diagnostics;
using Kartwheel.Platform.Mathematics;

namespace Kartwheel.Game.Tests.Modes;

public sealed class GhostTests : EngineTest
{
    /// <summary>Drives its object along a known curve, one step of it per physics step.</summary>
    public sealed class Mover : Component
    {
        /// <summary>
        /// Counts the steps driven so far. It is raised after the pose is set, so the first physics
        /// step places the object at At(0).
        /// </summary>
        public int steps;
        /// <summary>
        /// Depends on nothing but the step, so tests can work out a pose again later. As x grows by
        /// 0.5 with each step, no two steps share a point, and FindStep relies on that.
        /// </summary>
        public static Vector3 At(int step) => new(step * 0.5f, MathF.Sin(step * 0.05f), step * 0.25f);
        public static Quaternion Turn(int step) => MathX.Euler(0f, step * 1.5f, 0f);

        protected override void FixedUpdate()
        {
            transform.SetPositionAndRotation(At(steps), Turn(steps));
            steps++;
        }
    }

    /// <summary>
    /// The random part of the name gives each test instance a folder of its own, so a ghost saved
    /// by one test can't count as the best lap in another.
    /// </summary>
    readonly string dir = Path.Combine(Path.GetTempPath(), "kartwheel-ghosts-" + Guid.NewGuid().ToString("N"));
    /// <summary>
    /// Field initialisers run before the constructor's body, so this holds the setting from before
    /// the constructor turns the console off.
    /// </summary>
    readonly bool console = Log.ConsoleEnabled;

    /// <summary>
    /// A frame lasts 0.02 seconds here: 50 frames make one second, and the frame counts in the
    /// tests follow from that.
    /// </summary>
    public GhostTests() : base(0.02f) => Log.ConsoleEnabled = false;

    public override void Dispose()
    {
        base.Dispose();
        Log.ConsoleEnabled = console;
        // Tests that only encode and decode never create the folder, and deleting a missing one
        // would throw.
        if (Directory.Exists(dir)) Directory.Delete(dir, true);
    }

    /// <summary>
    /// Makes a lap without driving it. The time is set freely and does not follow from the number
    /// of samples; the splits fall at a quarter and a half, so 40 seconds gives 10 and 20. The
    /// three turbo values change with periods of 3, 2 and 4 samples, so mixing them up in the file
    /// would show.
    /// </summary>
    static GhostLap Lap(string track, float seconds, int samples = 50)
    {
        var lap = new GhostLap(track) { lapSeconds = seconds, splits = new[] { seconds / 4, seconds / 2 } };
        for (var i = 0; i < samples; i++) lap.Add(new GhostSample(Mover.At(i), Mover.Turn(i), GhostSample.Turbo(i % 3 == 0, i % 2 == 0, i % 4)));
        return lap;
    }

    [Fact]
    public void A_recorded_lap_saved_loaded_and_replayed_puts_the_ghost_where_the_kart_was_at_each_time()
    {
        var store = new GhostStore(dir);
        var kart = new SceneObject("Kart").AddComponent<Kart>();
        kart.gameObject.AddComponent<Mover>();
        var trial = new SceneObject("Time Trial").AddComponent<TimeTrial>();
        trial.trackId = "oval";
        trial.store = store;
        host.Frame();
        trial.Run(kart);
        for (var i = 0; i < 150; i++) host.Frame();
        // Read before LapFinished, because finishing the lap starts the count again for the next
        // one.
        var steps = trial.lapSteps;
        trial.LapFinished(2);

        var recorded = trial.best!;
        Assert.Equal(steps, recorded.Count);
        Assert.Equal(steps * GhostLap.Step, recorded.lapSeconds, 4);
        Assert.True(File.Exists(store.PathFor("oval")));

        // A second store on the same folder has to read the lap from the file, whatever the first
        // one may still hold.
        var loaded = new GhostStore(dir).Load("oval");
        Assert.NotNull(loaded);
        Assert.Equal(recorded.Count, loaded!.Count);
        Assert.Equal(recorded.lapSeconds, loaded.lapSeconds, 3);
        var ghost = new SceneObject("Ghost").AddComponent<GhostKart>();
        ghost.lap = loaded;
        // Sample i is the kart one physics step after sample i - 1: the curve's steps, in order.
        var first = FindStep(recorded[0].position);
        for (var i = 0; i < loaded.Count; i += 7)
        {
            // Asks for the exact time of sample i, so no blending between neighbours is involved
            // yet.
            ghost.Show(i * GhostLap.Step);
            Assert.True(ghost.gameObject.activeSelf);
            Assert.True(Vector3.Distance(Mover.At(first + i), ghost.transform.position) < 1e-4f, $"sample {i}");
            // A quaternion and its negative are the same rotation, so the sign of the dot product
            // is dropped and a size near 1 means a match.
            Assert.True(MathF.Abs(Quaternion.Dot(Mover.Turn(first + i), ghost.transform.rotation)) > 0.99999f, $"sample {i}");
        }
        // Halfway between two samples, halfway between their positions.
        ghost.Show(10.5f * GhostLap.Step);
        Assert.True(Vector3.Distance((Mover.At(first + 10) + Mover.At(first + 11)) * 0.5f, ghost.transform.position) < 1e-4f);
        // Past the lap's end the ghost is gone.
        ghost.Show(loaded.lapSeconds + 1f);
        Assert.False(ghost.gameObject.activeSelf);
    }

    /// <summary>
    /// Finds how far along the curve the recording began, since the Mover was already moving before
    /// the trial ran. Neighbouring steps lie at least 0.5 apart, so at most one can be within the
    /// tolerance; a point off the curve throws.
    /// </summary>
    static int FindStep(Vector3 p)
    {
        for (var s = 0; s < 1000; s++)
            if (Vector3.Distance(Mover.At(s), p) < 1e-5f) return s;
        throw new InvalidOperationException("not a point of the curve");
    }

    [Fact]
    public void The_file_keeps_every_sample_the_splits_and_the_turbo_state()
    {
        // The splits come to 15.3125 and 30.625 seconds. The first is finer than a millisecond, so
        // the splits are compared to three decimals, while 61.25 must come back exactly.
        var lap = Lap("meadow", 61.25f, 300);
        var back = GhostFile.Decode(GhostFile.Encode(lap), "meadow", out var problem);
        Assert.Null(problem);
        Assert.Equal((300, 61.25f), (back!.Count, back.lapSeconds));
        // Times are kept to the millisecond.
        Assert.Equal(lap.splits.Length, back.splits.Length);
        for (var k = 0; k < lap.splits.Length; k++) Assert.Equal(lap.splits[k], back.splits[k], 3);
        for (var i = 0; i < lap.Count; i++)
        {
            // Positions must be exactly equal after the round trip; rotations need only be very
            // close.
            Assert.Equal(lap[i].position, back[i].position);
            Assert.Equal(lap[i].turbo, back[i].turbo);
            Assert.True(MathF.Abs(Quaternion.Dot(lap[i].rotation, back[i].rotation)) > 0.99999f);
        }
    }

    /// <summary>
    /// Pairs the name of a kind of damage, which the test's switch turns into bytes, with text that
    /// the log line must contain. A new row needs a matching case in that switch, or the file is
    /// written undamaged.
    /// </summary>
    public static TheoryData<string, string> Damage => new()
    {
        { "flipped", "checksum" },
        { "cut", "" },
        { "grown", "" },
        { "foreign", "belongs to the track \"canyon\"" },
        { "not a ghost", "not a ghost file" },
        { "empty", "not a ghost file" },
        { "newer", "" },
    };

    [Theory]
    [MemberData(nameof(Damage))]
    public void A_damaged_or_foreign_ghost_file_is_ignored_with_a_log_line_and_a_new_lap_takes_its_place(string damage, string reason)
    {
        var store = new GhostStore(dir);
        var path = store.PathFor("meadow");
        Directory.CreateDirectory(dir);
        // For "foreign" the lap is encoded for canyon but written to meadow's path, so the track
        // named inside the file disagrees with the one asked for. That is why the switch below has
        // no case for it.
        var bytes = GhostFile.Encode(Lap(damage == "foreign" ? "canyon" : "meadow", 40f));
        bytes = damage switch
        {
            "flipped" => Flip(bytes, bytes.Length / 2),
            "cut" => bytes[..(bytes.Length - 30)],
            "grown" => bytes.Concat(new byte[21]).ToArray(),
            "not a ghost" => "{\"lap\": 40}"u8.ToArray().Concat(new byte[40]).ToArray(),
            "empty" => Array.Empty<byte>(),
            "newer" => Flip(bytes, 4),
            _ => bytes,
        };
        File.WriteAllBytes(path, bytes);

        // The capture covers only the load, and Assert.Single demands exactly one matching line:
        // neither silence nor a repeated warning passes.
        using (var log = Log.Capture())
        {
            Assert.Null(store.Load("meadow"));
            var line = Assert.Single(log.Lines, l => l.Contains("Ghost file") && l.Contains("ignored"));
            Assert.Contains(reason, line);
        }
        // The game goes on without it, and the next lap driven is the track's ghost.
        Assert.True(store.Offer(Lap("meadow", 45f)));
        // The 45 second lap was accepted although the bad file was made from a 40 second one. Had
        // that file still counted, the slower lap would have been refused.
        Assert.Equal(45f, store.Load("meadow")!.lapSeconds);
    }

    /// <summary>
    /// Changes one byte in a copy and leaves the input alone. XOR with a value other than zero
    /// always gives a different byte, so the damage is certain whatever stood there.
    /// </summary>
    static byte[] Flip(byte[] bytes, int at)
    {
        var copy = (byte[])bytes.Clone();
        copy[at] ^= 0x5A;
        return copy;
    }

    [Fact]
    public void A_better_lap_replaces_the_ghost_a_worse_or_equal_one_does_not()
    {
        var store = new GhostStore(dir);
        // Each lap offered for this track has its own number of samples, so the count shows which
        // lap is in the file even when two times are equal.
        Assert.True(store.Offer(Lap("ice", 50f, 10)));
        Assert.False(store.Offer(Lap("ice", 52.5f, 20)));
        Assert.False(store.Offer(Lap("ice", 50f, 30)));
        Assert.Equal((50f, 10), (store.Load("ice")!.lapSeconds, store.Load("ice")!.Count));
        Assert.True(store.Offer(Lap("ice", 48.2f, 40)));
        Assert.Equal((48.2f, 40), (store.Load("ice")!.lapSeconds, store.Load("ice")!.Count));
        // No temporary file is left behind, and other tracks keep their own ghosts.
        Assert.True(store.Offer(Lap("beach", 70f)));
        // The names are sorted because the order in which GetFiles lists them is not guaranteed.
        Assert.Equal(new[] { "beach.ghost", "ice.ghost" }, Directory.GetFiles(dir).Select(Path.GetFileName).Order());
    }

    [Fact]
    public void A_lap_in_the_trial_becomes_the_ghost_only_when_it_beats_the_best()
    {
        var store = new GhostStore(dir);
        store.Offer(Lap("oval", 3f));
        var kart = new SceneObject("Kart").AddComponent<Kart>();
        kart.gameObject.AddComponent<Mover>();
        var trial = new SceneObject("Time Trial").AddComponent<TimeTrial>();
        trial.trackId = "oval";
        trial.store = store;
        trial.ghost = new SceneObject("Ghost").AddComponent<GhostKart>();
        // The track, store and ghost are set before this frame; after it the trial already holds
        // the stored 3 second lap as its best and has handed it to the ghost.
        host.Frame();
        Assert.Equal(3f, trial.best!.lapSeconds);
        Assert.Same(trial.best, trial.ghost.lap);
        trial.Run(kart);

        for (var i = 0; i < 200; i++) host.Frame();   // 4 s: slower
        trial.LapFinished(2);
        Assert.Equal(3f, trial.best.lapSeconds);
        Assert.Equal(3f, store.Load("oval")!.lapSeconds);

        for (var i = 0; i < 100; i++) host.Frame();   // 2 s: faster
        // The lap clock restarted at the slower finish, so this lap counts 100 frames of 0.02
        // seconds, which is 2 seconds, and not the 6 seconds since the run began.
        trial.LapFinished(3);
        Assert.Equal(2f, trial.best.lapSeconds, 2);
        Assert.Same(trial.best, trial.ghost.lap);
        Assert.Equal(2f, store.Load("oval")!.lapSeconds, 2);
        // The ghost drives the new best from the next lap's start, in step with the lap clock.
        host.Frame();
        // The trial's step count serves as the index into the best lap, so the ghost must stand on
        // the sample of the same age as the current lap.
        Assert.True(Vector3.Distance(trial.best[trial.lapSteps].position, trial.ghost.transform.position) < 1e-4f);
    }
}
