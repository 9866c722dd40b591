using System.Numerics;
using Kartwheel.Game.Karts;
using Kartwheel.Game.Race;
using Kartwheel.Platform.Core;
using Kartwheel.Platform.Mathematics;
using Kartwheel.Platform.Motion;
using Kartwheel.Platform.UI;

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
        host.Frame();
        GameManager.I!.StartRace();
        return karts;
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
        karts[0].CurLap = 2;
        Steps(OnePass);
        Assert.Equal(new[] { 1, 2 }, Ranks(karts));
    }

    [Fact]
    public void A_lapped_kart_that_has_just_crossed_the_line_starts_its_lap_behind_the_leader_about_to_cross_it()
    {
        // Both read lap 2: the leader is finishing it, the lapped kart has just begun it.
        var karts = Race(LinePosition - 0.2f, LinePosition + 0.2f);
        karts[0].CurLap = 2;
        karts[1].CurLap = 2;
        Steps(OnePass);
        Assert.Equal(new[] { 1, 2 }, Ranks(karts));
    }

    [Fact]
    public void At_the_start_a_kart_still_behind_the_line_is_behind_one_that_has_crossed_it()
    {
        // Both on lap 1: the grid stands behind the line, the other kart has just crossed it.
        var karts = Race(LinePosition - 0.4f, 0.3f);
        karts[0].passedCheckpoints = 0;
        karts[1].passedCheckpoints = 1;
        Steps(OnePass);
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
        karts[0].CurLap = 2;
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
    public void After_the_players_finish_the_places_stay_as_the_last_pass_left_them()
    {
        var karts = Race(3f, 5f);
        Steps(OnePass);
        karts[0].CurLap = 3;
        karts[0].passedCheckpoints = Waypoints;
        line.Interact(ColliderOf(karts[0]));
        Assert.False(standings.inRace);
        karts[1].CurLap = 5;
        Steps(OnePass * 3);
        Assert.Equal(new[] { 2, 1 }, Ranks(karts));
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
