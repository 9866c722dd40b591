/*
 * Follows rooms through their life: creation, listing, joining, refusal, change of master and
 * removal. A client that stays in the lobby as watcher shows what outsiders see, while those in
 * the room show what members see. Every request is followed by a wait on its recorded answer
 * before the next step, since the server replies asynchronously. Failures are checked on the
 * client that asked, including that it can carry on afterwards.
 */
namespace Kartwheel.Rooms.Tests;

public sealed class RoomTests
{
    [Fact]
    public void Rooms_are_created_listed_joined_in_actor_order_and_handed_over_to_the_lowest_actor()
    {
        using var f = new RoomsFixture();
        var watcher = f.Connected("Watcher");
        // The watcher is in the lobby before the room exists, so it hears the room appear and
        // every later change.
        watcher.Client.JoinLobby();
        f.Until(() => watcher.Client.InLobby, "the watcher is in the lobby");

        var ana = f.InRoom("Ana", "RACE", create: true);
        // The first line, "Connected", is skipped. The creator hears both callbacks, creation
        // first.
        Assert.Equal(new[] { "CreatedRoom", "JoinedRoom" }, ana.Heard.Lines.Skip(1));
        var bob = f.InRoom("Bob", "RACE");
        var cid = f.InRoom("Cid", "RACE");
        Assert.Equal((1, 2, 3), (ana.Actor, bob.Actor, cid.Actor));
        Assert.All(new[] { ana, bob, cid }, c => Assert.Equal(1, c.Client.CurrentRoom!.MasterActorNumber));
        Assert.Equal(new[] { 1, 2, 3 }, cid.Client.CurrentRoom!.Players.Keys);
        Assert.Equal("Ana", cid.Client.CurrentRoom.GetPlayer(1)!.Nickname);
        Assert.DoesNotContain("CreatedRoom", bob.Heard.Lines);
        f.Until(() => ana.Heard.Has("Entered 3") && bob.Heard.Has("Entered 3"), "the others see Cid enter");

        // Entries pile up in RoomList, so the wait looks at the newest one until the count has
        // reached three.
        f.Until(() => watcher.Heard.RoomList.Count > 0 && watcher.Heard.RoomList[^1].PlayerCount == 3, "the lobby sees three players");
        // Compares the whole entry. The 8 is the player limit of a room created without options.
        Assert.Equal(new RoomListEntry("RACE", 3, 8, true, false), watcher.Heard.RoomList[^1]);

        ana.Client.LeaveRoom();
        f.Until(() => ana.Heard.Has("LeftRoom") && bob.Heard.Has("Master 2") && cid.Heard.Has("Master 2"), "the master leaves");
        Assert.True(bob.Client.IsMasterClient);
        Assert.Equal(new[] { 2, 3 }, bob.Client.CurrentRoom!.Players.Keys);
        // Outside a room the local player's number is -1, yet the connection stays up and can
        // enter a room again.
        Assert.Equal(-1, ana.Actor);
        Assert.Equal(ClientState.Connected, ana.Client.State);

        // A newcomer after a leave gets the next number; numbers are never reused.
        var dan = f.InRoom("Dan", "RACE");
        Assert.Equal(4, dan.Actor);
        // Mastership stays with Bob, the lowest number present; a newcomer does not change it.
        Assert.Equal(2, dan.Client.CurrentRoom!.MasterActorNumber);

        // The room ends only when its last player has gone: the watcher is told, and the server
        // holds none.
        foreach (var c in new[] { bob, cid, dan }) c.Client.LeaveRoom();
        f.Until(() => watcher.Heard.RoomList[^1].RemovedFromList, "the empty room leaves the list");
        Assert.Equal(0, f.Server.RoomCount);
        Assert.True(f.LogHas("Room \"RACE\" removed"));
    }

    [Fact]
    public void The_lobby_lists_existing_rooms_on_joining_and_drops_closed_ones()
    {
        using var f = new RoomsFixture();
        var ana = f.InRoom("Ana", "OPEN", create: true);
        f.InRoom("Bob", "HIDDEN", create: true, new RoomOptions { IsVisible = false });
        var watcher = f.Connected("Watcher");
        watcher.Client.JoinLobby();
        f.Until(() => watcher.Heard.RoomList.Count > 0, "the list arrives");
        // Bob's hidden room exists by now, but the list that greets the watcher leaves it out.
        Assert.Equal(new[] { "OPEN" }, watcher.Heard.RoomList.Select(e => e.Name));

        // Null gives no value for visibility, so the entry's removal comes from the closing alone.
        ana.Client.SetRoomFlags(isOpen: false, isVisible: null);
        f.Until(() => ana.Heard.Has("Flags") && watcher.Heard.RoomList.Count == 2, "the close is seen");
        Assert.False(ana.Client.CurrentRoom!.IsOpen);
        Assert.True(watcher.Heard.RoomList[1].RemovedFromList);
        Assert.True(f.LogHas("Room \"OPEN\" closed"));
    }

    [Theory]
    [InlineData("full", RoomErrorCode.RoomFull)]
    [InlineData("closed", RoomErrorCode.RoomClosed)]
    [InlineData("missing", RoomErrorCode.RoomNotFound)]
    public void Joining_is_refused_with_a_code_and_message(string why, short code)
    {
        using var f = new RoomsFixture();
        var ana = f.InRoom("Ana", "R", create: true, new RoomOptions { MaxPlayers = 2 });
        // Bob takes the second of two places. In the other cases the room has a free place, so a
        // refusal cannot come from fullness.
        if (why == "full") f.InRoom("Bob", "R");
        if (why == "closed")
        {
            ana.Client.SetRoomFlags(false, null);
            // Waits until the close has come back to Ana; otherwise Late's join could reach the
            // server first and succeed.
            f.Until(() => !ana.Client.CurrentRoom!.IsOpen, "the room closes");
        }
        var late = f.Connected("Late");
        late.Client.JoinRoom(why == "missing" ? "NOPE" : "R");
        f.Until(() => late.Heard.Has("JoinFailed"), "the refusal");
        Assert.Equal(code, late.Heard.FailCode);
        // The case name doubles as the word looked for in the message, except for "missing", which
        // is worded differently.
        Assert.Contains(why == "missing" ? "does not exist" : why, late.Heard.FailMessage);
        Assert.Equal(ClientState.Connected, late.Client.State);
        Assert.True(late.Client.JoinLobby(), "the refused client can go on");
    }

    [Theory]
    [InlineData("R", RoomErrorCode.RoomNameTaken)]
    [InlineData("", RoomErrorCode.InvalidRoomName)]
    [InlineData("tab\tname", RoomErrorCode.InvalidRoomName)]
    public void Creating_is_refused_for_taken_and_invalid_names(string name, short code)
    {
        using var f = new RoomsFixture();
        // Ana holds "R" in every case, but only the first collides with it; the other two names
        // are refused for themselves.
        f.InRoom("Ana", "R", create: true);
        var bob = f.Connected("Bob");
        bob.Client.CreateRoom(name);
        f.Until(() => bob.Heard.Has("CreateFailed"), "the refusal");
        Assert.Equal(code, bob.Heard.FailCode);
        Assert.False(bob.Client.InRoom);
    }

    [Fact]
    public void A_disconnect_leaves_the_room_like_a_leave()
    {
        using var f = new RoomsFixture();
        var ana = f.InRoom("Ana", "R", create: true);
        var bob = f.InRoom("Bob", "R");
        ana.Client.Disconnect();
        f.Until(() => bob.Heard.Has("Left 1") && bob.Heard.Has("Master 2"), "Bob takes over");
        // Bob is still inside, so the room survives the loss of its creator.
        Assert.Equal(1, f.Server.RoomCount);
    }
}
