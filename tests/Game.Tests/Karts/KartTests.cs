/*
 * Checks a kart's crashes and recovery, health events, race clock, waypoint walk, score, item use
 * and player set-up. Tests of the race call Kart, which loads a small race scene and spawns one
 * kart, then RunToStart, which lets the count-down pass; before that the kart is not yet racing.
 * Time moves in frames of 0.05 s, so 20 frames make a second and the expected frame counts are
 * durations times 20. Karts, player and account rank are static state shared with the code under
 * test.
 */
using System.Numerics;
using Kartwheel.Game.Core;
using Kartwheel.Game.Items;
using Kartwheel.Game.Karts;
using Kartwheel.Game.Race;
using Kartwheel.Game.Tests.Race;
using Kartwheel.Platform.Cameras;
using Kartwheel.Platform.Core;
using Kartwheel.Platform.Diagnostics;
using Kartwheel.Platform.Mathematics;
using Kartwheel.Platform.Motion;
using Kartwheel.Platform.Rendering;
using Kartwheel.Platform.Storage;

namespace Kartwheel.Game.Tests.Karts;

public sealed class KartTests : EngineTest
{
    const float Frame = 0.05f;

    public KartTests() : base(Frame) { }

    /// <summary>A race scene on the path whose count-down is a single second, and one kart in it (not yet started).</summary>
    Kart Kart(Func<SmoothPath>? path = null, int health = 3, float recoveryTime = 2f, Vector3 position = default, Vector3? facing = null)
    {
        // The manager is built inside the load callback, so it is already part of the scene when
        // the kart is spawned after it.
        RaceFixture.Load(() =>
        {
            var gm = RaceFixture.Manager(path != null ? path() : RaceFixture.StraightPath(2, 10f));
            gm.countDownTime = 0;
        });
        var rotation = MathX.LookRotation(facing ?? Vector3.UnitZ);
        return RaceFixture.SpawnKart(RaceFixture.Driver("A", health, recoveryTime), position, rotation);
    }

    /// <summary>
    /// Runs exactly the one second of count-down, so frame counts taken afterwards begin at the
    /// start of the race.
    /// </summary>
    void RunToStart() => host.RunSeconds(1f);

    /// <summary>The frames until the condition holds, or -1 within the limit.</summary>
    int FramesUntil(Func<bool> condition, int limit = 400)
    {
        // The condition is tested before each frame, so one that already holds gives 0. After the
        // last allowed frame fails, -1 comes back, which matches no count a test expects.
        for (var i = 0; i <= limit; i++)
        {
            if (condition()) return i;
            host.Frame();
        }
        return -1;
    }

    [Theory]
    // Damage that leaves health: a light crash, movable again after half the recovery time.
    [InlineData(2, 1, 0, 20)]
    // Damage that empties it: a heavy crash, full health back after the whole recovery time.
    [InlineData(3, 3, 1, 40)]
    [InlineData(5, 3, 1, 40)]
    public void A_crash_is_light_while_health_remains_and_heavy_when_it_runs_out(int damage, int healthAfterRecovery, int crashes, int framesStopped)
    {
        var kart = Kart(health: 3, recoveryTime: 2f);
        RunToStart();
        Assert.True(kart.CanMove);
        using var log = Log.Capture();
        kart.Damage(damage);
        Assert.False(kart.CanMove);
        // Health is not held at zero: damage of 5 on 3 leaves -2 until the recovery sets it to 3.
        Assert.Equal(3 - damage, kart.CurHealth);
        Assert.Equal(crashes, kart.crashes);
        Assert.Equal(framesStopped, FramesUntil(() => kart.CanMove));
        Assert.Equal(healthAfterRecovery, kart.CurHealth);
        // The message belongs to the heavy crash alone, so the number of lines equals the number
        // of crashes.
        Assert.Equal(crashes, log.Lines.Count(l => l == "Recoving to full health"));
    }

    [Fact]
    public void A_light_crash_ends_in_real_time_while_the_recovery_waits_for_game_time()
    {
        var kart = Kart(health: 3, recoveryTime: 2f);
        RunToStart();
        // With game time stopped, the light crash still lets go after half of 2 s, which is 20
        // frames.
        Time.timeScale = 0f;
        kart.Damage(1);
        Assert.Equal(20, FramesUntil(() => kart.CanMove));

        // Takes the remaining 2 health to 0 and so starts a recovery. Five seconds of frames do
        // not advance it while the time scale is 0, and all 40 frames are still due once the scale
        // is 1 again.
        kart.Damage(2);
        host.RunSeconds(5f);
        Assert.False(kart.CanMove);
        Assert.Equal(0, kart.CurHealth);
        Time.timeScale = 1f;
        Assert.Equal(40, FramesUntil(() => kart.CanMove));
        Assert.Equal(3, kart.CurHealth);
    }

    [Fact]
    public void A_light_crash_lets_go_on_its_own_time_even_when_a_heavy_one_follows()
    {
        var kart = Kart(health: 3, recoveryTime: 2f);
        RunToStart();
        kart.Damage(1);
        host.RunSeconds(0.5f);
        // Half a second into the light crash. That one lets go at 1 s, while this one recovers at
        // 0.5 + 2 = 2.5 s, which leaves 1.5 s or 30 frames after the check at 1 s.
        kart.Damage(2);
        host.RunSeconds(0.5f);
        Assert.True(kart.CanMove); // the light crash's re-enable, health still empty
        Assert.Equal(0, kart.CurHealth);
        Assert.Equal(30, FramesUntil(() => kart.CurHealth == 3)); // the heavy crash's recovery, 2 s after it
    }

    [Fact]
    public void A_second_heavy_crash_restarts_the_recovery_and_only_one_runs()
    {
        var kart = Kart(health: 3, recoveryTime: 2f);
        RunToStart();
        using var log = Log.Capture();
        kart.Damage(3);
        host.RunSeconds(1f);
        // Health goes from 0 to -1, so this is a second heavy crash, one second after the first.
        // The first recovery would have ended at 2 s; the check at 2.5 s finds the kart still
        // stopped, and the new one ends at 3 s, 10 frames later.
        kart.Damage(1);
        Assert.Equal(2, kart.crashes);
        host.RunSeconds(1.5f);
        Assert.False(kart.CanMove);
        Assert.Equal(-1, kart.CurHealth);
        Assert.Equal(10, FramesUntil(() => kart.CanMove));
        Assert.Equal(3, kart.CurHealth);
        // Long enough for a leftover first recovery to show itself by a second log line.
        host.RunSeconds(3f);
        Assert.Single(log.Lines, l => l == "Recoving to full health");
    }

    [Fact]
    public void A_fall_gives_back_the_health_the_kart_had_before_it()
    {
        var kart = Kart(health: 3, recoveryTime: 1f);
        RunToStart();
        kart.Damage(1);
        host.RunSeconds(1f);
        using var log = Log.Capture();

        // Must be set before Damage, which then treats the hit as a fall. The health goes from 2
        // to -1, but the recovery after 1 s gives back 2 and not the full 3, and clears the flag.
        kart.hadFallen = true;
        kart.Damage(3);
        Assert.False(kart.CanMove);
        Assert.Equal(20, FramesUntil(() => kart.CanMove));
        Assert.Equal(2, kart.CurHealth);
        Assert.False(kart.hadFallen);
        Assert.DoesNotContain("Recoving to full health", log.Lines);

        // A second fall before the recovery keeps the health from before the first: the
        // recovery must not give back a health the falls emptied.
        kart.hadFallen = true;
        kart.Damage(3);
        host.RunSeconds(0.5f);
        kart.hadFallen = true;
        // Restarts the recovery, so the 20 frames count from this fall and not from the one half a
        // second earlier.
        kart.Damage(3);
        Assert.Equal(20, FramesUntil(() => kart.CanMove));
        Assert.Equal(2, kart.CurHealth);
    }

    [Fact]
    public void Every_health_write_is_announced_and_logged_for_the_player()
    {
        var kart = Kart(health: 3);
        var seen = new List<int>();
        kart.HealthChanged += seen.Add;
        using var log = Log.Capture();
        // Writes the value the health already has: the event is raised all the same, which is the
        // first 3 in the list below.
        kart.CurHealth = 3;
        Assert.Empty(log.Lines); // not the player's kart
        GameManager.player = kart;
        kart.CurHealth = 3;
        kart.Damage(1);
        Assert.Equal(new[] { 3, 3, 2 }, seen);
        Assert.Equal(new[] { "Changing CurHealth To : 3", "Changing CurHealth To : 2" }, log.Lines);

        kart.Damage(2);
        Assert.Contains($"Kart : {kart.gameObject.name} (Kart) Crashed !", log.Lines);
    }

    /// <summary>
    /// The clock counts 1 at the moment of the start and one more after each full second: 1 + 10
    /// for the 10.5 s that follow makes 11.
    /// </summary>
    [Fact]
    public void The_race_clock_counts_started_seconds_until_the_finish()
    {
        var kart = Kart();
        Assert.Equal(0, kart.raceTime);
        RunToStart();
        Assert.Equal(1, kart.raceTime);
        host.RunSeconds(10.5f);
        Assert.Equal(11, kart.raceTime);
        kart.raceFinished = true;
        host.RunSeconds(3f);
        Assert.Equal(11, kart.raceTime);
    }

    [Fact]
    public void The_target_walks_the_waypoints_counting_one_to_n_round_the_lap()
    {
        const int n = 20;
        var points = RaceFixture.CirclePoints(n, 50f);
        var first = points[0].position;
        var heading = Vector3.Normalize(points[1].position - first);
        // Starts 2 units before the first waypoint, near enough for it to be counted by the time
        // the race has started, so the list of counts opens with 1.
        var kart = Kart(() => RaceFixture.RoundPath(n, 50f), position: first - heading * 2f, facing: heading);
        RunToStart();

        // Drive the lap's corners at 20 units a second (2 units between two checks), then on to the second waypoint.
        var counts = new List<int> { kart.passedCheckpoints };
        // Runs n + 1 legs: n close the lap and one more leads from the first waypoint to the
        // second, which shows the count going on from n to 1 and 2.
        for (var leg = 0; leg <= n; leg++)
        {
            var from = points[leg % n].position;
            var to = points[(leg + 1) % n].position;
            var length = Vector3.Distance(from, to);
            for (var d = 0f; d < length; d += 1f)
            {
                kart.transform.position = Vector3.Lerp(from, to, d / length);
                host.Frame();
                // Keeps changes only, so a skipped or doubled waypoint would show as a gap or an
                // extra entry in the list.
                if (kart.passedCheckpoints != counts[^1]) counts.Add(kart.passedCheckpoints);
            }
        }
        var expected = new List<int>();
        for (var i = 1; i <= n; i++) expected.Add(i);
        expected.AddRange(new[] { 1, 2 });
        Assert.Equal(expected, counts);
        // The last count, 2, stands for point 1 passed, so point 2 is the target and point 1 the
        // one before it.
        Assert.Equal(points[2].position, kart.target);
        Assert.Equal(points[1].position, kart.lastTarget);
    }

    /// <summary>
    /// The waypoint lies at z = 0 and the next at z = 30. Only the distance along the path counts:
    /// 4.9 beyond is still passed even 40 units to the side, while 5.1 is missed.
    /// </summary>
    [Theory]
    [InlineData(4.9f, 0f, 1)]
    [InlineData(4.9f, 40f, 1)] // the sideways offset does not count
    [InlineData(5.1f, 0f, 0)]
    [InlineData(12f, 3f, 0)]
    public void A_waypoint_passed_by_more_than_five_units_between_checks_is_missed(float beyond, float sideways, int passed)
    {
        var kart = Kart(() => RaceFixture.StraightPath(3, 30f), position: new Vector3(sideways, 0f, -20f));
        RunToStart();
        Assert.Equal(0, kart.passedCheckpoints);
        // Holds for the kart 40 units to the side as well, so the direction follows the path and
        // does not lean toward the point.
        Assert.Equal(new Vector3(0f, 0f, 1f), kart.targetDir);

        kart.transform.position = new Vector3(sideways, 0f, beyond);
        host.RunSeconds(1f);
        Assert.Equal(passed, kart.passedCheckpoints);
        if (passed == 0)
        {
            Assert.Equal(Vector3.Zero, kart.target);
            Assert.Equal(new Vector3(0f, 0f, -1f), kart.targetDir); // pointing back at the missed point
        }
        else Assert.Equal(new Vector3(0f, 0f, 30f), kart.target);
    }

    /// <summary>
    /// The rows fit (karts / 2 + 1 - rank) * 2000 * (rankIndex + 1) in whole numbers. Six karts and
    /// rank 1 give (4 - 1) * 2000 = 6000, and rankIndex 2 triples that to 18000; rank 6 gives (4 -
    /// 6) * 2000 = -4000.
    /// </summary>
    [Theory]
    [InlineData(6, 1, 0, 6000)]
    [InlineData(6, 4, 0, 0)]
    [InlineData(6, 6, 0, -4000)]
    [InlineData(6, 1, 2, 18000)]
    [InlineData(6, 0, 0, 8000)] // no standings yet
    [InlineData(8, 1, 0, 8000)]
    [InlineData(1, 1, 0, 0)]
    public void The_score_rewards_places_above_the_middle_of_the_field(int karts, int rank, int rankIndex, int score)
    {
        AccountManager.RankIndex = rankIndex;
        var kart = Kart();
        // Begins at 1 because Kart has already spawned the first of the field.
        for (var i = 1; i < karts; i++) RaceFixture.SpawnKart(kart.character!, Vector3.Zero, Quaternion.Identity);
        Assert.Equal(karts, GameManager.Karts.Count);
        kart.rank = rank;
        Assert.Equal(score, kart.Score);
    }

    [Fact]
    public void Stopping_a_kart_ends_its_drift_and_its_boost()
    {
        KartFixture.Ground();
        var kart = KartFixture.Spawn(KartFixture.Driver(), new System.Numerics.Vector3(0f, 0.05f, 0f));
        host.RunSeconds(0.5f);
        var controller = kart.controller!;
        // Called directly, with no frame before the check, because the fixture's Pedal would send
        // its own zero input in the next Update.
        controller.Move(1f, 1f, 1);
        Assert.True(controller.Drifting);
        kart.anim!.Boost(300f, 3f);
        Assert.True(kart.anim.boosting);

        // Uses the CanMove property and not the canMove field the fixture writes. The drift is
        // over as soon as the setter returns, while the boost needs some frames to wind down.
        kart.CanMove = false;
        Assert.False(controller.Drifting);
        host.RunSeconds(0.55f);
        Assert.False(kart.anim.boosting); // wound down long before the boost's own 3 s
    }

    sealed class CountingBox : Collectable
    {
        public readonly List<Kart> users = new();
        public override void Use(Kart user) => users.Add(user);
    }

    [Fact]
    public void Using_an_item_releases_the_carried_one_once()
    {
        var kart = Kart();
        var box = new SceneObject("Box").AddComponent<CountingBox>();
        // Nothing is carried yet, so this call must do nothing. Of the two calls after the box is
        // set, only the first finds an item to use.
        kart.UseItem();
        kart.activeCollectable = box;
        kart.UseItem();
        kart.UseItem();
        Assert.Equal(new[] { kart }, box.users);
        Assert.Null(kart.activeCollectable);
    }

    /// <summary>A template with a minimap icon (its first child marks the player) and an engine sound.</summary>
    static Character DriverWithIcon(string name)
    {
        var driver = RaceFixture.Driver(name, 3, 2f);
        // Changes the driver's own template in place, so karts made from it later carry the icon
        // and the sound.
        var root = driver.prefabOffline!;
        var icon = new SceneObject("Minimap Icon");
        icon.transform.SetParent(root.transform, false);
        var sprite = icon.AddComponent<SpriteRenderer>();
        sprite.color = Color.white;
        var marker = new SceneObject("Player Marker");
        marker.transform.SetParent(icon.transform, false);
        // Starts inactive, so finding it active on the player's kart proves that the start
        // switched it on.
        marker.SetActive(false);
        root.GetComponent<Kart>()!.minimapIcon = sprite;
        root.AddComponent<KartController>();
        root.AddComponent<KartAudio>();
        return driver;
    }

    [Fact]
    public void At_the_start_the_player_kart_marks_its_icon_keeps_its_engine_sound_and_switches_views()
    {
        GameSettings.selectedCharacter = null;
        var drivers = new[] { DriverWithIcon("A"), DriverWithIcon("B") };
        RaceFixture.Load(() =>
        {
            RaceFixture.Grid(2);
            var gm = RaceFixture.Manager(RaceFixture.StraightPath(3, 20f), drivers);
            gm.countDownTime = 0;
            gm.backCamera = new SceneObject("Back").AddComponent<VirtualCamera>();
            gm.frontCamera = new SceneObject("Front").AddComponent<VirtualCamera>();
        });
        var player = GameManager.player!;
        var other = GameManager.Karts.Find(k => k != player)!;
        // Read before the start, which lifts the player's icon by 5 units.
        var heightBefore = player.minimapIcon!.transform.position.Y;
        RunToStart();

        Assert.Equal(Color.green, player.minimapIcon.color);
        Assert.Equal(Color.green, player.startingColor);
        Assert.Equal(heightBefore + 5f, player.minimapIcon.transform.position.Y, 4);
        Assert.True(player.minimapIcon.transform.GetChild(0).gameObject.activeSelf);
        Assert.Equal(Color.white, other.startingColor);
        Assert.False(other.minimapIcon!.transform.GetChild(0).gameObject.activeSelf);
        Assert.IsType<KartInputPlayer>(player.input);
        Assert.True(player.GetComponent<KartAudio>()!.enabled);
        Assert.False(other.GetComponent<KartAudio>()!.enabled);

        player.SetView(false);
        Assert.Equal((11, 12), (player.controller!.backCam!.Priority, player.controller.frontCam!.Priority));
        player.SetView(true);
        Assert.Equal((12, 11), (player.controller.backCam.Priority, player.controller.frontCam.Priority));

        // A heavy crash flashes the icon toward red ten times over the recovery, then restores its colour.
        player.Damage(3);
        // Counts the frames in which green goes up, which is the way back from each red flash. Ten
        // flashes over 40 frames take 4 frames each, and the last rise may fall outside the loop,
        // hence 9 or 10.
        var rises = 0;
        var last = player.minimapIcon.color.g;
        for (var i = 0; i < 40; i++)
        {
            host.Frame();
            var r = player.minimapIcon.color.r;
            Assert.InRange(r, 0f, 1f);
            if (player.minimapIcon.color.g > last) rises++;
            last = player.minimapIcon.color.g;
        }
        host.RunFrames(2);
        Assert.InRange(rises, 9, 10);
        Assert.Equal(Color.green, player.minimapIcon.color);
    }
}
