using Kartwheel.Game.Core;
using Kartwheel.Game.UI.Widgets;
using Kartwheel.Platform.Core;
using Kartwheel.Platform.Networking;
using Kartwheel.Platform.Storage;
using Kartwheel.Platform.UI.Events;
using Kartwheel.Platform.UI.Layout;
using Kartwheel.Platform.UI.Text;
using Kartwheel.Platform.UI.Widgets;

namespace Kartwheel.Game.UI.Menu;

/// <summary>
/// Which screen of the menu scene is up: one at a time, the first button focused so the keys
/// and the pad can use it at once, and Escape or B going one screen back.
/// </summary>
public class MainMenu : Component
{
    static MainMenu? i;

    /// <summary>The screen the next menu scene opens on (the command line's --screen).</summary>
    public static MenuScreen? openOn;

    public readonly SceneObject?[] screens = new SceneObject?[Enum.GetValues<MenuScreen>().Length];
    public readonly Selectable?[] firstSelected = new Selectable?[Enum.GetValues<MenuScreen>().Length];
    public OfflineUIManager? actions;
    /// <summary>The account area of the main screen: name and rank.</summary>
    public TextLabel? accountName;
    public TextLabel? accountRank;
    /// <summary>Where the online screens go; says the mode and the server until they take over.</summary>
    public TextLabel? onlineStatus;
    /// <summary>The online panel's area where the room screens go.</summary>
    public RectTransform? onlineContent;
    public MenuScreen current = MenuScreen.Main;

    /// <summary>Raised after every change of screen.</summary>
    public event Action<MenuScreen>? ScreenChanged;

    /// <summary>Opens the account screen; the account screens hook in here, else the player's name and rank are shown.</summary>
    public event Action? AccountRequested;

    static MainMenu() => Engine.RegisterReset(() =>
    {
        i = null;
        openOn = null;
    });

    public static MainMenu? I
    {
        get
        {
            if (i != null) return i;
            i = FindFirstObjectByType<MainMenu>(true);
            return i;
        }
    }

    protected override void OnEnable()
    {
        EventSystem.sendNavigationEvents = true;
        EventSystem.backPressed += Back;
    }

    protected override void OnDisable() => EventSystem.backPressed -= Back;

    protected override void Start()
    {
        RefreshAccount();
        var first = openOn ?? MenuScreen.Main;
        openOn = null;
        if (first == MenuScreen.Online) OpenOnline();
        else Show(first);
        // The pickers make their first choice in the same start-up: focus again once they have.
        refocus = true;
    }

    [NonSerialized] bool refocus;

    protected override void Update()
    {
        if (!refocus) return;
        refocus = false;
        if (!MessagePanel.IsShowing) Show(current);
    }

    public void Show(MenuScreen screen)
    {
        for (var k = 0; k < screens.Length; k++)
            if ((MenuScreen)k != screen) screens[k]?.SetActive(false);
        screens[(int)screen]?.SetActive(true);
        current = screen;
        var focus = firstSelected[(int)screen];
        if (focus != null && focus.isActiveAndEnabled) focus.Select();
        else EventSystem.SetSelectedGameObject(null);
        ScreenChanged?.Invoke(screen);
    }

    /// <summary>One screen back; the main screen stays.</summary>
    public void Back()
    {
        if (MessagePanel.IsShowing)
        {
            MessagePanel.Hide();
            Show(current);
            return;
        }
        switch (current)
        {
            case MenuScreen.Controls: Show(MenuScreen.Settings); break;
            case MenuScreen.Tracks: Show(MenuScreen.Drivers); break;
            case MenuScreen.Main: break;
            default: Show(MenuScreen.Main); break;
        }
    }

    /// <summary>Offline play: choose a driver, then a track.</summary>
    public void OpenOffline()
    {
        actions?.SetGameMode(false);
        Show(MenuScreen.Drivers);
    }

    /// <summary>Online play: the online panel, where the room screens live.</summary>
    public void OpenOnline()
    {
        actions?.SetGameMode(true);
        Show(MenuScreen.Online);
        if (onlineStatus != null)
            onlineStatus.text = $"Mode: online\nServer: {NetworkService.ServerAddress ?? "this computer (127.0.0.1:" + NetworkService.EmbeddedServerPort + ")"}";
        if (screens[(int)MenuScreen.Online] != null && onlineScreensMissing)
            MessagePanel.Show("Online", "Online rooms are not open in this version yet.\nRace offline meanwhile!", "ok");
    }

    /// <summary>True until an online screen is placed in the online panel.</summary>
    public bool onlineScreensMissing = true;

    /// <summary>Opens the account screen (the button of the account area).</summary>
    public void OpenAccount()
    {
        if (AccountRequested != null)
        {
            AccountRequested.Invoke();
            return;
        }
        if (screens[(int)MenuScreen.Account] != null)
        {
            Show(MenuScreen.Account);
            return;
        }
        RefreshAccount();
        MessagePanel.Show("Account", $"{PlayerName}\nRank: {RankName}", "ok");
    }

    public void RefreshAccount()
    {
        if (accountName != null) accountName.text = PlayerName;
        if (accountRank != null) accountRank.text = RankName;
    }

    static string PlayerName
    {
        get
        {
            var name = Preferences.GetString("name", "");
            return string.IsNullOrWhiteSpace(name) ? "Player" : name;
        }
    }

    static string RankName
    {
        get
        {
            var settings = Platform.Content.ResourceStore.Load<GameSettings>("GameSettings");
            var ranks = settings?.ranks;
            if (ranks == null || ranks.Count == 0) return "";
            var index = Math.Clamp(AccountManager.RankIndex, 0, ranks.Count - 1);
            return ranks[index].name;
        }
    }
}
