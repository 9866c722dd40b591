/*
 * Checks how a player's property table travels: set locally, carried along with a create or join,
 * merged by later changes, and handed to everyone who joins. The tests drive real clients through
 * RoomsFixture, whose Until polls them between steps, and read results from both the room's player
 * objects and the recorded callbacks. One test covers merging, removal and rejoining, one the
 * values that are refused at the call, and one a room whose combined tables are large. P builds
 * the small tables that the first two use.
 */
namespace Kartwheel.Rooms.Tests;

public sealed class PropertyTests
{
    /// <summary>
    /// Goes through the indexer, so a key given twice keeps its last value instead of throwing. A
    /// null value stays in the table, where it asks for the key's removal.
    /// </summary>
    static Dictionary<string, object?> P(params (string key, object? value)[] pairs)
    {
        var d = new Dictionary<string, object?>();
        foreach (var (k, v) in pairs) d[k] = v;
        return d;
    }

    [Fact]
    public void Properties_merge_and_reach_every_player_with_the_callback_the_sender_included()
    {
        using var f = new RoomsFixture();
        var ana = f.Connected("Ana");
        // Set before the room: they go along with the create.
        ana.Client.SetLocalProperties(P(("PrefabPath", "Karts/Red"), ("ColorIndex", 0)));
        ana.Client.CreateRoom("R");
        f.Until(() => ana.Client.InRoom, "Ana is in");
        var bob = f.InRoom("Bob", "R");
        Assert.Equal("Karts/Red", bob.Client.CurrentRoom!.GetPlayer(1)!.Properties["PrefabPath"]);

        ana.Client.SetLocalProperties(P(("Ready", true), ("ColorIndex", 2), ("Speed", 1.5f)));
        // Each count is exactly 1 because the table that went along with the create raised no
        // change callback; only this second call does.
        f.Until(() => ana.Heard.PropertyChanges.Count == 1 && bob.Heard.PropertyChanges.Count == 1, "both hear the change");
        foreach (var c in new[] { ana, bob })
        {
            var (actor, changed) = c.Heard.PropertyChanges[0];
            Assert.Equal(1, actor);
            // Only the keys of this call are reported, not the whole table. They are sorted first
            // because a dictionary promises no order.
            Assert.Equal(new[] { "ColorIndex", "Ready", "Speed" }, changed.Keys.Order());
            var all = c.Client.CurrentRoom!.GetPlayer(1)!.Properties;
            // PrefabPath was not in the second call and survives, while ColorIndex went from 0 to
            // 2: the change is merged over the old table.
            Assert.Equal(("Karts/Red", true, 2, 1.5f), ((string)all["PrefabPath"]!, (bool)all["Ready"]!, (int)all["ColorIndex"]!, (float)all["Speed"]!));
        }

        ana.Client.SetLocalProperties(P(("Ready", null)));
        f.Until(() => bob.Heard.PropertyChanges.Count == 2, "the removal");
        Assert.False(bob.Client.CurrentRoom!.GetPlayer(1)!.Properties.ContainsKey("Ready"));

        // The table outlives the room and goes along with the next one.
        ana.Client.LeaveRoom();
        // Bob stays behind, which keeps room R alive for Ana to join again once her leave is
        // confirmed.
        f.Until(() => !ana.Client.InRoom, "Ana leaves");
        ana.Client.JoinRoom("R");
        f.Until(() => ana.Client.InRoom && bob.Heard.Has($"Entered {ana.Actor}"), "Ana is back");
        Assert.Equal(2, bob.Client.CurrentRoom!.GetPlayer(ana.Actor)!.Properties["ColorIndex"]);
    }

    [Theory]
    [InlineData("list value")]
    [InlineData("long string")]
    [InlineData("empty key")]
    [InlineData("NaN")]
    public void Unsendable_properties_throw_at_the_call(string kind)
    {
        using var f = new RoomsFixture();
        var ana = f.InRoom("Ana", "R", create: true);
        // Each table breaks a single rule; the long string is one character over the limit. The
        // last arm serves "NaN".
        var table = kind switch
        {
            "list value" => P(("k", new List<int>())),
            "long string" => P(("k", new string('x', RoomProtocol.MaxPropertyStringLength + 1))),
            "empty key" => P(("", 1)),
            _ => P(("k", float.NaN)),
        };
        Assert.Throws<ArgumentException>(() => ana.Client.SetLocalProperties(table));
        // Ana had set nothing before, so an empty table shows that the refused entry was not
        // stored before the exception.
        Assert.Empty(ana.Client.LocalPlayer.Properties);
    }

    [Fact]
    public void A_joiner_gets_every_players_full_table_even_when_the_room_state_is_large()
    {
        using var f = new RoomsFixture();
        var big = new string('x', RoomProtocol.MaxPropertyStringLength);
        var players = new List<TestClient>();
        for (var i = 0; i < 12; i++)
        {
            var c = f.Connected("P" + i);
            var table = new Dictionary<string, object?>();
            for (var k = 0; k < 7; k++) table["key" + k] = big;
            c.Client.SetLocalProperties(table);
            // The first player must be in before the second joins, since a join does not create
            // the room. The limit of 16 leaves space for these 12 and the late one.
            if (i == 0) c.Client.CreateRoom("BIG", new RoomOptions { MaxPlayers = 16 });
            else c.Client.JoinRoom("BIG");
            f.Until(() => c.Client.InRoom, $"player {i} is in");
            players.Add(c);
        }
        var late = f.InRoom("Late", "BIG");
        Assert.Equal(13, late.Client.CurrentRoom!.PlayerCount);
        // Late set no properties, so the local player is left out; each of the other 12 must show
        // its 7 keys.
        Assert.All(late.Client.CurrentRoom.Players.Values.Where(p => !p.IsLocal), p => Assert.Equal(7, p.Properties.Count));

        // Every value here is as long as one may be, so it is the table as a whole that is
        // refused: 7 such values passed above, 9 do not.
        var tooMuch = new Dictionary<string, object?>();
        for (var k = 0; k < 9; k++) tooMuch["more" + k] = big;
        Assert.Throws<ArgumentException>(() => late.Client.SetLocalProperties(tooMuch));
    }
}
