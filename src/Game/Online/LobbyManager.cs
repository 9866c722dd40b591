using Kartwheel.Game.Core;
using Kartwheel.Platform.Networking;
using Kartwheel.Platform.UI.Text;
using Kartwheel.Platform.UI.Widgets;

namespace Kartwheel.Game.Online;

/// <summary>
/// The room screen: the room's name, its players, the ready and leave buttons and, for the master
/// client, the start button, which may be pressed once enough players are in and all are ready.
/// </summary>
public class LobbyManager : NetworkCallbacks
{
    /// <summary>The start event: code 0, content one 32-bit track build index.</summary>
    public const byte StartGameEventCode = 0;
    /// <summary>Loaded when the master has chosen no track.</summary>
    public const int DefaultTrackBuildIndex = 2;

    public PlayerList? playerList;
    /// <summary>The screen to go back to after leaving.</summary>
    public CreateJoinManager? createJoin;
    public Button? startGameBtn;
    public Button? readyBtn;
    public TextLabel? roomNameText;

    /// <summary>Whether the start button may be pressed now (kept also without a button, for the headless player).</summary>
    public bool CanStart { get; private set; }

    /// <summary>Every player of the room has "Ready" true; one without the entry is not ready.</summary>
    public static bool AllPlayersReady
    {
        get
        {
            var room = NetworkService.CurrentRoom;
            if (room == null) return false;
            foreach (var p in room.Players.Values)
                if (!NetworkManager.IsReady(p)) return false;
            return true;
        }
    }

    /// <summary>The start rule: at least the settings' minimum of players, all ready.</summary>
    public static bool StartAllowed(int playerCount, bool allReady) => playerCount >= GameSettings.MinPlayers && allReady;

    protected override void OnEnable()
    {
        var room = NetworkService.CurrentRoom;
        if (roomNameText != null) roomNameText.text = "RoomName: " + (room?.Name ?? "");
        HandleStartGameBtn();
        ShowStartButton();
        NetworkManager.SetPlayerReady(false);
    }

    public void HandleStartGameBtn()
    {
        var room = NetworkService.CurrentRoom;
        CanStart = room != null && StartAllowed(room.PlayerCount, AllPlayersReady);
        if (startGameBtn != null) startGameBtn.interactable = CanStart;
    }

    void ShowStartButton()
    {
        if (startGameBtn != null) startGameBtn.gameObject.SetActive(NetworkService.IsMasterClient);
    }

    public override void OnPlayerPropertiesUpdate(NetworkPlayer targetPlayer, PropertyTable changedProps) => HandleStartGameBtn();

    public override void OnPlayerEnteredRoom(NetworkPlayer newPlayer) => HandleStartGameBtn();

    public override void OnPlayerLeftRoom(NetworkPlayer otherPlayer) => HandleStartGameBtn();

    public override void OnMasterClientSwitched(NetworkPlayer newMasterClient)
    {
        ShowStartButton();
        HandleStartGameBtn();
    }

    /// <summary>The ready button: flips "Ready"; its label names the next press.</summary>
    public void ToggleReady()
    {
        var ready = NetworkManager.IsReady(NetworkService.LocalPlayer);
        NetworkManager.SetPlayerReady(!ready);
        var label = readyBtn != null ? readyBtn.GetComponentInChildren<TextLabel>(true) : null;
        if (label != null) label.text = ready ? "<color=green>Ready" : "<color=red>Cancel";
    }

    /// <summary>
    /// The start button: closes the room, tells the others the track (when one is chosen) and
    /// loads it for the whole room.
    /// </summary>
    public void StartGame()
    {
        var room = NetworkService.CurrentRoom;
        if (room == null || !NetworkService.IsMasterClient) return;
        room.IsOpen = false;
        var track = DefaultTrackBuildIndex;
        if (NetworkService.LocalPlayer.CustomProperties.TryGetValue(NetworkManager.MapBuildIndexKey, out var chosen) && chosen is int index)
        {
            track = index;
            NetworkService.RaiseEvent(StartGameEventCode, new object?[] { track });
        }
        NetworkService.LoadLevel(track);
    }

    public override void OnEvent(byte eventCode, object? content, int senderActorNumber)
    {
        if (eventCode != StartGameEventCode) return;
        // Only the master starts the race; a start from anyone else is not one.
        if (NetworkService.CurrentRoom is not { } room || senderActorNumber != room.MasterClientId) return;
        if (content is not object?[] { Length: > 0 } values || values[0] is not int index) return;
        GameSettings.selectedMap = GameSettings.GetMap(index);
    }

    /// <summary>The leave button.</summary>
    public void LeaveRoom()
    {
        OnlineStatus.Show("Leaving", "Leaving Room: " + (NetworkService.CurrentRoom?.Name ?? ""), "", -1f);
        NetworkService.LeaveRoom();
    }

    public override void OnLeftRoom()
    {
        OnlineStatus.Hide();
        gameObject.SetActive(false);
        if (createJoin != null) createJoin.gameObject.SetActive(true);
    }
}
