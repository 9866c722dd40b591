/*
 * Covers the player's stored account: name, ads flag, rank and experience points. Most tests
 * register a small ladder with Ladder, put a state straight into the preferences with Hold, then
 * write AccountManager.XP and read the outcome. The XP setter is where promotion and capping
 * happen, so the order matters: ladder first, stored state next, write last. The final test plays
 * simulated races against the shipped ladder.
 */
using Kartwheel.Game.Core;
using Kartwheel.Platform.Content;
using Kartwheel.Platform.Storage;

namespace Kartwheel.Game.Tests.Core;

public sealed class AccountManagerTests : EngineTest
{
    /// <summary>A ladder of three ranks, tops at 100, 300 and 600.</summary>
    internal static GameSettings Ladder(params int[] steps)
    {
        // Each step is the width of one rank, and the tops are running sums: steps 100, 200, 300
        // give tops 100, 300, 600.
        var settings = new GameSettings { name = "GameSettings" };
        for (var i = 0; i < steps.Length; i++) settings.ranks.Add(new GameSettings.Rank { name = "Rank " + i, XPToNextRank = steps[i] });
        ResourceStore.Register("GameSettings", settings);
        return settings;
    }

    /// <summary>
    /// Writes the preferences directly, past the XP setter, so that a test can start from a state
    /// the setter would have promoted or capped, such as rank 1 holding 300.
    /// </summary>
    static void Hold(int rank, int xp)
    {
        Preferences.SetInt(AccountManager.RankIndexKey, rank);
        Preferences.SetInt(AccountManager.XPKey, xp);
    }

    [Fact]
    public void A_fresh_device_has_no_account_and_starts_at_the_bottom()
    {
        Ladder(100, 200, 300);
        Assert.Equal("", AccountManager.Name);
        Assert.False(AccountManager.HasAccount);
        Assert.Equal(0, AccountManager.XP);
        Assert.Equal(0, AccountManager.RankIndex);
        Assert.Equal(0, AccountManager.OpenTimes);
        Assert.False(AccountManager.AdsRemoved);
        Assert.Equal("Rank 0", AccountManager.Rank.name);
        Assert.Equal((0, 100), (AccountManager.PreviousRankXP, AccountManager.NextRankXP));
    }

    [Theory]
    [InlineData(1, true)]
    [InlineData(2, false)]
    [InlineData(0, false)]
    [InlineData(-1, false)]
    public void Only_a_stored_1_turns_the_ads_off(int stored, bool removed)
    {
        Preferences.SetInt(AccountManager.AdsRemovedKey, stored);
        Assert.Equal(removed, AccountManager.AdsRemoved);
    }

    [Theory]
    // Overflow past the new rank is lost; the promotion stops one short of the new top.
    [InlineData(0, 50, 500, 1, 299)]
    // Exactly the top (a stored state) moves up and keeps the value.
    [InlineData(1, 300, 300, 2, 300)]
    [InlineData(0, 0, 100, 1, 100)]
    [InlineData(0, 50, 99, 0, 99)]
    // The last rank caps at its top and stays.
    [InlineData(2, 500, 900, 2, 600)]
    [InlineData(2, 600, 601, 2, 600)]
    // A lower value is stored as it is, below the rank's base or 0 too; the rank stays.
    [InlineData(1, 150, 50, 1, 50)]
    [InlineData(0, 20, -4000, 0, -4000)]
    public void Writing_xp_moves_up_at_most_one_rank(int rank, int held, int written, int newRank, int stored)
    {
        Ladder(100, 200, 300);
        Hold(rank, held);
        // Case one: 500 written at rank 0 passes the top of 100, so the rank becomes 1. That
        // rank's top is 300, which 500 also passes, so 299 is stored and no second promotion
        // follows. Writing exactly 100 promotes too, but 100 is below 300 and is kept.
        AccountManager.XP = written;
        Assert.Equal(newRank, AccountManager.RankIndex);
        Assert.Equal(stored, AccountManager.XP);
        Assert.Equal(stored, Preferences.GetInt(AccountManager.XPKey));
    }

    [Fact]
    public void After_a_promotion_a_race_that_scores_nothing_does_not_promote_again()
    {
        Ladder(100, 200, 300);
        Hold(0, 50);
        AccountManager.XP = 50 + 5000;
        Assert.Equal((1, 299), (AccountManager.RankIndex, AccountManager.XP));
        // Adding zero still runs the setter, with 299. Had the promotion stored 300, this write
        // would have reached the top and promoted again.
        AccountManager.XP += 0;
        Assert.Equal((1, 299), (AccountManager.RankIndex, AccountManager.XP));
        // 300 reaches the top of rank 1, and as it is below 600 it is kept unchanged at rank 2.
        AccountManager.XP += 1;
        Assert.Equal((2, 300), (AccountManager.RankIndex, AccountManager.XP));
    }

    [Fact]
    public void A_one_rank_ladder_caps_at_its_step_and_never_changes_rank()
    {
        Ladder(1000);
        // 400 is under the only top and is stored as it is; 5000 is then cut to 1000, since there
        // is no rank to move to.
        AccountManager.XP = 400;
        AccountManager.XP = 5000;
        Assert.Equal(0, AccountManager.RankIndex);
        Assert.Equal(1000, AccountManager.XP);
    }

    [Theory]
    [InlineData(0, 0, 100)]
    [InlineData(1, 100, 300)]
    [InlineData(2, 300, 600)]
    // A ladder shortened under a stored rank: the player stands on its last rank.
    [InlineData(7, 300, 600)]
    [InlineData(-3, 0, 100)]
    public void The_rank_begins_where_the_ranks_below_it_add_up(int stored, int previous, int next)
    {
        Ladder(100, 200, 300);
        Preferences.SetInt(AccountManager.RankIndexKey, stored);
        Assert.Equal(previous, AccountManager.PreviousRankXP);
        Assert.Equal(next, AccountManager.NextRankXP);
        // An out-of-range index is clamped when read: 7 stands on rank 2 and -3 on rank 0, and the
        // name and both limits follow the clamped rank.
        Assert.Equal(Math.Clamp(stored, 0, 2), AccountManager.RankIndex);
        Assert.Equal("Rank " + Math.Clamp(stored, 0, 2), AccountManager.Rank.name);
    }

    [Fact]
    public void A_stored_rank_past_a_shortened_ladder_is_not_promoted_further()
    {
        Ladder(100, 200, 300);
        // Rank 7 counts as rank 2, the last, so 900 is capped at its top of 600.
        Hold(7, 700);
        AccountManager.XP = 900;
        Assert.Equal(600, AccountManager.XP);
        Assert.Equal(2, AccountManager.RankIndex);
    }

    [Fact]
    public void A_new_name_is_stored_before_the_change_is_announced()
    {
        var heard = new List<(string arg, string stored)>();
        // The handler reads the name back while the event is being raised; announcing before
        // storing would pair the new argument with the old name.
        AccountManager.OnNameChanged += n => heard.Add((n, AccountManager.Name));
        AccountManager.Name = "Zoomer";
        Assert.True(AccountManager.HasAccount);
        AccountManager.Name = "";
        Assert.False(AccountManager.HasAccount);
        Assert.Equal(new[] { ("Zoomer", "Zoomer"), ("", "") }, heard);
    }

    [Fact]
    public void The_shipped_ladder_ranks_a_new_player_up_in_two_or_three_races_and_the_top_takes_many()
    {
        Assert.True(Content.GameContent.LoadData());
        var ranks = GameSettings.I.ranks;
        Assert.True(ranks.Count >= 9);
        for (var i = 1; i < ranks.Count; i++) Assert.True(ranks[i].XPToNextRank > ranks[i - 1].XPToNextRank, $"step {i} does not grow");

        // Eight karts: a win scores 4 x 2000 x (rank + 1), third place half that.
        int Races(int factor)
        {
            Preferences.SetInt(AccountManager.RankIndexKey, 0);
            Preferences.SetInt(AccountManager.XPKey, 0);
            var races = 0;
            while (AccountManager.RankIndex < ranks.Count - 1)
            {
                AccountManager.XP += factor * 2000 * (AccountManager.RankIndex + 1);
                races++;
            }
            return races;
        }
        // The multiplier is 1 throughout rank 0, so it is left out here.
        int FirstRankUp(int factor)
        {
            Preferences.SetInt(AccountManager.RankIndexKey, 0);
            Preferences.SetInt(AccountManager.XPKey, 0);
            var races = 0;
            while (AccountManager.RankIndex == 0) { AccountManager.XP += factor * 2000; races++; }
            return races;
        }
        // Together these two lines bound the first step. Wins give 8000 each and take two; third
        // places give 4000 each and take three, so the step is above 8000 and at most 12,000.
        Assert.Equal(2, FirstRankUp(4));
        Assert.Equal(3, FirstRankUp(2));
        Assert.InRange(Races(4), 40, 200);
        Assert.InRange(Races(2), 80, 400);
    }
}
