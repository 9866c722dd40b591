using System.Numerics;
using Kartwheel.Game.Core;
using Kartwheel.Game.Tracks.Data;
using Kartwheel.Game.UI.Menu;
using Kartwheel.Game.UI.Widgets;
using Kartwheel.Platform.Core;
using Kartwheel.Platform.Diagnostics;
using Kartwheel.Platform.UI.Events;
using Kartwheel.Platform.UI.Layout;
using Kartwheel.Platform.UI.Text;
using Kartwheel.Platform.UI.Widgets;
using static Kartwheel.Game.UI.Widgets.HudKit;

namespace Kartwheel.Game.Modes;

/// <summary>
/// The menu's choice of what to race offline: a race, a time trial or a cup. The choice then
/// shapes the next steps: a time trial picks its track in the track list; a cup starts from the
/// driver screen, its tracks being fixed.
/// </summary>
public class ModeChoice : Component
{
    public enum Mode { Race, TimeTrial, Cup }

    public static Mode chosen = Mode.Race;

    public MainMenu? menu;
    public OfflineUIManager? actions;
    public SceneObject? panel;
    public Button? firstButton;
    public TextLabel? bestCup;
    /// <summary>The driver screen's next button label: "choose track" or "start cup".</summary>
    public TextLabel? driversNext;

    static ModeChoice() => Engine.RegisterReset(() => chosen = Mode.Race);

    /// <summary>The choice screen over the menu's root; hidden until the race button opens it.</summary>
    public static ModeChoice Build(RectTransform root, MainMenu menu, OfflineUIManager actions)
    {
        var choice = root.gameObject.AddComponent<ModeChoice>();
        choice.menu = menu;
        choice.actions = actions;
        var screen = Fill(root, "Mode Screen");
        choice.panel = screen.gameObject;
        Label(screen, "Header", new Vector2(0.5f, 1f), new Vector2(0, -36), new Vector2(1400, 110), "CHOOSE A MODE", 84f, Yellow);
        var race = MenuScene.BigButton(screen, "Race", new Vector2(0, -250), "RACE", Green);
        race.onClick.AddBinding(choice, nameof(PickRace));
        Label(screen, "Race Text", new Vector2(0.5f, 1f), new Vector2(0, -366), new Vector2(1200, 44), "One race against the computer field, items and all", 32f, SoftText);
        var trial = MenuScene.BigButton(screen, "Time Trial", new Vector2(0, -430), "TIME TRIAL", Orange);
        trial.onClick.AddBinding(choice, nameof(PickTimeTrial));
        Label(screen, "Trial Text", new Vector2(0.5f, 1f), new Vector2(0, -546), new Vector2(1200, 44), "Alone against the clock and the ghost of your best lap", 32f, SoftText);
        var cup = MenuScene.BigButton(screen, "Cup", new Vector2(0, -610), "CUP", Purple);
        cup.onClick.AddBinding(choice, nameof(PickCup));
        choice.bestCup = Label(screen, "Cup Text", new Vector2(0.5f, 1f), new Vector2(0, -726), new Vector2(1200, 44), "", 32f, SoftText);
        var back = MenuScene.SmallButton(screen, "Back", new Vector2(0f, 0f), new Vector2(70, 160), new Vector2(340, 100), "BACK", Blue);
        back.onClick.AddBinding(choice, nameof(Close));
        screen.gameObject.AddComponent<BackAction>().onBack.AddBinding(choice, nameof(Close));
        choice.firstButton = race;
        screen.gameObject.SetActive(false);
        menu.ScreenChanged += choice.ScreenChanged;
        return choice;
    }

    /// <summary>Shows the choice in place of the main screen.</summary>
    public void Open()
    {
        if (panel == null || menu == null) return;
        menu.screens[(int)MenuScreen.Main]?.SetActive(false);
        var best = CupMode.BestCupPlace;
        if (bestCup != null)
            bestCup.text = "Three tracks in a row, points after each race" + (best > 0 ? $" (your best cup: {Race.RaceStandings.PlaceLabel(best)})" : "");
        panel.SetActive(true);
        firstButton?.Select();
    }

    public void Close() => menu?.Show(MenuScreen.Main);

    public void PickRace() => Pick(Mode.Race);

    public void PickTimeTrial() => Pick(Mode.TimeTrial);

    public void PickCup() => Pick(Mode.Cup);

    void Pick(Mode mode)
    {
        chosen = mode;
        panel?.SetActive(false);
        menu?.OpenOffline();
    }

    void ScreenChanged(MenuScreen screen)
    {
        if (panel != null && panel.activeSelf) panel.SetActive(false);
        if (screen == MenuScreen.Drivers && driversNext != null)
            driversNext.text = chosen == Mode.Cup ? "START CUP \u25B6" : "CHOOSE TRACK \u25B6";
    }

    /// <summary>The driver screen's next step: the track list, or for a cup its first race.</summary>
    public void DriversNext()
    {
        if (chosen != Mode.Cup)
        {
            menu?.Show(MenuScreen.Tracks);
            return;
        }
        var driver = GameSettings.selectedCharacter;
        if (driver == null || actions == null) return;
        List<TrackInfo> tracks;
        try { tracks = CupMode.CupTracks(); }
        catch (ArgumentException e)
        {
            Log.Error($"Cannot start a cup: {e.Message}");
            MessagePanel.Show("Cup", "A cup needs three tracks.", "ok");
            return;
        }
        TimeTrialMode.End();
        CupMode.Begin(tracks, driver.name);
        GameSettings.selectedMap = tracks[0].CreateMap();
        actions.LoadSelectedMap();
    }

    /// <summary>Just before the menu loads a track: a time trial on it, or an ordinary race.</summary>
    public static void BeforeRace(Map map)
    {
        if (chosen == Mode.Cup && CupMode.Running) return;
        CupMode.End();
        if (chosen != Mode.TimeTrial)
        {
            TimeTrialMode.End();
            return;
        }
        var track = TrackCatalog.FindByBuildIndex(map.sceneBuildIndex);
        if (track != null) TimeTrialMode.Begin(track.Id);
        else TimeTrialMode.End();
    }
}
