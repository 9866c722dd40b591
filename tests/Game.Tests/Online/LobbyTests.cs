/*
 * Plays the online lobby from this device, through the static NetworkService and NetworkManager,
 * while Peer clients act as the other players. The fixture connects, creates and joins rooms and
 * collects each message put on screen in shown. Answers arrive over the network, so tests wait
 * with Until before they check a result. The order in which players enter a room matters, because
 * actor numbers decide both who becomes master and whose colour is followed.
 */
using Kartwheel.Game.Core;
using Kartwheel.Game.Online;
using Kartwheel.Platform.Core;
using Kartwheel.Platform.Networking;
using Kartwheel.Platform.Scenes;
using Kartwheel.Platform.UI.Text;
using Kartwheel.Platform.UI.Widgets;

namespace Kartwheel.Game.Tests.Online;

/// <summary>The connection, the player properties, the rooms and the start of a race, against a real room server.</summary>
public sealed class LobbyTests : OnlineFixture
{
    /// <summary>
    /// Builds a set of player properties from pairs; the same key given twice throws.
    /// </summary>
    static Dictionary<string, object?> Props(params (string key, object? value)[] values) => values.ToDictionary(v => v.key, v => v.value);

    [Fact]
    public void Connecting_shows_until_the_lobby_is_reached_and_a_bad_server_address_says_disconnected_at_once()
    {
        ConnectHere();
        Assert.Equal(("Connecting", "Connecting To Server...", ""), shown[0]);
        Assert.Equal(("", "(hidden)", ""), shown[^1]);
        // Ends the first connection, so that the messages collected after the Clear belong to the
        // second attempt alone.
        NetworkService.Shutdown();

        shown.Clear();
        NetworkService.ServerAddress = "not a server";
        DisconnectCause? heard = null;
        // Subscribed before connecting, because the failure is reported during the Connect call:
        // the checks below follow it without any wait.
        NetworkManager.Disconnected += c => heard = c;
        NetworkManager.Connect("Ana");
        Assert.Equal(("Disconnected", "Disconntected For: ConnectionFailed", "ok"), shown[^1]);
        Assert.Equal(DisconnectCause.ConnectionFailed, heard);
    }

    [Theory]
    [InlineData("lower", "LOWER")]
    [InlineData("  Mixed Case ", "MIXED CASE")]
    public void Room_names_are_upper_case_whatever_is_typed(string typed, string name)
    {
        // Outer spaces go and inner ones stay, so "  Mixed Case " becomes "MIXED CASE".
        Assert.Equal(name, CreateJoinManager.RoomNameOf(typed));
        ConnectHere();
        CreateHere(typed);
        Assert.Equal(name, NetworkService.CurrentRoom!.Name);
        Assert.Contains(shown, s => s == ("Creating", "Creating Room: " + name + " ...", ""));
        // Another player finds it by the name typed in any case.
        var peer = AddPeer("Bo", name, create: false);
        Assert.Equal(name, peer.Client.CurrentRoom!.Name);
        Assert.Equal(GameSettings.MaxPlayers, peer.Client.CurrentRoom.MaxPlayers);
    }

    [Fact]
    public void Create_and_join_outside_the_lobby_or_with_an_empty_name_do_nothing_and_refusals_show_the_servers_message()
    {
        // There is no connection yet, so the call must end without even a message on the screen.
        CreateJoinManager.CreateRoom("R");
        Assert.Empty(shown);
        ConnectHere();
        shown.Clear();
        // A name made only of spaces is treated like an empty one, since nothing is left of it
        // after trimming.
        CreateJoinManager.CreateRoom("   ");
        CreateJoinManager.JoinRoom("");
        Assert.Empty(shown);

        // The calls above are static and need no component in the scene. It is added before this
        // join, whose refusal arrives later and has to be turned into a message.
        new SceneObject("Create Join").AddComponent<CreateJoinManager>();
        CreateJoinManager.JoinRoom("nowhere");
        Until(() => shown.Any(s => s.title == "RoomJoiningFailed"), "the refusal");
        Assert.Contains(shown, s => s == ("RoomJoiningFailed", "room \"NOWHERE\" does not exist", "ok"));
        // A refused join does not end the connection: the player is back in the lobby and can try
        // another room.
        Until(() => NetworkService.InLobby, "back in the lobby");
    }

    /// <summary>
    /// The colour is one more than that of the last player on the same kart, not one more than the
    /// highest: colours 1 then 0 give 1, not 2. With 4, 2 and 6 where only the middle player shares
    /// the kart, the result is 3. Nobody on the same kart gives 0.
    /// </summary>
    [Theory]
    // Others in actor order: their kart (same = the local player's kart) and colour; the local colour.
    [InlineData(new string[0], new int[0], 0)]
    [InlineData(new[] { "same", "same" }, new[] { 0, 1 }, 2)]
    [InlineData(new[] { "same", "same" }, new[] { 1, 0 }, 1)]
    [InlineData(new[] { "same" }, new[] { -1 }, 1)]
    [InlineData(new[] { "other", "same", "other" }, new[] { 4, 2, 6 }, 3)]
    [InlineData(new[] { "other" }, new[] { 3 }, 0)]
    public void A_driver_change_takes_the_colour_after_the_last_player_on_the_same_kart(string[] karts, int[] colors, int expected)
    {
        var mine = Driver("Nova");
        var other = Driver("Bolt");
        for (var i = 0; i < karts.Length; i++)
        {
            // Two players are on the same kart when their prefab paths are equal, so the path is
            // all that a peer needs to publish.
            var props = Props((NetworkManager.PrefabPathKey, (karts[i] == "same" ? mine : other).onlinePrefabResourcesPath));
            // A colour of -1 leaves the entry out altogether. Such a player counts as having
            // colour 0, so the next one gets 1.
            if (colors[i] >= 0) props[NetworkManager.ColorIndexKey] = colors[i];
            // The first peer creates the room and the others join one by one, so the index follows
            // the actor order.
            AddPeer("P" + i, "R", create: i == 0, props);
        }
        ConnectHere();
        // Without peers nobody has made the room, so this device has to create it.
        if (karts.Length == 0) CreateHere("R");
        else JoinHere("R");

        new SceneObject("Picker").AddComponent<NetworkManager>().CharacterSelectionChanged(mine, 0);
        Assert.Equal(expected, NetworkManager.playerCustomProperties[NetworkManager.ColorIndexKey]);
        Assert.Equal(mine.onlinePrefabResourcesPath, NetworkManager.playerCustomProperties[NetworkManager.PrefabPathKey]);
        var me = NetworkService.LocalPlayer.ActorNumber;
        // A peer may know no properties of this player at first, so the pattern lets a null pass
        // as "not yet" and the wait goes on.
        foreach (var p in peers)
            Until(() => p.PropertiesOf(me) is { } t && t.TryGetValue(NetworkManager.ColorIndexKey, out var c) && Equals(c, expected), p.Nick + " sees the colour");
    }

    [Fact]
    public void Every_update_carries_all_the_keys_set_so_far_to_every_player_and_a_missing_kart_path_changes_nothing()
    {
        var a = AddPeer("A", "R", create: true);
        var b = AddPeer("B", "R", create: false);
        ConnectHere();
        JoinHere("R");
        var me = NetworkService.LocalPlayer.ActorNumber;
        NetworkManager.ApplyCharacter(Driver("Nova"));
        NetworkManager.SetPlayerReady(true);
        // An empty path must be ignored, so the path set with the character is still the one the
        // peers see below.
        NetworkManager.SetPlayerPrefabPath("");
        new SceneObject("Picker").AddComponent<NetworkManager>().MapSelectionChanged(Track(3));
        // The track is the last key set, so once it has arrived the earlier changes must be there
        // too, and one wait covers them all.
        foreach (var p in new[] { a, b })
            Until(() => p.PropertiesOf(me) is { } t && t.ContainsKey(NetworkManager.MapBuildIndexKey), p.Nick + " hears the track");
        foreach (var p in new[] { a, b })
        {
            var t = p.PropertiesOf(me)!;
            Assert.Equal(true, t[NetworkManager.ReadyKey]);
            Assert.Equal("Karts/Online/Nova", t[NetworkManager.PrefabPathKey]);
            // Neither peer has published a kart, so the first colour is taken.
            Assert.Equal(0, t[NetworkManager.ColorIndexKey]);
            Assert.Equal(3, t[NetworkManager.MapBuildIndexKey]);
        }
        // This device hears its own change too: the row of its player shows it.
        Assert.True(NetworkManager.IsReady(NetworkService.LocalPlayer));
    }

    (LobbyManager lobby, Button start, PlayerList list) RoomScreen()
    {
        var screen = new SceneObject("Lobby");
        // The screen stays inactive while its fields are filled in and is switched on at the end,
        // so its components start with their buttons, labels and list in place.
        screen.SetActive(false);
        var lobby = screen.AddComponent<LobbyManager>();
        var start = new SceneObject("Start").AddComponent<Button>();
        lobby.startGameBtn = start;
        var ready = new SceneObject("Ready").AddComponent<Button>();
        // The label sits below the button because the caption is looked up among the button's
        // children.
        new SceneObject("Label").AddComponent<TextLabel>().transform.SetParent(ready.transform, false);
        lobby.readyBtn = ready;
        lobby.roomNameText = new SceneObject("Name").AddComponent<TextLabel>();
        var list = screen.AddComponent<PlayerList>();
        var row = SceneObject.CreateTemplate("Row");
        var item = row.AddComponent<PlayerItem>();
        // Makes each label a child of the row template, so a row copied from it brings its own
        // labels along.
        TextLabel Label(string name)
        {
            var go = SceneObject.CreateTemplate(name);
            go.transform.SetParent(row.transform, false);
            return go.AddComponent<TextLabel>();
        }
        item.ordreText = Label("Ordre");
        item.readyText = Label("Ready");
        item.nameText = Label("Name");
        list.itemPf = item;
        lobby.playerList = list;
        screen.SetActive(true);
        return (lobby, start, list);
    }

    [Fact]
    public void The_start_button_waits_for_four_ready_players_and_goes_to_the_next_master()
    {
        // A creates the room and is therefore its master, and is ready from the start.
        var a = AddPeer("A", "R", create: true, Props((NetworkManager.ReadyKey, true)));
        ConnectHere();
        JoinHere("R");
        // B enters after this device and so has the higher actor number; that is what makes this
        // device the next master when A leaves.
        var b = AddPeer("B", "R", create: false, Props((NetworkManager.ReadyKey, true)));
        var (lobby, start, list) = RoomScreen();
        Assert.Equal("RoomName: R", lobby.roomNameText!.text);
        Assert.False(start.gameObject.activeSelf, "only the master sees the start button");
        // Opening the room screen marks this player not ready.
        Until(() => a.PropertiesOf(NetworkService.LocalPlayer.ActorNumber)?.ContainsKey(NetworkManager.ReadyKey) == true, "ready reset");
        Assert.False(NetworkManager.IsReady(NetworkService.LocalPlayer));

        // Switches from not ready to ready, after which the button offers the way back.
        lobby.ToggleReady();
        Assert.Equal("<color=red>Cancel", lobby.readyBtn!.GetComponentInChildren<TextLabel>()!.text);
        Until(() => NetworkManager.IsReady(NetworkService.LocalPlayer), "ready here");
        var myRow = list.playerItemDic[NetworkService.LocalPlayer.ActorNumber];
        Until(() => myRow.readyText!.text == "<color=green>Ready", "the row shows it");
        Assert.Equal(NetworkService.LocalPlayer.ActorNumber.ToString(), myRow.ordreText!.text);
        // A, B and this device are all ready, so only the number of players holds the start back.
        Assert.False(start.interactable, "three ready players are not enough");

        // The master goes: the lowest actor number left takes over, and sees the start button.
        a.Client.LeaveRoom();
        Until(() => NetworkService.IsMasterClient, "this device is the master");
        Assert.True(start.gameObject.activeSelf);
        // Only B and this device remain: being master shows the button but does not enable it.
        Assert.False(lobby.CanStart);

        // With C and D the room has its four players, but D enters without a ready entry, which
        // keeps the button disabled until D sets one.
        var c = AddPeer("C", "R", create: false, Props((NetworkManager.ReadyKey, true)));
        var d = AddPeer("D", "R", create: false);
        Until(() => list.playerItemDic.Count == 4, "four rows");
        Assert.False(start.interactable, "a player without a ready entry is not ready");
        d.Client.SetLocalProperties(Props((NetworkManager.ReadyKey, true)));
        Until(() => start.interactable, "four ready players");
        // The button must follow later changes as well: one player taking it back disables it
        // again.
        c.Client.SetLocalProperties(Props((NetworkManager.ReadyKey, false)));
        Until(() => !start.interactable, "one not ready again");
        Assert.Equal("<color=red>NotReady", list.playerItemDic[c.Actor].readyText!.text);
        b.Client.LeaveRoom();
        Until(() => list.playerItemDic.Count == 3, "the row of the leaver goes");
    }

    /// <summary>
    /// Both conditions must hold: at least four players and all of them ready. Three ready players
    /// fail on the number, eight on readiness.
    /// </summary>
    [Theory]
    [InlineData(3, true, false)]
    [InlineData(4, true, true)]
    [InlineData(8, false, false)]
    public void The_start_rule(int players, bool allReady, bool allowed)
    {
        Assert.Equal(allowed, LobbyManager.StartAllowed(players, allReady));
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void Start_closes_the_room_sends_the_track_to_the_others_only_and_loads_it_for_the_room(bool chosen)
    {
        // The scenes are registered with empty builders, so a load can finish here without a real
        // track.
        SceneManager.Register(2, "Two", _ => { });
        SceneManager.Register(3, "Three", _ => { });
        Track(2);
        var three = Track(3);
        ConnectHere();
        CreateHere("R");
        var a = AddPeer("A", "R", create: false);
        var b = AddPeer("B", "R", create: false);
        if (chosen) NetworkManager.SetPlayerMapBuildIndex(three.sceneBuildIndex);
        var (lobby, _, _) = RoomScreen();
        Until(() => NetworkService.CurrentRoom!.PlayerCount == 3, "three players");

        lobby.StartGame();
        // With no track chosen by this player, the race falls back to the first track made above,
        // with build index 2.
        var index = chosen ? 3 : 2;
        foreach (var p in new[] { a, b })
        {
            Until(() => p.Loads.Count > 0, p.Nick + " loads");
            Assert.Equal(index, p.Loads[0]);
            Assert.False(p.Client.CurrentRoom!.IsOpen);
            // Without a choice no start event is sent; the peers still learn which scene to load,
            // as their load lists have just shown.
            if (!chosen)
            {
                Assert.Empty(p.Events);
                continue;
            }
            var e = Assert.Single(p.Events);
            Assert.Equal((byte)0, e.code);
            Assert.Equal(NetworkService.LocalPlayer.ActorNumber, e.sender);
            // The event's content is an array holding just the build index. The start event test
            // below sends the same shape from a peer.
            Assert.Equal(new object?[] { 3 }, Assert.IsType<object?[]>(e.content));
        }
        Until(() => SceneManager.GetActiveScene().buildIndex == index, "the track loads here");
        // A late comer is turned away at the closed door with the server's word.
        var late = new Peer("Late");
        peers.Add(late);
        late.Client.Connect("127.0.0.1", server.Port, GameSettings.GameVersion, "Late");
        // Joining is possible only once the connection is ready, so the refusal that follows is
        // about the room and not about the connection.
        Until(() => late.Client.IsConnectedAndReady, "late connected");
        late.Client.JoinRoom("R");
        Until(() => late.JoinFailed != null, "refused");
        Assert.Equal("room \"R\" is closed", late.JoinFailed);
    }

    [Fact]
    public void The_start_event_sets_the_track_here_only_when_the_master_sends_it()
    {
        Track(2);
        var three = Track(3);
        var master = AddPeer("M", "R", create: true);
        var other = AddPeer("O", "R", create: false);
        ConnectHere();
        JoinHere("R");
        RoomScreen();
        // Cleared first, so that a track found here later can only have come from an event.
        GameSettings.selectedMap = null;
        other.Client.RaiseEvent(0, new object?[] { 3 });
        // Nothing is expected to happen, so there is no condition to wait for; the network is
        // given time to deliver the event before the check.
        Settle();
        Assert.Null(GameSettings.selectedMap);
        master.Client.RaiseEvent(0, new object?[] { 3 });
        Until(() => GameSettings.selectedMap != null, "the track is chosen");
        Assert.Same(three, GameSettings.selectedMap);
        // No track has build index 99, so the earlier choice is cleared instead of being kept.
        master.Client.RaiseEvent(0, new object?[] { 99 });
        Until(() => GameSettings.selectedMap == null, "no such track");
    }

    /// <summary>
    /// The button works for 1 to 7 players out of 8. A full room is refused, and so is one that
    /// reports no players at all.
    /// </summary>
    [Theory]
    [InlineData(8, "8/8", false)]
    [InlineData(3, "3/8", true)]
    [InlineData(0, "0/8", false)]
    public void A_room_row_shows_its_players_and_can_be_joined_only_with_room_to_spare(int players, string shown, bool joinable)
    {
        var row = new SceneObject("Row").AddComponent<RoomItem>();
        row.nameText = new SceneObject("Name").AddComponent<TextLabel>();
        row.playersText = new SceneObject("Players").AddComponent<TextLabel>();
        row.joinBtn = new SceneObject("Join").AddComponent<Button>();
        // Setup fills in both texts and the state of the button, so all three widgets are assigned
        // before it is called.
        row.Setup("PARTY", players);
        Assert.Equal("PARTY", row.nameText.text);
        Assert.Equal(shown, row.playersText.text);
        Assert.Equal(joinable, row.joinBtn.interactable);
    }
}
