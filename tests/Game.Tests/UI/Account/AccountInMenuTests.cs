/*
 * Runs the account windows inside the real menu scene, and follows the end screen from race to
 * race through actual scene loads. The menu tests open the scene, then read the focus and the
 * windows as a player would meet them. The race tests prepare a quick race, load its track, press
 * an end screen button and call RunUntilScene to wait for the next scene. Choices such as the
 * track, the driver and the autopilot live in static state, which is how they carry over from one
 * scene to the next.
 */
using Kartwheel.Game.Core;
using Kartwheel.Game.Karts;
using Kartwheel.Game.Race;
using Kartwheel.Game.Tests.UI.Menu;
using Kartwheel.Game.Tracks.Data;
using Kartwheel.Game.UI.Account;
using Kartwheel.Game.UI.Hud;
using Kartwheel.Game.UI.Menu;
using Kartwheel.Game.UI.Widgets;
using Kartwheel.Platform.Controls;
using Kartwheel.Platform.Core;
using Kartwheel.Platform.Scenes;
using Kartwheel.Platform.Storage;
using Kartwheel.Platform.UI.Events;

namespace Kartwheel.Game.Tests.UI.Account;

/// <summary>The account screens where the game hosts them, and the end screen's ways on from a race.</summary>
public sealed class AccountInMenuTests : MenuTest
{
    [Fact]
    public void First_launch_opens_the_name_window_the_settings_and_the_hint_and_the_keys_go_hint_then_name()
    {
        // The name must be gone before the menu opens, because the missing name is what forces the
        // window and leaves its back button dead.
        Preferences.DeleteKey(AccountManager.NameKey);
        var menu = Open();
        var display = EngineObject.FindFirstObjectByType<AccountNameDisplay>()!;
        var window = display.accountNameWindow!;
        Assert.Equal(1, AccountManager.OpenTimes);
        Assert.True(window.IsShown);
        Assert.False(window.backBtn!.interactable);
        Assert.Equal(MenuScreen.Settings, menu.current);
        Assert.True(MessagePanel.IsShowing);
        Assert.Equal("", MessagePanel.I!.titleText!.text);
        Assert.Equal("If you have gameplay issues use Medium Quality", MessagePanel.I.messageText!.text);
        Assert.Same(MessagePanel.I.okBtn!.gameObject, EventSystem.currentSelectedGameObject);

        // Enter on "ok" closes the hint; the name field then has the keys, not the settings beneath.
        Tap(KeyCode.Enter);
        Assert.False(MessagePanel.IsShowing);
        host.Frame();
        Assert.Same(window.accountNameInputField!.gameObject, EventSystem.currentSelectedGameObject);
        host.Input.Type("Ace Racer");
        // The typed text gets a frame of its own, so that Enter submits a field that already holds
        // it.
        host.Frame();
        Tap(KeyCode.Enter);
        Assert.Equal("Ace Racer", AccountManager.Name);
        Assert.False(window.IsShown);
        Assert.Equal("Ace Racer", menu.accountName!.text);
    }

    [Fact]
    public void With_a_name_the_menu_opens_on_its_main_screen_and_nothing_over_it()
    {
        var menu = Open();
        Assert.Equal(MenuScreen.Main, menu.current);
        Assert.False(MessagePanel.IsShowing);
        Assert.False(EngineObject.FindFirstObjectByType<AccountNameWindow>()!.IsShown);
        Assert.Equal("Race", EventSystem.currentSelectedGameObject!.name);
    }

    /// <summary>
    /// Looked up afresh at each use, since a scene load destroys the end screen of the race before.
    /// </summary>
    static EndScreen Screen() => EngineObject.FindFirstObjectByType<EndScreen>(true)!;

    /// <summary>Runs until a new scene of that index has come, and then until its curtain has lifted.</summary>
    bool RunUntilScene(int buildIndex)
    {
        // The index alone cannot tell a reload from standing still: racing again loads the same
        // index, so the wait would end at once on the old scene. Comparing the scene object as
        // well makes it wait for a new one.
        var old = SceneManager.GetActiveScene();
        var arrived = host.RunUntil(() =>
        {
            var now = SceneManager.GetActiveScene();
            return !ReferenceEquals(now, old) && now.buildIndex == buildIndex;
        }, 600);
        // The new scene's curtain lifts before anything is pressed in it.
        host.RunSeconds(1.5f);
        return arrived;
    }

    [Fact]
    public void The_end_screen_races_again_goes_on_to_the_next_track_and_back_to_the_menu_through_the_loader()
    {
        Open();
        var oval = TrackCatalog.Find("Test Oval")!;
        var twin = TrackCatalog.Find("Twin Oval")!;
        QuickRace.Prepare(oval.Id, null, "Bo");
        SceneManager.LoadScene(oval.BuildIndex);
        host.Frame();

        var first = Screen();
        first.RaceAgain();
        // A second press while the curtain comes down starts nothing more.
        first.NextTrack();
        Assert.True(RunUntilScene(oval.BuildIndex) && !first.IsAlive);
        // The selection still on the first track shows that the ignored NextTrack did not move it
        // on either; the old screen being dead shows that the scene really was replaced.
        Assert.Equal(oval.BuildIndex, GameSettings.selectedMap!.sceneBuildIndex);

        Screen().NextTrack();
        Assert.True(RunUntilScene(twin.BuildIndex));
        Assert.Equal(twin.BuildIndex, GameSettings.selectedMap!.sceneBuildIndex);
        // The driver was named just once, in QuickRace.Prepare, and has to survive two scene loads
        // to get here.
        Assert.Equal("Bo", GameManager.player!.character!.name);
        // After the last track comes the first.
        Screen().NextTrack();
        Assert.True(RunUntilScene(oval.BuildIndex));

        Screen().BackToMenu();
        Assert.True(RunUntilScene(PauseMenu.MenuSceneIndex));
        host.RunSeconds(0.5f);
        Assert.Equal(1f, Time.timeScale);
        Assert.NotNull(MainMenu.I);
    }

    [Fact]
    public void With_the_autopilot_the_computer_drives_the_players_kart_race_after_race()
    {
        Open();
        var oval = TrackCatalog.Find("Test Oval")!;
        Autopilot.Enable();
        QuickRace.Prepare(oval.Id);
        SceneManager.LoadScene(oval.BuildIndex);
        for (var race = 0; race < 2; race++)
        {
            host.Frame();
            var player = GameManager.player!;
            Assert.NotNull(player.GetComponent<KartInputAI>());
            Assert.Null(player.GetComponent<KartInputPlayer>());
            // Switched off before the second restart, so the kart of the race after it is the
            // first to get the player's input again. The checks above have by then seen the
            // computer driving in two races running.
            if (race == 1) Autopilot.Disable();
            Screen().RaceAgain();
            Assert.True(RunUntilScene(oval.BuildIndex));
        }
        Assert.NotNull(GameManager.player!.GetComponent<KartInputPlayer>());
        Assert.Null(GameManager.player.GetComponent<KartInputAI>());
    }
}
