/*
 * Builds the online panel as the menu does and works it through its buttons and input field
 * against a live room server. The first test follows one visit from connecting to a lost server,
 * the second leaves a room and comes back. Button presses act at once, but whatever needs the
 * server arrives some frames later, so each such step is awaited with Until before its result is
 * read.
 */
using Kartwheel.Game.Core;
using Kartwheel.Game.Online;
using Kartwheel.Game.UI.Menu;
using Kartwheel.Platform.Core;
using Kartwheel.Platform.Networking;
using Kartwheel.Platform.UI.Widgets;

namespace Kartwheel.Game.Tests.Online;

/// <summary>The online panel as built for the menu, pressed as a player would.</summary>
public sealed class OnlineScreensTests : OnlineFixture
{
    /// <summary>
    /// First throws when no object bears the name, so a missing button fails at the lookup instead
    /// of as a null later on.
    /// </summary>
    static T Find<T>(string name) where T : Component
        => EngineObject.FindObjectsByType<T>(true).First(c => c.gameObject.name == name);

    [Fact]
    public void The_panel_connects_creates_a_room_lists_its_players_and_goes_back_to_the_menu_when_the_server_is_lost()
    {
        var drivers = new[] { Driver("Nova"), Driver("Bolt") };
        Platform.Content.ResourceStore.Register("GameSettings", settings);
        Track(2);
        var menuScreen = new SceneObject("Menu");
        var online = OnlineMenuBuilder.Build(menuScreen, drivers);
        Assert.False(online.gameObject.activeSelf);

        online.Open();
        Assert.False(menuScreen.activeSelf);
        Assert.Equal(GameSettings.GameMode.Online, GameSettings.gameMode);
        var status = EngineObject.FindFirstObjectByType<OnlineStatusPanel>()!;
        // Waiting for the status box to go matters for the end of the test: when it shows again
        // there, the lost connection must have brought it up.
        Until(() => NetworkService.InLobby && !status.Showing, "connected, the status box gone");
        // The peer sits in a room of its own while this device stays in the lobby, so the list has
        // one foreign room to show, with one of eight places taken.
        var other = AddPeer("Bo", "ELSEWHERE", create: true);
        var rooms = EngineObject.FindFirstObjectByType<RoomList>()!;
        Until(() => rooms.roomItemDic.ContainsKey("ELSEWHERE"), "the other room is listed");
        Assert.Equal("1/8", rooms.roomItemDic["ELSEWHERE"].playersText!.text);

        var field = EngineObject.FindFirstObjectByType<InputField>()!;
        // Typed in lower case on purpose: the room comes out as PARTY, as the room screen shows
        // below.
        field.text = "party";
        Find<Button>("Create Button").onClick.Invoke();
        var lobby = online.lobby!;
        Until(() => lobby.isActiveAndEnabled, "the room screen");
        Assert.Equal("RoomName: PARTY", lobby.roomNameText!.text);
        var list = lobby.playerList!;
        Until(() => list.playerItemDic.Count == 1, "this player's row");
        Assert.Equal("Player 1", list.playerItemDic[1].nameText!.text);
        // The room screen's own choice publishes the driver and, for the master, the track.
        Until(() => NetworkService.LocalPlayer.CustomProperties.ContainsKey(NetworkManager.MapBuildIndexKey), "the track is chosen");
        // The path is the one the fixture's Driver listed in the settings for Nova, the first
        // driver, chosen without a press.
        Assert.Equal("Karts/Online/Nova", NetworkService.LocalPlayer.CustomProperties[NetworkManager.PrefabPathKey]);
        Find<Button>("Next").onClick.Invoke();
        Assert.Same(drivers[1], GameSettings.selectedCharacter);
        Find<Button>("Ready Button").onClick.Invoke();
        Until(() => list.playerItemDic[1].readyText!.text == "<color=green>Ready", "the row shows ready");
        // This player is ready and made the room, so the missing second player is what keeps the
        // start button off.
        Assert.False(lobby.startGameBtn!.interactable, "one player is not enough");

        // Stopping the server cuts the connection from outside. The panel must close and the menu
        // return without a press, while the status box stays up to tell why.
        server.Stop();
        Until(() => !online.gameObject.activeSelf, "back to the menu");
        Assert.True(menuScreen.activeSelf);
        Assert.True(status.Showing);
        Assert.Equal("Disconnected", status.titleText!.text);
        Assert.StartsWith("Disconntected For: ", status.messageText!.text);
    }

    [Fact]
    public void Back_leaves_the_room_and_the_panel_opened_again_makes_rooms_again()
    {
        var drivers = new[] { Driver("Nova") };
        Track(2);
        var menuScreen = new SceneObject("Menu");
        var online = OnlineMenuBuilder.Build(menuScreen, drivers);
        online.Open();
        Until(() => NetworkService.InLobby, "in the lobby");
        CreateJoinManager.CreateRoom("first");
        Until(() => online.lobby!.isActiveAndEnabled, "the room screen");

        Find<Button>("Back Button").onClick.Invoke();
        Assert.True(menuScreen.activeSelf);
        Until(() => !NetworkService.InRoom, "out of the room");
        // Twenty more frames with the panel closed, so that whatever leaving still sets off has
        // happened before the panel opens again.
        Settle();
        online.Open();
        Until(() => NetworkService.InLobby, "back in the lobby");
        Assert.True(online.createJoin!.isActiveAndEnabled);
        CreateJoinManager.CreateRoom("second");
        // CurrentRoom is null until the join is through, hence the ?. in the check. The upper-case
        // name also tells the new room from FIRST, the one just left.
        Until(() => NetworkService.CurrentRoom?.Name == "SECOND", "the second room");
    }
}
