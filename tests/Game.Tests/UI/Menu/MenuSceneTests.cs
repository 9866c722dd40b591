/*
 * Walks through the menu scene as a player would: choosing a driver and track, changing settings,
 * opening the online panel and account card, and going through a first launch. MenuTest prepares
 * two tracks, three drivers, the mixer and the settings; Open then loads scene 0 on a chosen
 * screen, and Tap sends keys to whatever has the focus. Many steps depend on the focus left by the
 * step before, so their order matters. Choices and preferences outlive a scene, and several tests
 * reload the menu to check that.
 */
using Kartwheel.Game.Core;
using Kartwheel.Game.Race;
using Kartwheel.Game.Tracks.Data;
using Kartwheel.Game.UI.Hud;
using Kartwheel.Game.UI.Loading;
using Kartwheel.Game.UI.Menu;
using Kartwheel.Game.UI.Widgets;
using Kartwheel.Platform.Controls;
using Kartwheel.Platform.Core;
using Kartwheel.Platform.Hosting;
using Kartwheel.Platform.Rendering;
using Kartwheel.Platform.Scenes;
using Kartwheel.Platform.Storage;
using Kartwheel.Platform.UI.Events;
using Kartwheel.Platform.UI.Text;
using Kartwheel.Platform.UI.Widgets;

namespace Kartwheel.Game.Tests.UI.Menu;

public sealed class MenuSceneTests : MenuTest
{
    [Fact]
    public void A_player_picks_a_driver_and_a_track_with_the_keys_and_races_through_the_loader_and_back()
    {
        var menu = Open();
        Assert.Equal(MenuScreen.Main, menu.current);
        Assert.Equal("Race", EventSystem.currentSelectedGameObject!.name);
        Tap(KeyCode.Enter);
        // First the mode: RACE has the focus there too.
        Assert.Equal("Race", EventSystem.currentSelectedGameObject!.name);
        Tap(KeyCode.Enter);
        Assert.Equal(MenuScreen.Drivers, menu.current);
        Assert.Equal(GameSettings.GameMode.Offline, GameSettings.gameMode);
        // The chosen driver's button has the focus; right moves it to the next driver.
        Assert.Equal("Driver Ace", EventSystem.currentSelectedGameObject!.name);
        Tap(KeyCode.RightArrow);
        Assert.Equal("Driver Bo", EventSystem.currentSelectedGameObject!.name);
        Tap(KeyCode.Enter);
        Assert.Equal("Bo", GameSettings.selectedCharacter!.name);
        // Bo is the driver whom MenuTest gives two colours, red and blue, so index 1 is a valid
        // choice. It is checked again after the race.
        CharacterSelection.I!.SetColor(1);

        menu.Show(MenuScreen.Tracks);
        var tracks = MapSelection.I!;
        // Track 0 is the default choice, so picking the second one shows that the click took
        // effect.
        tracks.items[1].GetComponent<Button>()!.onClick.Invoke();
        Assert.Equal("Twin Oval", GameSettings.selectedMap!.name);
        // Escape goes back a screen, Enter on RACE! loads the track through the curtain.
        Tap(KeyCode.Escape);
        Assert.Equal(MenuScreen.Drivers, menu.current);
        menu.Show(MenuScreen.Tracks);
        Assert.Equal("Race", EventSystem.currentSelectedGameObject!.name);
        Tap(KeyCode.Enter);
        // Game time stands still while the loader works, and must run again once the track is
        // active.
        Assert.Equal(0f, Time.timeScale);
        var twin = TrackCatalog.Find("Twin Oval")!;
        // RunUntil returns false if the track is not active within its limit, so a stuck load
        // fails here and does not hang.
        Assert.True(host.RunUntil(() => SceneManager.GetActiveScene().buildIndex == twin.BuildIndex, 400));
        Assert.Equal(1f, Time.timeScale);
        Assert.Equal("Bo", GameManager.player!.character!.name);
        // The race scene has its own loader, whose curtain lifts over the race.
        var raceLoader = LoadingManager.I!;
        host.RunSeconds(0.8f);
        Assert.Equal(0f, raceLoader.levelFader!.parentGroup!.alpha);

        var pause = EngineObject.FindFirstObjectByType<PauseMenu>()!;
        pause.Pause();
        pause.BackToMenu();
        Assert.True(host.RunUntil(() => SceneManager.GetActiveScene().buildIndex == PauseMenu.MenuSceneIndex, 400));
        host.RunSeconds(0.3f);
        Assert.Equal(1f, Time.timeScale);
        // Back in the menu the last choices stand.
        Assert.Equal(1, CharacterSelection.I!.selectedIndex);
        Assert.Equal(1, CharacterSelection.selectedColorIndex);
        Assert.Equal(1, MapSelection.I!.selectedIndex);
        // The race HUD turns navigation events off for steering; the menu has to turn them on
        // again or the arrow keys would no longer move the focus.
        Assert.True(EventSystem.sendNavigationEvents);
    }

    [Fact]
    public void A_fresh_install_applies_medium_quality_joystick_and_minus_ten_decibels_and_changes_apply_at_once()
    {
        // Starts from a level other than medium, so the 1 read below must have been applied by the
        // menu.
        QualitySettings.SetQualityLevel(2);
        var menu = Open(MenuScreen.Settings);
        var s = EngineObject.FindFirstObjectByType<SettingsMenu>()!;
        Assert.Equal(1, QualitySettings.GetQualityLevel());
        // The fallback of -1 tells a stored 1 from a key that was not written.
        Assert.Equal(1, Preferences.GetInt(GameSettings.QualityModeKey, -1));
        Assert.Equal(1, s.qualityGroup!.selectedIndex);
        Assert.Equal("MEDIUM", s.qualityGroup.selectedTab!.name);
        Assert.Equal("JOYSTICK", s.controlGroup!.selectedTab!.name);
        Assert.Equal(-10f, s.musicSlider!.value);
        Assert.Equal(-10f, s.SFXSlider!.value);
        Assert.True(mixer.GetFloat("Music", out var music) && music == -10f);
        Assert.True(mixer.GetFloat("SFX", out var sfx) && sfx == -10f);
        Assert.Equal(1, Preferences.GetInt(GameSettings.ControlModeKey, -1));

        // The focused tab is chosen with Enter: High reaches the renderer's level at once.
        Assert.Equal("LOW", EventSystem.currentSelectedGameObject!.name);
        // The focus moves from LOW to MEDIUM to HIGH, and Enter then selects index 2.
        Tap(KeyCode.RightArrow);
        Tap(KeyCode.RightArrow);
        Tap(KeyCode.Enter);
        Assert.Equal(2, QualitySettings.GetQualityLevel());
        Assert.Equal(2, Preferences.GetInt(GameSettings.QualityModeKey));
        s.controlGroup.tabs[0].OnSubmit();
        Assert.Equal(GameSettings.ControlModeEnum.Tilt, GameSettings.ControlMode);
        // Setting the slider's value is enough: its change handler must pass the number to the
        // mixer and store it.
        s.musicSlider.value = -25f;
        s.SFXSlider.value = -3f;
        Assert.True(mixer.GetFloat("Music", out music) && music == -25f);
        Assert.True(mixer.GetFloat("SFX", out sfx) && sfx == -3f);
        Assert.Equal(-25f, Preferences.GetFloat(SettingsMenu.MusicVolumeKey));
        Assert.Equal(-3f, Preferences.GetFloat(SettingsMenu.SFXVolumeKey));
        s.fullscreenToggle!.isOn = true;
        Assert.True(Screen.fullScreen);
        // Full screen is shared state, so it is switched back for whatever runs next.
        Screen.fullScreen = false;

        // The next start applies what was stored.
        mixer.SetFloat("Music", 0f);
        QualitySettings.SetQualityLevel(0);
        menu = Open(MenuScreen.Settings);
        // Loading the scene again builds a new settings menu, so the earlier reference must be
        // replaced.
        s = EngineObject.FindFirstObjectByType<SettingsMenu>()!;
        Assert.Equal(2, QualitySettings.GetQualityLevel());
        Assert.Equal("HIGH", s.qualityGroup!.selectedTab!.name);
        Assert.Equal("TILT", s.controlGroup!.selectedTab!.name);
        Assert.Equal(-25f, s.musicSlider!.value);
        Assert.True(mixer.GetFloat("Music", out music) && music == -25f);
        // Quality has the choices 0 to 2 and control mode 0 to 1. The calls with 3 and 2 lie just
        // past the end and must leave both settings as they were.
        s.SetQuality(3);
        s.SetControlMode(2);
        Assert.Equal(2, QualitySettings.GetQualityLevel());
        Assert.Equal(GameSettings.ControlModeEnum.Tilt, GameSettings.ControlMode);
    }

    [Fact]
    public void The_studio_pages_open_through_the_opener_and_quit_asks_the_host_to_close()
    {
        var opened = new List<string>();
        // Records each address and reports success, so no browser is started.
        Application.urlOpener = u => { opened.Add(u); return true; };
        Open();
        var actions = OfflineUIManager.I!;
        actions.OpenFacebookPage();
        actions.OpenPlayStorePage();
        // The pages are read from the settings at the time of the call. An address with a file or
        // javascript scheme must not reach the opener, so the list keeps its two https entries.
        settings.facebook = "file:///etc/passwd";
        settings.googleplay = "javascript:alert(1)";
        actions.OpenFacebookPage();
        actions.OpenPlayStorePage();
        Assert.Equal(new[] { "https://kartwheel.example/community", "https://kartwheel.example/games" }, opened);
        Assert.False(Application.quitRequested);
        // Quitting only raises a request flag for the host, so the test can go on and read it.
        actions.Quit();
        Assert.True(Application.quitRequested);
    }

    [Fact]
    public void Online_opens_the_online_panel_in_online_mode_with_its_status_in_the_message_panel()
    {
        // Opening the menu on this screen must also switch the game mode, just as OpenOffline
        // switches it back below.
        var menu = Open(MenuScreen.Online);
        Assert.Equal(MenuScreen.Online, menu.current);
        Assert.Equal(GameSettings.GameMode.Online, GameSettings.gameMode);
        Assert.True(MessagePanel.IsShowing);
        Assert.StartsWith("Mode: online", menu.onlineStatus!.text);
        // Escape closes the message first, then leaves the panel.
        Tap(KeyCode.Escape);
        Assert.False(MessagePanel.IsShowing);
        Assert.Equal(MenuScreen.Online, menu.current);
        Tap(KeyCode.Escape);
        Assert.Equal(MenuScreen.Main, menu.current);
        menu.OpenOffline();
        Assert.Equal(GameSettings.GameMode.Offline, GameSettings.gameMode);
    }

    [Fact]
    public void The_account_area_shows_the_name_and_rank_and_opens_the_account_card()
    {
        // The rank and the name are in place before the menu opens, so its account area can show
        // them from the start.
        settings.ranks.Add(new GameSettings.Rank { name = "Rookie", XPToNextRank = 100 });
        Preferences.SetString("name", "Zed");
        var menu = Open();
        Assert.Equal("Zed", menu.accountName!.text);
        Assert.Equal("Rookie", menu.accountRank!.text);
        var card = EngineObject.FindFirstObjectByType<Kartwheel.Game.UI.Account.AccountSettingsWindow>(true)!;
        Assert.False(card.holder!.activeSelf);
        menu.OpenAccount();
        Assert.True(card.holder.activeSelf);
        Assert.Equal("Name : Zed", card.nameText!.text);
        Assert.Equal("Rank : Rookie", card.rankNameText!.text);
        Assert.False(MessagePanel.IsShowing);
    }

    [Fact]
    public void The_arrows_reach_every_part_of_the_driver_screen()
    {
        var menu = Open(MenuScreen.Drivers);
        // The path begins with the first focus, so six keys give seven names.
        var path = new List<string?> { EventSystem.currentSelectedGameObject?.name };
        foreach (var key in new[] { KeyCode.RightArrow, KeyCode.RightArrow, KeyCode.RightArrow, KeyCode.DownArrow, KeyCode.LeftArrow, KeyCode.UpArrow })
        {
            Tap(key);
            path.Add(EventSystem.currentSelectedGameObject?.name);
        }
        // Right runs along the drivers and on from the last one to the paints; down leads to Next,
        // left to Back, and up returns to the first driver.
        Assert.Equal(new[] { "Driver Ace", "Driver Bo", "Driver Cy", "Paint 0", "Next", "Back", "Driver Ace" }, path);
    }

    [Fact]
    public void At_first_launch_the_keys_go_hint_then_launch_ad_then_name_field()
    {
        // MenuTest signs in as a returning player named Tester; an empty name and a cleared start
        // flag bring the first launch back.
        AccountManager.Name = "";
        AccountManager.GameStarted = false;
        // Makes the launch ad due at the next menu start, where MenuTest's value of 0 keeps it
        // away.
        LoadingManager.loadingTimes = 2;
        var delay = Platform.Ads.HouseAds.loadDelay;
        Platform.Ads.HouseAds.loadDelay = 0.05f;
        // The delay is shared by all tests, so finally restores it even when an assertion fails.
        try { FirstLaunch(); }
        finally { Platform.Ads.HouseAds.loadDelay = delay; }
    }

    void FirstLaunch()
    {
        Open();
        host.RunSeconds(0.5f);
        // The ad is already up while the hint is showing, yet the focus must stay on the hint's OK
        // button.
        Assert.IsType<Platform.Ads.InterstitialAd>(Platform.Ads.HouseAds.Presented);
        var panel = MessagePanel.I!;
        Assert.True(MessagePanel.IsShowing);
        Assert.Same(panel.okBtn!.gameObject, EventSystem.currentSelectedGameObject);

        // This Enter may close only the hint. The ad has to survive it and then take the focus
        // with its CLOSE button.
        Tap(KeyCode.Enter);
        Assert.False(MessagePanel.IsShowing);
        Assert.NotNull(Platform.Ads.HouseAds.Presented);
        Assert.Equal("CLOSE", EventSystem.currentSelectedGameObject?.GetComponentInChildren<TextLabel>()?.text);

        Tap(KeyCode.Enter);
        // One more frame after the ad closes, before checking that the focus has passed to the
        // name field.
        host.Frame();
        Assert.Null(Platform.Ads.HouseAds.Presented);
        var window = EngineObject.FindFirstObjectByType<Kartwheel.Game.UI.Account.AccountNameWindow>()!;
        Assert.Same(window.accountNameInputField!.gameObject, EventSystem.currentSelectedGameObject);
    }
}
