/*
 * Checks the engine's connection to a rooms server through the static NetworkService: connecting,
 * lobby, rooms, players, properties, events and address parsing. Requests only start an operation,
 * and its result comes later as a callback on listening components, so tests wait with Until
 * before they assert. Actor numbers follow the order of joining, so Bob is 1 when he creates the
 * room and the engine is 2. The last test runs without an outside server and uses the one the game
 * starts for itself.
 */
using Kartwheel.Platform.Core;
using Kartwheel.Platform.Networking;
using Kartwheel.Rooms;
using DisconnectCause = Kartwheel.Platform.Networking.DisconnectCause;

namespace Kartwheel.Platform.Tests.Networking;

public sealed class NetworkServiceTests : NetworkTest
{
    [Fact]
    public void Callbacks_arrive_on_the_main_thread_for_enabled_components_only()
    {
        var on = Listen("On");
        var off = Listen("Off");
        // A disabled component stays registered but must hear nothing, which the empty list near
        // the end confirms.
        off.enabled = false;
        // The room exists before the engine connects, so the lobby has something to list.
        var lobbyPeer = PeerInRoom("Bob", "RACE", create: true);

        Assert.True(NetworkService.ConnectUsingSettings());
        Until(() => on.Has("ConnectedToMaster"), "the connection stands");
        NetworkService.JoinLobby();
        Until(() => on.Has("JoinedLobby") && on.Rooms.Count > 0, "the lobby lists the room");
        Assert.Equal("RACE", on.Rooms[0].Name);
        Assert.Equal(1, on.Rooms[0].PlayerCount);

        NetworkService.JoinRoom("RACE");
        Until(() => on.Has("JoinedRoom"), "the engine joins");
        Assert.Equal(2, NetworkService.LocalPlayer.ActorNumber);
        Assert.False(NetworkService.IsMasterClient);
        Assert.Equal("Bob", NetworkService.CurrentRoom!.GetPlayer(1)!.NickName);
        var cid = PeerInRoom("Cid", "RACE");
        Until(() => on.Has("Entered 3 Cid"), "Cid enters");
        // The list of others leaves out the engine's own player, 2; PlayerList includes it.
        Assert.Equal(new[] { 1, 3 }, NetworkService.PlayerListOthers.Select(p => p.ActorNumber));
        Assert.Equal(new[] { 1, 2, 3 }, NetworkService.PlayerList.Select(p => p.ActorNumber));

        lobbyPeer.Client.LeaveRoom();
        // With Bob gone the role passes to the engine, 2, rather than to Cid, 3.
        Until(() => on.Has("Master 2"), "the master leaves");
        Assert.True(NetworkService.IsMasterClient);
        Assert.True(NetworkService.LocalPlayer.IsMasterClient);

        Assert.Empty(off.Lines);
        // Each callback notes the thread it ran on, and all must match the thread running this
        // test.
        Assert.All(on.Threads, id => Assert.Equal(Environment.CurrentManagedThreadId, id));

        // Disabling comes before leaving, so this listener must miss LeftRoom, while the one added
        // afterwards hears it.
        on.enabled = false;
        NetworkService.LeaveRoom();
        var later = Listen("Later");
        Until(() => later.Has("LeftRoom") && later.Has("ConnectedToMaster"), "leaving goes back to the server");
        Assert.DoesNotContain("LeftRoom", on.Lines);
        // Outside a room the local player has no actor number, shown as -1.
        Assert.Equal(-1, NetworkService.LocalPlayer.ActorNumber);
        Assert.Empty(NetworkService.PlayerListOthers);
        // Keeps Cid reachable up to this point, so the peer cannot be collected while the room
        // still needs its player.
        GC.KeepAlive(cid);
    }

    [Fact]
    public void Another_game_version_is_reported_with_its_cause()
    {
        var rec = Listen();
        NetworkService.GameVersion = "0.2";
        // The call only begins the attempt; the mismatch comes back later as a disconnect with a
        // cause.
        NetworkService.ConnectUsingSettings();
        Until(() => rec.Cause != null, "the refusal arrives");
        Assert.Equal(DisconnectCause.GameVersionMismatch, rec.Cause);
        Assert.False(NetworkService.IsConnected);
    }

    [Fact]
    public void Properties_set_before_a_room_go_along_and_changes_reach_everyone_with_the_callback()
    {
        var rec = Listen();
        var bob = PeerInRoom("Bob", "R", create: true);
        // Set while still outside the room, these are held locally and travel with the join.
        NetworkService.SetPlayerCustomProperties(new PropertyTable { ["PrefabPath"] = KartPath, ["ColorIndex"] = 1 });
        EngineInRoom("R", create: false);
        Until(() => bob.Client.CurrentRoom!.GetPlayer(2) != null, "Bob sees the engine");
        Assert.Equal(KartPath, bob.Client.CurrentRoom!.GetPlayer(2)!.Properties["PrefabPath"]);

        NetworkService.SetPlayerCustomProperties(new PropertyTable { ["Ready"] = true });
        // The local copy changes at once, without waiting for the server.
        Assert.True((bool)NetworkService.LocalPlayer.CustomProperties["Ready"]!);
        // A count of one also shows that the properties carried by the join raised no change
        // callback.
        Until(() => rec.PropertyChanges.Count == 1 && bob.PropertyChanges.Count == 1, "both hear the change");
        Assert.Equal(2, rec.PropertyChanges[0].actor);
        // The callback names only the changed keys, while the player's full table still holds
        // ColorIndex.
        Assert.Equal(new[] { "Ready" }, rec.PropertyChanges[0].changed.Keys);
        Assert.Equal(1, NetworkService.LocalPlayer.CustomProperties["ColorIndex"]);

        bob.Client.SetLocalProperties(new Dictionary<string, object?> { ["Ready"] = false, ["MapBuildIndex"] = 3 });
        Until(() => rec.PropertyChanges.Count == 2, "the engine hears Bob's change");
        var bobHere = NetworkService.CurrentRoom!.GetPlayer(1)!;
        Assert.Equal((false, 3), ((bool)bobHere.CustomProperties["Ready"]!, (int)bobHere.CustomProperties["MapBuildIndex"]!));
        // Only a player's own properties can be set from here; for anyone else the call returns
        // false.
        Assert.False(bobHere.SetCustomProperties(new PropertyTable { ["Ready"] = true }));
    }

    [Fact]
    public void Events_travel_both_ways_with_the_sender_stamped()
    {
        var rec = Listen();
        var bob = PeerInRoom("Bob", "R", create: true);
        EngineInRoom("R", create: false);
        bob.Client.RaiseEvent(0, new object?[] { 4 }, ReceiverGroup.Others);
        NetworkService.RaiseEvent(7, "hi", EventReceivers.All);
        // Bob's event goes to the others only, and the engine's goes to everyone including itself,
        // so the engine counts two and Bob one.
        Until(() => rec.Events.Count == 2 && bob.Events.Count == 1, "both events arrive");
        // Events are picked by code because the two senders' events may arrive in either order.
        var start = rec.Events.Single(e => e.code == 0);
        Assert.Equal(4, ((object?[])start.content!)[0]);
        Assert.Equal(1, start.sender);
        Assert.Equal(((byte)7, (object?)"hi", 2), rec.Events.Single(e => e.code == 7));
        Assert.Equal(((byte)7, (object?)"hi", 2), bob.Events[0]);
    }

    /// <summary>
    /// A host without a port gets the default, 7777. An IPv6 address needs brackets to separate it
    /// from its port, and the brackets are not part of the resulting host.
    /// </summary>
    [Theory]
    [InlineData("127.0.0.1:7777", "127.0.0.1", 7777)]
    [InlineData("rooms.example.org:9000", "rooms.example.org", 9000)]
    [InlineData("localhost", "localhost", 7777)]
    [InlineData("[::1]:8000", "::1", 8000)]
    public void Server_addresses_are_read(string text, string host, int port)
    {
        Assert.True(NetworkService.TryParseServerAddress(text, out var h, out var p));
        Assert.Equal((host, port), (h, p));
    }

    /// <summary>
    /// The cases are empty text, a missing port, a port above 65535, a port with letters in it and
    /// a host containing a space.
    /// </summary>
    [Theory]
    [InlineData("")]
    [InlineData("host:")]
    [InlineData("host:99999")]
    [InlineData("host:12ab")]
    [InlineData("a b:1")]
    public void Bad_server_addresses_are_refused(string text)
        => Assert.False(NetworkService.TryParseServerAddress(text, out _, out _));

    [Fact]
    public void Without_a_server_address_the_game_serves_itself_on_loopback()
    {
        NetworkService.ServerAddress = null;
        // Port 0 lets the system choose a free port, so the test does not collide with another
        // server on the machine.
        NetworkService.EmbeddedServerPort = 0;
        var rec = Listen();
        Assert.True(NetworkService.ConnectUsingSettings());
        Until(() => rec.Has("ConnectedToMaster"), "the engine connects to its own server");
        // The reference is taken before the reset so that the server can still be asked whether it
        // has stopped.
        var embedded = NetworkService.EmbeddedServer!;
        Assert.True(embedded.IsRunning);
        Assert.Equal(System.Net.IPAddress.Loopback, embedded.Options.BindAddress);
        NetworkService.CreateRoom("HOME");
        Until(() => NetworkService.InRoom, "a room on it");
        Assert.Equal(1, embedded.RoomCount);
        Engine.Reset();
        Assert.False(embedded.IsRunning);
    }
}
