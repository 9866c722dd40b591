/*
 * Checks what a mode carries from one simulated race to the next: the ghost that a time trial
 * saves and the following one starts against, and the points that a cup adds up. The constructor
 * hooks RaceSimulation so that every kart follows the path at the speed listed for its driver.
 * Tests therefore settle the finishing order by filling that list before each race. The hook and
 * both modes are static, so Dispose removes the hook and each test ends the mode it began.
 */
using Kartwheel.Game.Content.Karts;
using Kartwheel.Game.Core;
using Kartwheel.Game.Items;
using Kartwheel.Game.Karts;
using Kartwheel.Game.Modes;
using Kartwheel.Game.Race;
using Kartwheel.Game.Tests.Race;
using Kartwheel.Game.Tests.Tracks;
using Kartwheel.Game.Tracks.Data;
using Kartwheel.Platform.Core;
using Kartwheel.Platform.Diagnostics;
using Kartwheel.Platform.Mathematics;
using Kartwheel.Platform.Storage;

namespace Kartwheel.Game.Tests.Modes;

/// <summary>Time trials and cups raced whole on the test oval, the karts riding the path at set speeds.</summary>
public sealed class RaceModesTests : EngineTest
{
    /// <summary>
    /// The same oval under three names, which gives a cup its three tracks while the layout stays
    /// equal for each race.
    /// </summary>
    readonly string folder = TestTrack.Folder(
        ("oval.json", TestTrack.Text),
        ("oval2.json", TestTrack.With("name", "\"Second Oval\"")),
        ("oval3.json", TestTrack.With("name", "\"Third Oval\"")));
    readonly string ghosts = Path.Combine(Path.GetTempPath(), "kartwheel-mode-ghosts-" + Guid.NewGuid().ToString("N"));
    readonly bool console = Log.ConsoleEnabled;
    // Speeds by driver: each race may hand them out differently.
    readonly Dictionary<string, float> speeds = new();

    public RaceModesTests() : base(RaceSimulation.FrameTime)
    {
        Log.ConsoleEnabled = false;
        TrackCatalog.Load(folder);
        RaceSimulation.driverOverride = kart =>
        {
            // The player's input is removed at once, so that it cannot steer the kart alongside
            // the rider added next.
            EngineObject.DestroyImmediate(kart.GetComponent<KartInput>());
            var rider = kart.gameObject.AddComponent<RaceSimulationTests.PathRider>();
            rider.speed = speeds.TryGetValue(kart.character!.name, out var s) ? s : 30f;
        };
    }

    public override void Dispose()
    {
        // Cleared so that races in later tests are not driven by this instance's hook and speeds.
        RaceSimulation.driverOverride = null;
        base.Dispose();
        Log.ConsoleEnabled = console;
        Directory.Delete(folder, true);
        // The track folder is made with the instance, but this one appears only when a ghost has
        // been saved, hence the check.
        if (Directory.Exists(ghosts)) Directory.Delete(ghosts, true);
    }

    static List<Character> Roster(params string[] names) => RaceSimulationTests.Roster(names);

    [Fact]
    public void A_time_trial_is_the_player_alone_without_items_and_its_best_lap_is_the_next_trials_ghost()
    {
        var roster = Roster("Solo", "Other");
        // Both drivers get the same speed, so the lap is the same whichever of them the race puts
        // in the only kart.
        speeds["Solo"] = speeds["Other"] = 34f;
        var store = new GhostStore(ghosts);
        // The mode has to begin before the race is built, as the race takes no argument that says
        // it is a time trial.
        TimeTrialMode.Begin("oval", store);
        var r = RaceSimulation.Race(host, "oval", roster, karts: 1, laps: 3, seed: 1);

        var trial = EngineObject.FindFirstObjectByType<TimeTrial>()!;
        Assert.NotNull(trial);
        Assert.Single(GameManager.Karts);
        Assert.Single(r.finishers);
        Assert.Equal(0, r.finishers[0].itemsTaken);
        Assert.Empty(EngineObject.FindObjectsByType<Collectable>());
        Assert.Equal(3, trial.lapsDone);
        // The laps from the line are shorter than the first from the grid; one of them is the ghost.
        var best = store.Load("oval");
        Assert.NotNull(best);
        Assert.Equal(trial.best!.lapSeconds, best!.lapSeconds, 3);
        Assert.Equal(TimeTrial.Splits, best.splits.Length);
        // Splits are times since the start of the lap, not lengths of sections, so they grow along
        // the lap and stay below its full time.
        Assert.True(best.splits[0] < best.splits[1] && best.splits[2] < best.lapSeconds);
        // About a lap at 34 units a second.
        Assert.InRange(best.Count, (int)(best.lapSeconds / GhostLap.Step) - 1, (int)(best.lapSeconds / GhostLap.Step) + 1);

        // The next time trial on the track starts against that lap; a slower run keeps it.
        speeds["Solo"] = speeds["Other"] = 25f;
        TimeTrialMode.Begin("oval", store);
        RaceSimulation.Race(host, "oval", roster, karts: 1, laps: 2, seed: 1);
        var again = EngineObject.FindFirstObjectByType<TimeTrial>()!;
        Assert.NotNull(again.ghost!.lap);
        Assert.Equal(best.lapSeconds, again.best!.lapSeconds, 3);
        Assert.Equal(best.lapSeconds, store.Load("oval")!.lapSeconds, 3);
        // Ends the static mode, so that a race run by another test is not set up as a time trial.
        TimeTrialMode.End();
    }

    [Fact]
    public void A_cup_counts_three_races_places_into_points_and_keeps_the_players_best_cup_place()
    {
        var roster = Roster("P", "A", "B");
        // The best place is kept in the preferences across cups. Without this, a better place from
        // an earlier run would stay, and the 3 expected at the end would not come from this cup.
        Preferences.DeleteKey(CupMode.BestCupPlaceKey);
        var tracks = CupMode.CupTracks();
        Assert.Equal(new[] { "Test Oval", "Second Oval", "Third Oval" }, tracks.Select(t => t.Name));
        CupMode.Begin(tracks, "P");
        // The player's kart is the roster's first (RaceSimulation drives it too).
        var plan = new[]
        {
            new[] { ("P", 30f), ("A", 34f), ("B", 26f) },   // A, P, B
            new[] { ("P", 34f), ("A", 26f), ("B", 30f) },   // P, B, A
            new[] { ("P", 26f), ("A", 30f), ("B", 34f) },   // B, A, P
        };
        // The faster kart finishes ahead, so each order is its row of the plan sorted by speed: in
        // the first, A at 34, P at 30, B at 26.
        string[][] orders = { new[] { "A", "P", "B" }, new[] { "P", "B", "A" }, new[] { "B", "A", "P" } };
        for (var race = 0; race < 3; race++)
        {
            speeds.Clear();
            foreach (var (d, s) in plan[race]) speeds[d] = s;
            // Advance moves the cup on as well as returning the next track, so it is called just
            // once between races and not before the first.
            var track = race == 0 ? tracks[0] : CupMode.Advance()!;
            Assert.Equal(tracks[race].Id, track.Id);
            GameSettings.selectedCharacter = null;
            var r = RaceSimulation.Race(host, track.Id, roster, karts: 3, laps: 1, seed: 1);
            Assert.True(r.AllFinished);
            var cupRace = EngineObject.FindFirstObjectByType<CupRace>()!;
            Assert.Equal(orders[race], cupRace.Order());
            cupRace.Record();
            // The second call is deliberate: recording the same race again must not add its points
            // twice, which the race count below confirms.
            cupRace.Record();
            Assert.Equal(race + 1, CupMode.Standings!.RacesRun);
        }
        // P 8 + 10 + 6 = 24, A 10 + 6 + 8 = 24, B 6 + 8 + 10 = 24: the last race orders them.
        var table = CupMode.Standings!.Table();
        Assert.Equal(new[] { ("B", 24), ("A", 24), ("P", 24) }, table.Select(e => (e.driver, e.total)));
        // After the third race no track is left, and null says that the cup is over.
        Assert.Null(CupMode.Advance());
        // P has as many points as the others but came last in the final race, so the tie puts the
        // player third.
        Assert.Equal(3, CupMode.BestCupPlace);
        CupMode.End();
    }
}
