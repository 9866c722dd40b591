/*
 * Feeds finishing orders to a cup's points table and checks the totals, the ranking, the places
 * kept for each driver and the number of races run. Each test makes its own CupStandings, so
 * nothing carries over between tests. The order of the AddRace calls is part of the input, because
 * the last race settles ties.
 */
using Kartwheel.Game.Modes;

namespace Kartwheel.Game.Tests.Modes;

public sealed class CupStandingsTests
{
    /// <summary>
    /// Keeps the table's own order, so a comparison with the result checks the ranking as well as
    /// the sums.
    /// </summary>
    static (string driver, int total)[] Table(CupStandings s) => s.Table().Select(e => (e.driver, e.total)).ToArray();

    [Fact]
    public void Points_by_place_add_up_over_three_races_into_the_table()
    {
        var cup = new CupStandings();
        cup.AddRace(new[] { "Bolt", "Maple", "Nova", "Zuzu" }, player: "Nova");
        Assert.Equal(new[] { ("Bolt", 10), ("Maple", 8), ("Nova", 6), ("Zuzu", 5) }, Table(cup));
        cup.AddRace(new[] { "Nova", "Zuzu", "Bolt", "Maple" }, player: "Nova");
        cup.AddRace(new[] { "Nova", "Bolt", "Maple", "Zuzu" }, player: "Nova");
        // Nova 6 + 10 + 10, Bolt 10 + 6 + 8, Maple 8 + 5 + 6, Zuzu 5 + 8 + 5.
        Assert.Equal(new[] { ("Nova", 26), ("Bolt", 24), ("Maple", 19), ("Zuzu", 18) }, Table(cup));
        Assert.Equal(3, cup.RacesRun);
        var nova = cup.Find("Nova")!;
        Assert.True(nova.isPlayer);
        Assert.Equal(new[] { 3, 1, 1 }, nova.places);
        Assert.Equal(10, nova.lastPoints);
        Assert.Equal(1, cup.PlaceOf("Nova"));
        Assert.Equal(4, cup.PlaceOf("Zuzu"));
    }

    [Fact]
    public void Drivers_level_on_points_are_ordered_by_the_last_race()
    {
        // Each of them 1st, 2nd and 3rd once: 24 points all, in the order of the last race.
        var cup = new CupStandings();
        cup.AddRace(new[] { "A", "B", "C" });
        cup.AddRace(new[] { "B", "C", "A" });
        cup.AddRace(new[] { "C", "A", "B" });
        Assert.Equal(new[] { ("C", 24), ("A", 24), ("B", 24) }, Table(cup));

        // Level after two: the one ahead in the second race leads, whoever won the first.
        var two = new CupStandings();
        two.AddRace(new[] { "A", "B" });
        two.AddRace(new[] { "B", "A" });
        Assert.Equal(new[] { ("B", 18), ("A", 18) }, Table(two));
        Assert.Equal(1, two.PlaceOf("B"));
    }

    [Theory]
    [InlineData(1, 10)]
    [InlineData(2, 8)]
    [InlineData(8, 1)]
    [InlineData(9, 0)]
    [InlineData(0, 0)]
    public void Each_place_has_its_points(int place, int points) => Assert.Equal(points, CupStandings.PointsFor(place));

    [Fact]
    public void A_driver_missing_from_a_race_scores_nothing_in_it_and_a_name_twice_is_refused()
    {
        var cup = new CupStandings();
        cup.AddRace(new[] { "A", "B" });
        cup.AddRace(new[] { "B", "C" });
        // There is one entry for each race run, with 0 for a race missed. A drove only the first
        // race; C, new in the second, gets a 0 filled in for the first.
        Assert.Equal(new[] { 1, 0 }, cup.Find("A")!.places);
        Assert.Equal(new[] { 0, 2 }, cup.Find("C")!.places);
        Assert.Equal(new[] { ("B", 18), ("A", 10), ("C", 8) }, Table(cup));
        Assert.Throws<ArgumentException>(() => cup.AddRace(new[] { "A", "A" }));
        // The refused order must leave the count as it was, at the two races accepted before it.
        Assert.Equal(2, cup.RacesRun);
    }
}
