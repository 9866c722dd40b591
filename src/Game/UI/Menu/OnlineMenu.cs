using Kartwheel.Game.Core;
using Kartwheel.Game.Online;
using Kartwheel.Game.Race;
using Kartwheel.Platform.Core;
using Kartwheel.Platform.Networking;

namespace Kartwheel.Game.UI.Menu;

/// <summary>
/// The online panel of the menu: opening it switches the game to online play and connects;
/// a lost connection closes it, back to the menu, with the reason in the status box.
/// </summary>
public class OnlineMenu : Component
{
    /// <summary>The menu screen the panel covers, shown again when it closes.</summary>
    public SceneObject? menuScreen;
    public CreateJoinManager? createJoin;
    public LobbyManager? lobby;

    readonly Action<DisconnectCause> onDisconnected;
    readonly Action<MenuScreen> onScreenChanged;
    bool openedBefore;

    public OnlineMenu()
    {
        onDisconnected = _ => Close();
        onScreenChanged = ScreenChanged;
    }

    protected override void OnEnable()
    {
        NetworkManager.Disconnected += onDisconnected;
        var main = MainMenu.I;
        if (main != null && ReferenceEquals(main.screens[(int)MenuScreen.Online], gameObject))
        {
            // One of the menu's screens: it opens when the menu shows it, not when the scene is made.
            main.ScreenChanged += onScreenChanged;
            return;
        }
        Opened();
    }

    void Opened()
    {
        GameSettings.gameMode = GameSettings.GameMode.Online;
        // The track scenes the room loads are race scenes.
        RaceSceneSetup.Install();
        // Opened again after a lost connection: connect again (the first time the network manager does it).
        if (openedBefore) NetworkManager.Connect();
        openedBefore = true;
        // Left a room while the panel was closed: rooms are made and found from the lobby.
        if (NetworkService.IsConnectedAndReady && !NetworkService.InRoom && !NetworkService.InLobby) NetworkService.JoinLobby();
        if (menuScreen != null) menuScreen.SetActive(false);
        // Still in a room (back from its race, or the panel reopened): the room screen, else create/join.
        var inRoom = NetworkService.InRoom && NetworkService.CurrentRoom is { IsOpen: true };
        if (createJoin != null) createJoin.gameObject.SetActive(!inRoom);
        if (lobby != null) lobby.gameObject.SetActive(inRoom);
    }

    protected override void OnDisable()
    {
        NetworkManager.Disconnected -= onDisconnected;
        var main = MainMenu.I;
        if (main != null) main.ScreenChanged -= onScreenChanged;
    }

    // The menu went to another screen (not the race's scene load, which goes without one): out of the room.
    void ScreenChanged(MenuScreen screen)
    {
        if (screen == MenuScreen.Online)
        {
            Opened();
            return;
        }
        if (NetworkService.InRoom && NetworkService.CurrentRoom is { IsOpen: true }) NetworkService.LeaveRoom();
    }

    /// <summary>The back button: leaves the room, if in one, and shows the menu; the connection stays for next time.</summary>
    public void Close()
    {
        if (NetworkService.InRoom && NetworkService.CurrentRoom is { IsOpen: true }) NetworkService.LeaveRoom();
        GameSettings.gameMode = GameSettings.GameMode.Offline;
        var main = MainMenu.I;
        if (main != null && main.screens[(int)MenuScreen.Online] == gameObject)
        {
            main.Show(MenuScreen.Main);
            return;
        }
        gameObject.SetActive(false);
        if (menuScreen != null) menuScreen.SetActive(true);
    }

    /// <summary>Opens the panel over the menu.</summary>
    public void Open() => gameObject.SetActive(true);
}
