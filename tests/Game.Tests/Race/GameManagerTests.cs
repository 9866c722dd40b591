/*
 * Checks how the race manager fills the grid, hands out the cameras and runs the opening up to the
 * start. The tests build a small scene inside `RaceFixture.Load`, setting the manager's fields
 * there so that they are in place when the scene starts, and then step the host by frames of 0.05
 * s. `Race` and `Slots` turn a grid into a short string for comparison, and `Opening` turns a
 * count-down into a timed list of events. The selected character, the kart list, the player and
 * the started flag are static, so a test that runs two races resets the engine between them.
 */
using Kartwheel.Game.Audio;
using Kartwheel.Game.Core;
using Kartwheel.Game.Karts;
using Kartwheel.Game.Race;
using Kartwheel.Game.Tests.Audio;
using Kartwheel.Game.Tracks.Objects;
using Kartwheel.Game.Tracks.Placement;
using Kartwheel.Platform.Audio;
using Kartwheel.Platform.Cameras;
using Kartwheel.Platform.Core;
using Kartwheel.Platform.Motion;
using Kartwheel.Platform.UI.Layout;
using Kartwheel.Platform.UI.Text;

namespace Kartwheel.Game.Tests.Race;

public sealed class GameManagerTests : EngineTest
{
    public GameManagerTests() : base(0.05f) { }

    (GameManager gm, TrackStartPositions grid) Race(int slots, int spawnIndex, int characterIndex, Character? selected, params Character[] drivers)
    {
        GameManager gm = null!;
        TrackStartPositions grid = null!;
        // Set on each call, null included, so that no choice is carried over from an earlier race.
        GameSettings.selectedCharacter = selected;
        RaceFixture.Load(() =>
        {
            grid = RaceFixture.Grid(slots);
            gm = RaceFixture.Manager(RaceFixture.StraightPath(4, 20f), drivers);
            gm.playerSpawnIndex = spawnIndex;
            gm.playerCharacterIndex = characterIndex;
        });
        return (gm, grid);
    }

    /// <summary>
    /// Matches karts to slots by position, within a thousandth of a unit. Two karts on one slot
    /// would show as a single name, the later in the list, which is why the caller also checks the
    /// number of karts.
    /// </summary>
    static string Slots(TrackStartPositions grid)
    {
        // Which driver stands on each slot, "-" for an empty one; the player's in brackets.
        var names = new List<string>();
        for (var i = 0; i < grid.transform.childCount; i++)
        {
            var slot = grid.transform.GetChild(i).position;
            var found = "-";
            foreach (var k in GameManager.Karts)
                if (System.Numerics.Vector3.Distance(k.transform.position, slot) < 1e-3f)
                    found = k == GameManager.player ? $"[{k.character!.name}]" : k.character!.name;
            names.Add(found);
        }
        return string.Join(" ", names);
    }

    [Theory]
    // The player on A at slot 2: the others take the free slots in order.
    [InlineData(2, 0, "A", "B C [A] D - - - -")]
    // Slot indices are clamped into the grid.
    [InlineData(99, 0, "A", "B C D - - - - [A]")]
    [InlineData(-4, 0, "A", "[A] B C D - - - -")]
    // No selection: the clamped character index picks the player's driver.
    [InlineData(0, 10, null, "[D] A B C - - - -")]
    [InlineData(1, -1, null, "B [A] C D - - - -")]
    public void Karts_take_their_slots_in_sibling_order(int spawnIndex, int characterIndex, string? selected, string expected)
    {
        var drivers = new[] { RaceFixture.Driver("A"), RaceFixture.Driver("B"), RaceFixture.Driver("C"), RaceFixture.Driver("D") };
        // The manager gets the very object from the driver list, not just an equal name; null
        // stands for no selection and leaves the choice to the character index.
        var chosen = selected == null ? null : Array.Find(drivers, d => d.name == selected);
        var (gm, grid) = Race(8, spawnIndex, characterIndex, chosen, drivers);

        Assert.Equal(expected, Slots(grid));
        Assert.Equal(4, GameManager.Karts.Count);
        // The clamped values are written back to the manager's fields: a spawn index of 99 ends as
        // 7, and a character index of 10 as 3.
        Assert.InRange(gm.playerSpawnIndex, 0, 7);
        Assert.InRange(gm.playerCharacterIndex, 0, 3);
        foreach (var k in GameManager.Karts)
        {
            // The player's kart has the human driver in place of the template's computer driver.
            var isPlayer = k == GameManager.player;
            Assert.Equal(isPlayer, k.GetComponent<KartInputPlayer>() != null);
            Assert.Equal(!isPlayer, k.GetComponent<KartInputAI>() != null);
        }
    }

    [Fact]
    public void A_driver_listed_twice_races_once_as_the_computer_and_a_missing_one_leaves_the_last_out()
    {
        var a = RaceFixture.Driver("A");
        var b = RaceFixture.Driver("B");
        var (_, grid) = Race(4, 0, 0, a, a, b, a);
        // A is listed three times and also chosen: one A is the player's, one is the computer's
        // and the third is dropped. B comes ahead of the computer's A, and the fourth slot stays
        // empty.
        Assert.Equal("[A] B A -", Slots(grid));

        // Clears the first race, so that its karts and manager are not found by the second.
        Engine.Reset();
        var c = RaceFixture.Driver("C");
        var d = RaceFixture.Driver("D");
        (_, grid) = Race(4, 3, 0, a, b, c, d);
        // A is not among the three listed drivers, so it takes the place of one: the race keeps
        // three karts, D is left out, and the third slot stays empty although D could stand there.
        Assert.Equal("B C - [A]", Slots(grid));
    }

    [Fact]
    public void The_player_kart_gets_both_cameras()
    {
        var a = RaceFixture.Driver("A");
        var b = RaceFixture.Driver("B");
        // Put on the prefabs, so that each kart made from them has a controller and the check on
        // the computer's karts has something to look at.
        a.prefabOffline!.AddComponent<KartController>();
        b.prefabOffline!.AddComponent<KartController>();
        VirtualCamera back = null!, front = null!;
        GameSettings.selectedCharacter = a;
        RaceFixture.Load(() =>
        {
            RaceFixture.Grid(2);
            var gm = RaceFixture.Manager(null, a, b);
            back = gm.backCamera = new SceneObject("Back").AddComponent<VirtualCamera>();
            front = gm.frontCamera = new SceneObject("Front").AddComponent<VirtualCamera>();
        });
        var player = GameManager.player!;
        var controller = player.GetComponent<KartController>()!;
        Assert.Same(back, controller.backCam);
        Assert.Same(front, controller.frontCam);
        foreach (var cam in new[] { back, front })
        {
            Assert.Same(player.transform, cam.Follow);
            Assert.Same(player.transform, cam.LookAt);
        }
        // The computer's kart has a controller too, but must not be given the camera.
        foreach (var k in GameManager.Karts)
            if (k != player) Assert.Null(k.GetComponent<KartController>()!.backCam);
    }

    [Fact]
    public void Without_a_grid_no_kart_is_made_and_the_race_still_starts()
    {
        GameManager gm = null!;
        RaceFixture.Load(() => gm = RaceFixture.Manager(null, RaceFixture.Driver("A")));
        Assert.Empty(GameManager.Karts);
        Assert.Null(GameManager.player);
        // The opening is over by 4 s; the hundredth on top keeps the check off the exact moment of
        // the start.
        host.RunSeconds(4.01f);
        Assert.True(GameManager.raceStarted);
        Assert.Null(gm.trackPath);
    }

    sealed class Timeline
    {
        public readonly List<(float time, string what)> events = new();
        /// <summary>
        /// Stamps the entry with the game time at the call. Entries from event handlers thus come
        /// before those the polling loop adds after the same frame.
        /// </summary>
        public void Add(string what) => events.Add((Time.time, what));
        public override string ToString() => string.Join(", ", events.ConvertAll(e => $"{e.time:0.00} {e.what}"));
    }

    /// <summary>Runs a race opening and writes down, with its game time, each count-down event, label change and beep.</summary>
    Timeline Opening(int countDownTime, bool intro, float seconds)
    {
        AudioFixtures.RegisterPool(16);
        var timeline = new Timeline();
        GameManager gm = null!;
        TextLabel label = null!;
        PathFollower? follower = null;
        RaceFixture.Load(() =>
        {
            var path = RaceFixture.StraightPath(5, 25f);
            gm = RaceFixture.Manager(path);
            gm.countDownTime = countDownTime;
            gm.beebNormal = new Sound("Beep", AudioFixtures.Clip("beep", 30f));
            gm.beebFinish = new Sound("Go", AudioFixtures.Clip("go", 30f));
            label = new SceneObject("Label", typeof(RectTransform)).AddComponent<TextLabel>();
            label.text = "ready";
            gm.countDownText = label;
            gm.backCamera = new SceneObject("Back").AddComponent<VirtualCamera>();
            gm.frontCamera = new SceneObject("Front").AddComponent<VirtualCamera>();
            if (intro)
            {
                follower = new SceneObject("Intro").AddComponent<PathFollower>();
                follower.m_Path = path;
                follower.m_PositionUnits = PositionUnits.Normalized;
                follower.m_Speed = 0.5f;
                follower.setPositionAtStart = false;
                gm.introCamFollower = follower;
            }
        });
        // Subscribed after the load but before the first frame is stepped, so the events of the
        // opening are all seen.
        gm.OnCountDown += () => timeline.Add("countdown");
        // If the flag were already set when the handlers run, the text would differ and the
        // comparison would fail.
        gm.OnRaceStarted += () => timeline.Add(GameManager.raceStarted ? "start (already set)" : "start");
        var lastText = label.text;
        // A beep is told from the last by its audio source: a source seen before adds nothing, so
        // a beep that sounds over many frames is written down once. The count holds only while
        // each beep plays on a source of its own.
        var beeps = new HashSet<AudioSource>();
        var goes = new HashSet<AudioSource>();
        var cut = false;
        for (var f = 0; f < seconds / host.FrameTime; f++)
        {
            host.Frame();
            // The new text is stored while the entry is written, so each change is noted once.
            if (label.text != lastText) timeline.Add($"\"{lastText = label.text}\"");
            if (AudioManager.SourceOf("Beep") is { } b && beeps.Add(b)) timeline.Add("beep");
            if (AudioManager.SourceOf("Go") is { } g && goes.Add(g)) timeline.Add("go");
            // These priorities mark the change to the kart cameras, and the flag keeps the entry
            // to the first such frame. They must not come up without an intro, as there is no
            // follower to read then.
            if (!cut && gm.backCamera!.Priority == 12 && gm.frontCamera!.Priority == 11)
            {
                cut = true;
                timeline.Add($"cut at {follower!.m_Position:0.00}");
                Assert.False(follower.enabled);
            }
        }
        return timeline;
    }

    /// <summary>
    /// After one second of waiting, a count of 3 shows 3, 2 and 1 a second apart and starts at 4 s.
    /// A count of 0 goes straight to the start at 1 s. The start clears the label and plays both
    /// sounds.
    /// </summary>
    [Theory]
    [InlineData(3, "1.00 countdown, 1.00 \"3\", 1.00 beep, 2.00 \"2\", 2.00 beep, 3.00 \"1\", 3.00 beep, 4.00 start, 4.00 \"\", 4.00 beep, 4.00 go")]
    [InlineData(0, "1.00 countdown, 1.00 start, 1.00 \"\", 1.00 beep, 1.00 go")]
    public void Without_an_intro_the_count_down_runs_at_once_one_beep_a_second(int countDownTime, string expected)
    {
        var timeline = Opening(countDownTime, false, 7f);
        Assert.Equal(expected, timeline.ToString());
    }

    [Fact]
    public void The_intro_waits_the_start_delay_then_cuts_to_the_kart_camera_at_95_percent()
    {
        // Still for a second, then half the path a second: 0.95 is reached 1.9 s later.
        var timeline = Opening(2, true, 8f);
        var e = timeline.events;
        // Only the first word of each entry is compared, as the times depend on the frame in which
        // the cut is seen.
        Assert.Equal(new[] { "cut", "countdown", "\"2\"", "beep", "\"1\"", "beep", "start", "\"\"", "beep", "go" },
            e.ConvertAll(x => x.what.Split(' ')[0]));
        var cutAt = float.Parse(e[0].what.Split(' ')[2], System.Globalization.CultureInfo.InvariantCulture);
        // Seen within two frames of getting there (the manager may read it before the follower moves).
        Assert.InRange(cutAt, 0.95f, 0.95f + 0.0251f);
        // 1 s of waiting and 0.95 / 0.5 = 1.9 s of travel make 2.9 s; two frames of 0.05 s give
        // the upper bound of 3.
        Assert.InRange(e[0].time, 2.9f - 1e-3f, 3f + 1e-3f);
        Assert.Equal(e[0].time + 1f, e[1].time, 3);
        // One second from the cut to the count-down, then two counts of a second each: the start
        // comes 3 s after the cut.
        Assert.Equal(e[0].time + 3f, e[6].time, 3);
    }

    [Fact]
    public void Started_flag_turns_true_after_the_start_handlers_and_the_kart_list_is_collected_again_after_a_clear()
    {
        RaceFixture.Load(() =>
        {
            RaceFixture.Grid(3);
            RaceFixture.Manager(null, RaceFixture.Driver("A"), RaceFixture.Driver("B"));
        });
        var seen = new List<bool>();
        // Reads the flag while the event is being raised; a single false shows both that it fired
        // once and that the flag was set later.
        GameManager.I!.OnRaceStarted += () => seen.Add(GameManager.raceStarted);
        Assert.False(GameManager.raceStarted);
        host.RunSeconds(4.01f);
        Assert.Equal(new[] { false }, seen);
        Assert.True(GameManager.raceStarted);

        var held = GameManager.Karts;
        Assert.Equal(2, held.Count);
        // The list is kept between reads, not collected anew each time.
        Assert.Same(held, GameManager.Karts);
        EngineObject.Destroy(held[1].gameObject);
        host.Frame();
        // Assigning an empty list makes the next read collect the karts from the scene again. The
        // frame before it lets the destruction take effect, so one kart is left.
        GameManager.Karts = new List<Kart>();
        Assert.Single(GameManager.Karts);

        EngineObject.Destroy(GameManager.I.gameObject);
        host.Frame();
        Assert.Null(GameManager.I);
    }
}
