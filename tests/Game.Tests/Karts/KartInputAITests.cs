/*
 * Checks the computer driver of a kart by placing the kart and reading the throttle, steering,
 * drift request and item use it chose. The smaller tests call Driver, which spawns one kart on
 * flat ground with its rules pinned, then change its heading with Face or its target line and run
 * a frame so that the driver reacts before the asserts. The item delay is drawn from a static
 * random source, so a test that replaces it relies on Dispose to put a fresh one back. The last
 * two tests let the karts drive: one starts in front of a wall, the other puts the whole field on
 * a loaded track.
 */
using System.Numerics;
using Kartwheel.Game.Content;
using Kartwheel.Game.Content.Karts;
using Kartwheel.Game.Core;
using Kartwheel.Game.Items;
using Kartwheel.Game.Karts;
using Kartwheel.Game.Race;
using Kartwheel.Game.Tracks.Data;
using Kartwheel.Game.Tracks.Placement;
using Kartwheel.Platform.Core;
using Kartwheel.Platform.Mathematics;
using Kartwheel.Platform.Scenes;

namespace Kartwheel.Game.Tests.Karts;

public sealed class KartInputAITests : EngineTest
{
    sealed class Remote : NetworkKart
    {
        public override bool IsMine => false;
    }

    /// <summary>
    /// usedAt starts at -1, so an unused box cannot pass for one used at time 0.
    /// </summary>
    sealed class Box : Collectable
    {
        public int uses;
        public float usedAt = -1f;
        public override void Use(Kart user)
        {
            uses++;
            usedAt = Time.time;
        }
    }

    /// <summary>
    /// Overrides NextSingle alone, so the delay test holds only while the driver draws its delay
    /// through that method.
    /// </summary>
    sealed class FixedRandom(float value) : Random
    {
        public override float NextSingle() => value;
    }

    /// <summary>
    /// The random source is static and outlives the test object, so without this a FixedRandom
    /// would still rule the draws of later tests.
    /// </summary>
    public override void Dispose()
    {
        KartInputAI.random = new Random();
        base.Dispose();
    }

    /// <summary>
    /// A computer kart with the design's own rules: it steers by the target direction alone
    /// (no look-ahead), drifts below 0.3, and its heading is set by the test, not by turning.
    /// </summary>
    (Kart kart, KartInputAI ai) Driver(float yaw, float steerRate = 60f)
    {
        KartFixture.Ground();
        var kart = KartFixture.Spawn(KartFixture.Driver(steer: steerRate, drift: steerRate), new Vector3(0f, 0.02f, 0f), yaw, withPedal: false);
        var ai = kart.GetComponent<KartInputAI>()!;
        ai.driftThreshold = 0.3f;
        ai.lookAhead = 0f;
        kart.anim!.enabled = false;
        // Set before the first frame, in which the driver picks its first throttle and steering.
        // With the target along +Z, the kart's yaw is also its angle off the target.
        kart.targetDir = Vector3.UnitZ;
        host.Frame();
        return (kart, ai);
    }

    /// <summary>
    /// Turns the kart at once and runs one frame. The driver keeps its held throttle and drift
    /// request between calls, so the order of the calls is part of what a test checks.
    /// </summary>
    void Face(Kart kart, float yaw)
    {
        kart.transform.rotation = MathX.Euler(0f, yaw, 0f);
        host.Frame();
    }

    /// <summary>
    /// With no earlier throttle to hold, 40 and 100 degrees both give 0, and the steering stays 0
    /// too. At yaw 150 the target lies to the kart's left, which means -1 going forward, but in
    /// reverse the sign turns over and gives 1.
    /// </summary>
    [Theory]
    [InlineData(0f, 1f, 0f)]
    [InlineData(40f, 0f, 0f)]
    [InlineData(100f, 0f, 0f)]
    [InlineData(150f, -1f, 1f)]
    [InlineData(-150f, -1f, -1f)]
    public void From_a_standstill_the_throttle_has_a_dead_band_and_a_reversing_kart_steers_the_other_way(float yaw, float throttle, float steering)
    {
        var (kart, ai) = Driver(yaw);
        host.RunFrames(3);
        Assert.Equal(throttle, ai.Accelerate);
        Assert.Equal(steering, ai.Steer);
        Assert.Equal(throttle, kart.controller!.Accelerate);
    }

    /// <summary>
    /// The same 60 degrees is checked twice with opposite results: 1 when coming from 0 degrees, -1
    /// when coming from 140. Only leaving the band, here at 20 degrees, turns the throttle round
    /// again.
    /// </summary>
    [Fact]
    public void The_throttle_holds_inside_the_dead_band_once_set()
    {
        var (kart, ai) = Driver(0f);
        Assert.Equal(1f, ai.Accelerate);
        Face(kart, 60f);
        Assert.Equal(1f, ai.Accelerate);
        Face(kart, 140f);
        Assert.Equal(-1f, ai.Accelerate);
        Face(kart, 60f);
        Assert.Equal(-1f, ai.Accelerate);
        Face(kart, 20f);
        Assert.Equal(1f, ai.Accelerate);
    }

    /// <summary>
    /// At 60 degrees a second one frame turns 1 degree, so 12 degrees off needs full steering. At
    /// 1200 a frame turns 20 degrees, so 15 off needs 15 / 20 = 0.75. A positive yaw puts the
    /// target on the left, hence the minus.
    /// </summary>
    [Theory]
    [InlineData(60f, 8f, 0f)]
    [InlineData(60f, -9.5f, 0f)]
    [InlineData(60f, 12f, -1f)]
    [InlineData(60f, -12f, 1f)]
    [InlineData(1200f, 15f, -0.75f)]
    public void Steering_is_zero_under_ten_degrees_full_beyond_and_proportional_within_one_frames_turn(float rate, float yaw, float steering)
    {
        var (kart, ai) = Driver(0f, rate);
        Face(kart, yaw);
        Assert.Equal(steering, ai.Steer, 3);
    }

    /// <summary>
    /// The threshold of 0.3 compares with the cosine of the angle: 70 degrees gives 0.34 and no
    /// drift, 75 gives 0.26 and starts one. The request then holds at 30 degrees, far above the
    /// threshold, and ends at 24.
    /// </summary>
    [Fact]
    public void The_drift_request_comes_below_the_threshold_and_goes_within_twenty_five_degrees()
    {
        var (kart, ai) = Driver(0f);
        Assert.Equal(0, ai.Braking);
        Face(kart, 70f);
        Assert.Equal(0, ai.Braking);
        Face(kart, 75f);
        Assert.Equal(1, ai.Braking);
        Face(kart, 30f);
        Assert.Equal(1, ai.Braking);
        Face(kart, 24f);
        Assert.Equal(0, ai.Braking);
    }

    /// <summary>
    /// The rows fit a delay of 1 + 2 * draw: 0.5 gives 2 s and 0.999 gives 2.998 s.
    /// </summary>
    [Theory]
    [InlineData(0f, 1f)]
    [InlineData(0.5f, 2f)]
    [InlineData(0.999f, 2.998f)]
    public void A_carried_item_is_used_after_a_delay_drawn_between_one_and_three_seconds(float draw, float delay)
    {
        KartInputAI.random = new FixedRandom(draw);
        var (kart, ai) = Driver(0f);
        var box = kart.gameObject.AddComponent<Box>();
        kart.activeCollectable = box;
        // Read before the frame in which the driver can first see the item, so the measured time
        // includes the wait for that frame. The 2.5 frames of slack below allow for it.
        var taken = Time.time;
        host.Frame();
        Assert.True(ai.UsingItem);
        Assert.True(host.RunUntil(() => box.uses > 0, 400));
        Assert.InRange(box.usedAt - taken, delay, delay + 2.5f * KartFixture.Frame);
        Assert.Equal(1, box.uses);
        Assert.Null(kart.activeCollectable);
        Assert.False(ai.UsingItem);
    }

    [Theory]
    [InlineData(Difficulty.Easy, KartInputAI.EasyPace)]
    [InlineData(Difficulty.Normal, KartInputAI.NormalPace)]
    [InlineData(Difficulty.Hard, 1f)]
    public void The_level_read_at_the_start_sets_the_pace_and_the_throttle_stays_full(Difficulty level, float pace)
    {
        // Set before the kart is spawned, because the driver reads the level when it starts. The
        // level shows in the controller's pace and not in the throttle, which stays 1.
        GameSettings.raceDifficulty = level;
        var (kart, ai) = Driver(0f);
        host.RunFrames(3);
        Assert.Equal(level, ai.Level);
        // A lone kart is level with its field: no catch-up either way.
        Assert.Equal(pace, kart.controller!.pace, 3);
        Assert.Equal(1f, kart.controller.Accelerate);
    }

    [Fact]
    public void A_remote_kart_gets_no_input_from_its_driver()
    {
        var (kart, _) = Driver(0f);
        // Added before the second KartInputAI, so that driver starts on a kart already marked as
        // not owned here. The driver that started without the mark is then removed.
        kart.gameObject.AddComponent<Remote>();
        var ai = kart.gameObject.AddComponent<KartInputAI>();
        EngineObject.DestroyImmediate(kart.GetComponent<KartInputAI>());
        // Clears the throttle of 1 that the first driver set in its opening frame; otherwise the 0
        // checked below could not show that nothing more was sent.
        kart.controller!.Move(0f, 0f, 0);
        host.RunFrames(5);
        Assert.Equal(0f, ai.Accelerate);
        Assert.Equal(0f, kart.controller.Accelerate);
    }

    [Fact]
    public void Off_the_line_the_driver_aims_back_at_it_and_on_the_line_it_runs_straight()
    {
        var (kart, ai) = Driver(0f);
        // targetDir still points along +Z, which alone would give no steering, so the 1 below
        // comes from the line between lastTarget and target.
        ai.lookAhead = 12f;
        kart.lastTarget = new Vector3(4f, 0f, -50f);
        kart.target = new Vector3(4f, 0f, 100f);
        host.Frame();
        // Four units left of the line: it steers right, toward it.
        Assert.Equal(1f, ai.Steer);
        kart.lastTarget = new Vector3(0f, 0f, -50f);
        kart.target = new Vector3(0f, 0f, 100f);
        host.Frame();
        Assert.Equal(0f, ai.Steer);
    }

    [Fact]
    public void A_kart_stopped_against_a_wall_backs_off_and_drives_on()
    {
        KartFixture.Ground();
        var wall = new SceneObject("Wall");
        wall.transform.position = new Vector3(0f, 1f, 3f);
        // Spans x from -8 to 8 and z from 2.5 to 3.5, so the kart at the origin meets its middle
        // and must get past x = 8 to be free.
        wall.AddComponent<Kartwheel.Platform.Physics.BoxCollider>().size = new Vector3(16f, 2f, 1f);
        var kart = KartFixture.Spawn(KartFixture.Driver(), new Vector3(0f, 0.02f, 0f), 0f, withPedal: false);
        var ai = kart.GetComponent<KartInputAI>()!;
        ai.lookAhead = 0f;
        ai.driftThreshold = 0.3f;
        kart.targetDir = Vector3.UnitZ;
        // Facing the target for these frames sets the throttle to 1. The later 60 degrees lies in
        // the dead band, where that throttle is held; a driver with none set would stay still.
        host.RunFrames(3);
        // The way on lies 60 degrees to the right, past the wall's end: too little to drift, and a
        // kart pushing at a standstill cannot turn.
        kart.targetDir = Vector3.Normalize(new Vector3(MathF.Sqrt(3f), 0f, 1f));
        Assert.True(host.RunUntil(() => ai.BackingOff, 400));
        // Still in front of the wall's middle, so it began to back off because it was stuck and
        // not while sliding round the end.
        Assert.True(kart.transform.position.X < 1f);
        Assert.True(host.RunUntil(() => kart.transform.position.X > 15f, 900));
        Assert.True(kart.controller!.rb!.velocity.X > 5f);
    }

    [Theory]
    [InlineData("meadow")]
    [InlineData("canyon")]
    [InlineData("ice")]
    [InlineData("beach")]
    [InlineData("volcano")]
    [InlineData("city")]
    public void The_whole_field_of_computer_drivers_gets_round_each_shipped_track(string id)
    {
        Assert.True(GameContent.LoadData());
        KartContent.Register(GameContent.Drivers);
        var track = TrackCatalog.Find(id)!;
        SceneManager.LoadScene(track.BuildIndex);
        var grid = EngineObject.FindFirstObjectByType<TrackStartPositions>()!;
        var manager = new SceneObject("Race Manager").AddComponent<GameManager>();
        manager.countDownTime = 0;
        var path = manager.trackPath!;
        var n = path.WaypointCount;
        var lowest = float.MaxValue;
        // The lowest waypoint serves as the floor of the track: a kart more than 4 units under it
        // counts as fallen.
        for (var i = 0; i < n; i++) lowest = MathF.Min(lowest, path.GetWaypoint(i).position.Y);

        var karts = new List<Kart>();
        for (var i = 0; i < GameContent.Drivers.Count; i++)
        {
            // Driver i takes the grid's child i, so the track needs at least as many start slots
            // as there are drivers.
            var slot = grid.transform.GetChild(i);
            karts.Add(EngineObject.Instantiate(GameContent.Drivers[i].prefabOffline!, slot.position, slot.rotation).GetComponent<Kart>()!);
        }
        // Counts the changes of passedCheckpoints and not its value, which goes back to 1 after n
        // and so could not show a full lap from any starting point.
        var passed = new int[karts.Count];
        var last = new int[karts.Count];
        // A countDownTime of 0 still leaves about one second before the start.
        host.RunSeconds(1.1f);
        Assert.True(GameManager.raceStarted);
        for (var f = 0; f < 100 * 60; f++)
        {
            host.Frame();
            for (var k = 0; k < karts.Count; k++)
            {
                var kart = karts[k];
                if (kart.passedCheckpoints != last[k])
                {
                    passed[k]++;
                    last[k] = kart.passedCheckpoints;
                }
                Assert.True(kart.transform.position.Y > lowest - 4f, $"{kart.character!.name} fell to {kart.transform.position}");
                // The target walk never loses a kart: it is never more than 5 units past its target.
                var segment = kart.target - kart.lastTarget;
                // A negative dot product with the segment means the kart is beyond its target;
                // with the segment normalized it is the distance in units, and -5.5 leaves half a
                // unit over the limit of 5. A segment of no length is skipped, as it has no
                // direction.
                var toTarget = kart.target - kart.transform.position;
                if (segment.LengthSquared() > 0f && Vector3.Dot(toTarget, segment) < 0f)
                    Assert.True(Vector3.Dot(toTarget, Vector3.Normalize(segment)) > -5.5f, $"{kart.character!.name} missed a waypoint at {kart.transform.position}");
            }
        }
        // A lap in 100 s at the least, for the slowest driver.
        for (var k = 0; k < karts.Count; k++)
            Assert.True(passed[k] >= n, $"{karts[k].character!.name} passed {passed[k]} of {n} waypoints");
    }
}
