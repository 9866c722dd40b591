/*
 * Checks what the end screen shows and awards once karts cross the finish line. Field sets up a
 * one-lap race with the screen, the karts and the player, and must run first; Finish then sends
 * karts over the line in the order the test wants. The player's own finish opens the panel, behind
 * a curtain if there is one, and at that moment the score is added to the stored XP and rank.
 * Stored values, the game mode and a changed fader are therefore set before the player finishes.
 */
using System.Numerics;
using Kartwheel.Game.Core;
using Kartwheel.Game.Karts;
using Kartwheel.Game.Race;
using Kartwheel.Game.Tests.Core;
using Kartwheel.Game.Tests.Race;
using Kartwheel.Game.UI.Hud;
using Kartwheel.Platform.Core;
using Kartwheel.Platform.Storage;
using Kartwheel.Platform.UI.Events;
using Kartwheel.Platform.UI.Text;
using PlatformImage = Kartwheel.Platform.UI.Widgets.Image;

namespace Kartwheel.Game.Tests.UI.Hud;

public sealed class EndScreenTests : RaceTest
{
    EndTrigger line = null!;
    EndScreen screen = null!;
    readonly List<Kart> karts = new();

    /// <summary>
    /// The numbers are the widths of the ranks, so rank 0 runs from 0 to 10000, rank 1 from 10000
    /// to 40000 and rank 2 from 40000 to 100000.
    /// </summary>
    public EndScreenTests() => AccountManagerTests.Ladder(10000, 30000, 60000);

    Kart Field(int count, int playerSlot)
    {
        Manager(Circle(8), laps: 1);
        line = Gate<EndTrigger>("Finish Line", new Vector3(50, 0, 0), new Vector3(20, 8, 3));
        screen = EndScreenBuilder.Build();
        for (var i = 0; i < count; i++)
            karts.Add(NewKart("Kart " + i, new Vector3(40 - i * 3, 0, -5), new Character { name = "Driver " + i, health = 3, recoveryTime = 1f, speed = 60f, acceleration = 5f }));
        // The player is chosen before the race starts and is one of the karts in the list, so a
        // test can finish it like the others.
        GameManager.player = karts[playerSlot];
        GameManager.I!.StartRace();
        return karts[playerSlot];
    }

    void Finish(Kart kart, int raceTime = 0)
    {
        kart.raceTime = raceTime;
        // Eight matches the checkpoints of the circle, so the line accepts this as the end of the
        // single lap without any driving.
        kart.passedCheckpoints = 8;
        line.Interact(ColliderOf(kart));
    }

    List<SceneObject> Rows()
    {
        var rows = new List<SceneObject>();
        var c = screen.container!.transform;
        for (var i = 0; i < c.childCount; i++) rows.Add(c.GetChild(i).gameObject);
        return rows;
    }

    static string Text(SceneObject row, string child) => row.transform.Find(child)!.GetComponent<TextLabel>()!.text;

    [Theory]
    [InlineData(new[] { 2, 0, 3, 1 }, 3)]
    [InlineData(new[] { 1, 2, 3, 0 }, 0)]
    [InlineData(new[] { 0, 1, 2, 3 }, 2)]
    public void Rows_come_in_finishing_order_with_only_the_players_row_marked(int[] order, int playerSlot)
    {
        Field(4, playerSlot);
        // Times follow the driver number and not the finishing order: for 2, 0, 3, 1 they are 62,
        // 60, 63, 61. Rows sorted by time would therefore fail.
        foreach (var k in order) Finish(karts[k], 60 + k);
        host.RunSeconds(1f);

        var rows = Rows();
        Assert.Equal(order.Select(k => "Driver " + k), rows.Select(r => Text(r, "name")));
        Assert.Equal(new[] { "1", "2", "3", "4" }, rows.Select(r => Text(r, "ordre")));
        Assert.Equal(order.Select(k => $"00:00:{60 + k}"), rows.Select(r => Text(r, "time")));
        var marked = rows.Where(r => r.transform.Find("BG")!.GetComponent<PlatformImage>()!.color == screen.playerItemColor).ToList();
        // The row is found by its colour and must be the one at the player's place in the order;
        // the "you" mark has to be on that same row.
        Assert.Equal(rows[Array.IndexOf(order, playerSlot)], Assert.Single(marked));
        Assert.Equal(new[] { marked[0] }, rows.Where(r => r.transform.Find("you")!.gameObject.activeSelf));
        Assert.Equal(4, screen.index);
        // Karts that finish after the player keep coming while the panel shows.
        Assert.True(screen.holder!.activeSelf);
    }

    [Fact]
    public void The_panel_stays_hidden_until_the_player_finishes_then_fades_in_and_awards_the_score()
    {
        var player = Field(8, 7);
        Finish(karts[0]);
        host.RunSeconds(1f);
        Assert.False(screen.holder!.activeSelf);
        Assert.Equal(0, AccountManager.XP);

        // The standings' last pass had the player leading, but it crossed the line second: the
        // score is made of the place it finished in.
        player.rank = 1;
        Finish(player);
        Assert.Equal(2, player.rank);
        // The curtain covers for 0.3 s first; nothing is awarded before the panel shows.
        host.RunSeconds(0.2f);
        Assert.False(screen.holder.activeSelf);
        Assert.Equal(0, AccountManager.XP);
        host.RunSeconds(0.2f);
        Assert.True(screen.holder.activeSelf);
        Assert.Equal(6000, AccountManager.XP);
        Assert.Equal("+6000 XP", screen.scoreText!.text);
        Assert.Equal("XP : 6000", screen.accountSettingsWindow!.xpText!.text);
        // 10000, the top of rank 0, less the 6000 just earned.
        Assert.Equal("4000 XP TO RANK 1", screen.nextRankText!.text);
        Assert.False(screen.rankUpBanner!.activeSelf);
        host.RunSeconds(2.5f);
        Assert.Equal(6000f, screen.accountSettingsWindow.xpSlider!.value);
        Assert.True(EventSystem.sendNavigationEvents);
        Assert.Same(screen.firstSelected!.gameObject, EventSystem.currentSelectedGameObject);
    }

    [Fact]
    public void A_win_over_the_top_of_the_rank_raises_it()
    {
        Preferences.SetInt(AccountManager.XPKey, 7000);
        var player = Field(8, 0);
        player.rank = 1;
        Finish(player);
        host.RunSeconds(1f);
        Assert.Equal(1, AccountManager.RankIndex);
        // Winning against seven others earns 8000 here, and 7000 + 8000 passes the 10000 that ends
        // rank 0. The XP is kept in full, so the bar below stands at 15000 in a range of 10000 to
        // 40000.
        Assert.Equal(15000, AccountManager.XP);
        Assert.True(screen.rankUpBanner!.activeSelf);
        Assert.Equal("RANK UP!  RANK 1", screen.rankUpText!.text);
        Assert.False(screen.nextRankText!.gameObject.activeInHierarchy);
        Assert.Equal((0, 1), (screen.rankBefore, screen.rankAfter));
        host.RunSeconds(2.5f);
        var bar = screen.accountSettingsWindow!.xpSlider!;
        Assert.Equal((10000f, 40000f, 15000f), (bar.minValue, bar.maxValue, bar.value));
    }

    [Theory]
    // Eight karts, the player last at the bottom rank: it costs 6000, below 0 too.
    [InlineData(8, 8, 0, 5000, -6000)]
    // Four karts, third at rank index 2: nothing.
    [InlineData(4, 3, 2, 50000, 0)]
    // Four karts, first at rank index 2: twice 2000 times three.
    [InlineData(4, 1, 2, 50000, 12000)]
    // Alone: nothing either.
    [InlineData(1, 1, 0, 5000, 0)]
    public void The_score_follows_the_finishing_place_and_the_rank_before_the_award(int count, int place, int rankIndex, int held, int score)
    {
        Preferences.SetInt(AccountManager.RankIndexKey, rankIndex);
        Preferences.SetInt(AccountManager.XPKey, held);
        var player = Field(count, count - 1);
        // The player has the last slot, so the karts before it can fill the places ahead. For
        // third of four, karts 0 and 1 finish, then the player, and kart 2 is still out when the
        // score is made.
        for (var i = 0; i < place - 1; i++) Finish(karts[i]);
        Finish(player);
        host.RunSeconds(1f);
        Assert.Equal(score, screen.awardedScore);
        // The XP has no floor at zero: 5000 - 6000 leaves -1000, and the rank stays at 0. In the
        // third case 62000 is still within rank 2.
        Assert.Equal(held + score, AccountManager.XP);
        Assert.Equal(rankIndex, AccountManager.RankIndex);
    }

    [Fact]
    public void Without_a_curtain_the_panel_shows_at_once_with_the_award()
    {
        var player = Field(2, 0);
        // The field is cleared as well as the object destroyed, which puts the screen on its path
        // without a curtain. No frame runs before the checks, so panel and award must both come
        // within the finish itself.
        EngineObject.DestroyImmediate(screen.fader!.gameObject);
        screen.fader = null;
        player.rank = 1;
        Finish(player);
        Assert.True(screen.holder!.activeSelf);
        Assert.Equal(2000, AccountManager.XP);
    }

    [Fact]
    public void Online_the_panel_offers_only_the_way_back_to_the_menu()
    {
        GameSettings.gameMode = GameSettings.GameMode.Online;
        var player = Field(2, 0);
        player.rank = 1;
        Finish(player);
        host.RunSeconds(1f);
        Assert.False(screen.raceAgainButton!.gameObject.activeSelf);
        Assert.False(screen.nextTrackButton!.gameObject.activeSelf);
        // The usual first button is hidden, so the focus has to land on the one that is left, or
        // keys and pad would have nothing to press.
        Assert.Same(screen.menuButton!.gameObject, EventSystem.currentSelectedGameObject);
    }
}
