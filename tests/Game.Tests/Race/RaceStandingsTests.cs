using System.Numerics;
using Kartwheel.Game.Karts;
using Kartwheel.Game.Race;
using Kartwheel.Platform.Core;
using Kartwheel.Platform.Mathematics;
using Kartwheel.Platform.Motion;
using Kartwheel.Platform.UI.Layout;
using Kartwheel.Platform.UI.Text;

namespace Kartwheel.Game.Tests.Race;

public sealed class RaceStandingsTests : RaceTest
{
    const int Waypoints = 8;
    // Frames of 0.02 s: the first pass ranks at the start, the second shows after 0.25 s.
    const int OnePass = 13;
    const float LinePosition = 7.5f;

    SmoothPath path = null!;
    RaceStandings standings = null!;
    TextLabel place = null!;
    SceneObject wrongWay = null!;
    EndTrigger line = null!;

    /// <summary>A race of karts standing at the given path positions (in waypoints); the first is the player's.</summary>
    Kart[] Race(params float[] at)
    {
        path = Circle(Waypoints);
        Manager(path, laps: 3);
        var karts = new Kart[at.Length];
        for (var i = 0; i < at.Length; i++) karts[i] = NewKart($"kart {i}", OnCircle(at[i], Waypoints));
        GameManager.player = karts[0];
        // As on the shipped tracks, the line lies between the last waypoint and the first.
        line = Gate<EndTrigger>("Finish Line", OnCircle(LinePosition, Waypoints), new Vector3(20, 8, 3));
        line.transform.rotation = MathX.LookRotation(path.EvaluateTangent(LinePosition));
        var hud = new SceneObject("HUD", typeof(RectTransform));
        place = new SceneObject("Place", typeof(RectTransform)).AddComponent<TextLabel>();
        place.text = "-";
        wrongWay = new SceneObject("Wrong Way", typeof(RectTransform));
        wrongWay.SetActive(false);
        standings = hud.AddComponent<RaceStandings>();
        standings.rankText = place;
        standings.messageText = wrongWay;
        // After each kart's own start (which begins its walk at the first waypoint), before the
        // standings' first pass.
        GameManager.I!.OnRaceStarted += () => { for (var i = 0; i < at.Length; i++) Walk(karts[i], at[i]); };
        host.Frame();
        GameManager.I!.StartRace();
        return karts;
    }

    /// <summary>
    /// Puts the kart's own walk of the race path where a kart at path position <paramref name="at"/>
    /// on lap <paramref name="lap"/> has it, as if it had driven there; the fixture's walk is stopped.
    /// Past the line (above 7.5) on a later lap the points before it belong to the lap before.
    /// </summary>
    void Walk(Kart kart, float at, int lap = 1, bool onGrid = false)
    {
        kart.StopAllSequences();
        kart.CurLap = lap;
        var index = (int)MathF.Floor(at);
        var total = onGrid ? 0 : (lap - 1) * Waypoints + index + 1 - (lap > 1 && at > LinePosition ? Waypoints : 0);
        kart.waypointsPassed = total;
        // The line began the lap's walk again: the points of this lap.
        kart.passedCheckpoints = Math.Max(0, total - (lap - 1) * Waypoints);
        if (total == 0)
        {
            kart.target = path.GetWaypoint(0).position;
            kart.lastTarget = kart.target - kart.transform.forward;
            return;
        }
        kart.lastTarget = path.GetWaypoint(index % Waypoints).position;
        kart.target = path.GetWaypoint((index + 1) % Waypoints).position;
    }

    static int[] Ranks(Kart[] karts) => karts.Select(k => k.rank).ToArray();

    [Theory]
    [InlineData(1, "1st")]
    [InlineData(2, "2nd")]
    [InlineData(3, "3rd")]
    [InlineData(4, "4th")]
    [InlineData(8, "8th")]
    [InlineData(11, "11th")]
    [InlineData(12, "12th")]
    [InlineData(13, "13th")]
    [InlineData(21, "21st")]
    [InlineData(22, "22nd")]
    [InlineData(23, "23rd")]
    [InlineData(111, "111th")]
    [InlineData(101, "101st")]
    public void Places_read_as_english_ordinals(int rank, string label)
    {
        Assert.Equal(label, RaceStandings.PlaceLabel(rank));
        Assert.Same(RaceStandings.PlaceLabel(rank), RaceStandings.PlaceLabel(rank));
    }

    [Fact]
    public void On_the_same_lap_the_kart_further_along_the_path_leads()
    {
        var karts = Race(3f, 5f, 1.5f);
        Assert.Equal(new[] { 2, 1, 3 }, Ranks(karts));
    }

    [Fact]
    public void A_kart_a_lap_ahead_leads_even_just_behind_on_the_road()
    {
        var karts = Race(1f, 1.2f);
        Walk(karts[0], 1f, lap: 2);
        Steps(OnePass);
        Assert.Equal(new[] { 1, 2 }, Ranks(karts));
    }

    [Fact]
    public void A_lapped_kart_that_has_just_crossed_the_line_starts_its_lap_behind_the_leader_about_to_cross_it()
    {
        // Both read lap 2: the leader is finishing it, the lapped kart has just begun it.
        var karts = Race(LinePosition - 0.2f, LinePosition + 0.2f);
        Walk(karts[0], LinePosition - 0.2f, lap: 2);
        Walk(karts[1], LinePosition + 0.2f, lap: 2);
        Steps(OnePass);
        Assert.Equal(new[] { 1, 2 }, Ranks(karts));
    }

    [Fact]
    public void At_the_start_a_kart_still_behind_the_line_is_behind_one_that_has_crossed_it()
    {
        // Both on lap 1: the grid stands behind the line, the other kart has just crossed it.
        var karts = Race(LinePosition - 0.4f, 0.3f);
        Walk(karts[0], LinePosition - 0.4f, onGrid: true);
        Steps(OnePass);
        Assert.Equal(new[] { 2, 1 }, Ranks(karts));
    }

    [Fact]
    public void A_kart_that_turns_back_behind_the_line_is_behind_every_kart_past_it_on_its_lap()
    {
        // All on lap 2: kart 0 crossed the line, then turned round and drove back behind it.
        var karts = Race(LinePosition - 0.6f, 0.5f, 2f, 6f);
        Walk(karts[0], LinePosition + 0.3f, lap: 2);
        Walk(karts[1], 0.5f, lap: 2);
        Walk(karts[2], 2f, lap: 2);
        // Still finishing lap 1.
        Walk(karts[3], 6f, lap: 1);
        karts[0].transform.rotation = MathX.LookRotation(-path.EvaluateTangent(LinePosition - 0.6f));
        Steps(OnePass * 2);
        Assert.Equal(new[] { 3, 2, 1, 4 }, Ranks(karts));
        Assert.Equal(("3rd", true), (place.text, wrongWay.activeSelf));
    }

    [Fact]
    public void A_kart_that_reverses_off_the_grid_is_last()
    {
        // Kart 0 has reversed more than two waypoints back from its place on the grid.
        var karts = Race(LinePosition - 2.6f, LinePosition - 0.4f, LinePosition - 0.7f);
        foreach (var k in karts)
        {
            k.transform.rotation = MathX.LookRotation(path.EvaluateTangent(LinePosition));
            Walk(k, 0f, onGrid: true);
        }
        Steps(OnePass);
        Assert.Equal(new[] { 3, 1, 2 }, Ranks(karts));
    }

    [Fact]
    public void A_cut_across_the_infield_gains_no_place_the_lap_count_would_not_honour()
    {
        // Kart 0's walk has passed waypoint 2 only; it cut across to 5.5, past kart 1 at 4.
        var karts = Race(5.5f, 4f);
        Walk(karts[0], 2.2f);
        Steps(OnePass);
        Assert.Equal(new[] { 2, 1 }, Ranks(karts));
    }

    [Fact]
    public void A_kart_whose_walk_went_round_past_the_line_without_a_counted_lap_is_placed_on_the_lap_the_line_will_credit()
    {
        // Kart 0 had passed every point of lap 1, then went round the end of the line and reached
        // the first point again: no lap was counted, so its walk of lap 1 starts over.
        var karts = Race(0.5f, 4f);
        Walk(karts[0], LinePosition - 0.2f);
        karts[0].progress.PassPoint(Waypoints);
        karts[0].lastTarget = path.GetWaypoint(0).position;
        karts[0].target = path.GetWaypoint(1).position;
        Steps(OnePass);
        Assert.Equal((1, 1), (karts[0].CurLap, karts[0].passedCheckpoints));
        // Behind the kart halfway round lap 1, not a lap's walk ahead of it.
        Assert.Equal(new[] { 2, 1 }, Ranks(karts));
        line.Interact(ColliderOf(karts[0]));
        Assert.Equal(1, karts[0].CurLap);
    }

    [Fact]
    public void A_kart_that_backs_over_the_line_and_crosses_it_again_counts_its_lap_once_and_keeps_its_place()
    {
        var karts = Race(LinePosition - 0.2f, 3f);
        Walk(karts[0], LinePosition - 0.2f);
        Walk(karts[1], 3f, lap: 2);
        var laps = new List<int>();
        line.OnPlayerLapFinish += laps.Add;
        line.Interact(ColliderOf(karts[0]));
        line.Interact(ColliderOf(karts[0]));
        Steps(OnePass);
        Assert.Equal(new[] { 2 }, laps);
        Assert.Equal((2, 0), (karts[0].CurLap, karts[0].passedCheckpoints));
        Assert.Equal(new[] { 2, 1 }, Ranks(karts));
    }

    [Fact]
    public void The_place_label_is_written_only_after_the_first_quarter_second_and_then_follows_the_last_pass()
    {
        var karts = Race(3f, 5f);
        Steps(OnePass - 1);
        Assert.Equal("-", place.text);
        Steps(1);
        Assert.Equal("2nd", place.text);
        Walk(karts[0], 3f, lap: 2);
        Steps(OnePass);
        Assert.Equal("2nd", place.text);
        Steps(OnePass);
        Assert.Equal("1st", place.text);
    }

    [Theory]
    [InlineData(1f, false)]
    [InlineData(0f, false)]
    [InlineData(-0.1f, false)]
    [InlineData(-0.19f, false)]
    [InlineData(-0.21f, true)]
    [InlineData(-0.5f, true)]
    [InlineData(-1f, true)]
    public void The_wrong_way_message_shows_when_the_heading_is_clearly_against_the_track(float dot, bool shown)
    {
        var player = Race(2f)[0];
        var kart = player.transform;
        var ahead = Vector3.Normalize(path.EvaluatePosition(2f + 1f) - kart.position);
        var turn = MathF.Acos(dot) * MathX.Rad2Deg;
        kart.rotation = MathX.LookRotation(Vector3.Transform(ahead, MathX.AngleAxis(turn, Vector3.UnitY)));
        Steps(OnePass);
        Assert.Equal(shown, wrongWay.activeSelf);
    }

    [Fact]
    public void A_kart_that_vanished_is_dropped_and_the_pass_ranks_the_karts_that_remain()
    {
        var karts = Race(1f, 5f, 3f);
        Assert.Equal(new[] { 3, 1, 2 }, Ranks(karts));
        EngineObject.Destroy(karts[1].gameObject);
        Steps(OnePass);
        Assert.Equal(new[] { 2, 1 }, new[] { karts[0].rank, karts[2].rank });
        Assert.Equal(2, GameManager.Karts.Count);
        // The label shows the place of the pass before.
        Assert.Equal("3rd", place.text);
        Steps(OnePass);
        Assert.Equal("2nd", place.text);
    }

    [Fact]
    public void The_player_crossing_the_line_for_the_last_time_takes_its_finishing_place_at_once_and_the_places_then_stay()
    {
        var karts = Race(3f, 5f);
        Steps(OnePass);
        Assert.Equal(new[] { 2, 1 }, Ranks(karts));
        // The last pass had the player second; it crosses the line first.
        var heard = -1;
        line.OnPlayerRaceFinish += () => heard = karts[0].rank;
        Walk(karts[0], 7.2f, lap: 3);
        line.Interact(ColliderOf(karts[0]));
        Assert.Equal((1, 1), (heard, karts[0].progress.place));
        Assert.False(standings.inRace);
        Steps(OnePass);
        Assert.Equal(new[] { 1, 2 }, Ranks(karts));
        Assert.Equal("1st", place.text);
        // No pass after the finish: the rest keep their places.
        Walk(karts[1], 6f, lap: 3);
        karts[1].rank = 7;
        Steps(OnePass * 3);
        Assert.Equal(new[] { 1, 7 }, Ranks(karts));
    }

    [Fact]
    public void Without_a_track_path_no_place_is_ever_computed()
    {
        Manager(null);
        var kart = NewKart("kart", Vector3.Zero);
        GameManager.player = kart;
        var go = new SceneObject("HUD");
        standings = go.AddComponent<RaceStandings>();
        standings.rankText = place = new SceneObject("Place", typeof(RectTransform)).AddComponent<TextLabel>();
        place.text = "-";
        host.Frame();
        GameManager.I!.StartRace();
        Steps(OnePass * 2);
        Assert.Equal((0, "-"), (kart.rank, place.text));
    }
}
