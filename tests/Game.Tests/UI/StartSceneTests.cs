/*
 * Plays the menu flow through scene loads: start scene, race, pause or end screen and back, with a
 * first launch, the autopilot and an empty track list as variations. The constructor puts in three
 * test drivers, two track files and the beep sounds before it registers the start scene, which the
 * tests load as index 0; Dispose restores the drivers and deletes the folder. A load is followed
 * by host.Frame() before its result is checked, and objects are looked up again after it, since
 * those of the old scene are gone. Choices cross from scene to scene in statics such as
 * GameSettings.
 */
using Kartwheel.Game.Audio;
using Kartwheel.Game.Content;
using Kartwheel.Game.Content.Sounds;
using Kartwheel.Game.Core;
using Kartwheel.Game.Karts;
using Kartwheel.Game.Race;
using Kartwheel.Game.Tests.Audio;
using Kartwheel.Game.Tests.Race;
using Kartwheel.Game.Tests.Tracks;
using Kartwheel.Game.Tracks;
using Kartwheel.Game.UI;
using Kartwheel.Game.UI.Account;
using Kartwheel.Platform.Content;
using Kartwheel.Platform.Controls;
using Kartwheel.Platform.Core;
using Kartwheel.Platform.Scenes;
using Kartwheel.Platform.UI;

namespace Kartwheel.Game.Tests.UI;

public sealed class StartSceneTests : EngineTest
{
    /// <summary>
    /// The second track is the first with its name replaced, so menus and build indices can be told
    /// apart while the course is the same. As a field initializer this runs before the constructor
    /// body, which loads the folder.
    /// </summary>
    readonly string folder = TestTrack.Folder(("oval.json", TestTrack.Text), ("twin.json", TestTrack.Text.Replace("Test Oval", "Twin Oval")));
    readonly List<Character> roster;

    public StartSceneTests() : base(0.05f)
    {
        // A copy, because Clear empties the shared list itself; a mere reference to it would leave
        // nothing to restore.
        roster = new List<Character>(GameContent.Drivers);
        GameContent.Drivers.Clear();
        GameContent.Drivers.AddRange(new[] { RaceFixture.Driver("Ace"), RaceFixture.Driver("Bo"), RaceFixture.Driver("Cy") });
        AudioFixtures.RegisterPool(8);
        ResourceStore.Register(SoundNames.SoundFolder + SoundNames.BeepNormal, new Sound(SoundNames.BeepNormal, AudioFixtures.Clip("b", 0.2f)));
        ResourceStore.Register(SoundNames.SoundFolder + SoundNames.BeepStart, new Sound(SoundNames.BeepStart, AudioFixtures.Clip("s", 0.4f)));
        TrackCatalog.Load(folder);
        StartScene.Register();
    }

    /// <summary>
    /// Refills the same shared list object instead of replacing it, so later tests do not inherit
    /// Ace, Bo and Cy.
    /// </summary>
    public override void Dispose()
    {
        base.Dispose();
        GameContent.Drivers.Clear();
        GameContent.Drivers.AddRange(roster);
        Directory.Delete(folder, true);
    }

    [Fact]
    public void The_start_scene_lists_tracks_and_drivers_and_starts_the_chosen_race_with_its_hud()
    {
        // A returning player: no name window in the way.
        AccountManager.Name = "Tester";
        Assert.Equal(StartScene.TitleName, SceneManager.GetSceneName(0));
        SceneManager.LoadScene(0);
        host.Frame();
        var menu = EngineObject.FindFirstObjectByType<StartMenu>()!;
        Assert.Equal(new[] { "Test Oval", "Twin Oval" }, menu.Tracks.Select(t => t.Name));
        Assert.Equal(new[] { "Ace", "Bo", "Cy" }, menu.Drivers.Select(d => d.name));
        Assert.Equal(2, menu.trackButtons.Count);
        Assert.Equal(3, menu.driverButtons.Count);
        Assert.True(EventSystem.sendNavigationEvents);
        Assert.Same(menu.raceButton!.gameObject, EventSystem.currentSelectedGameObject);
        // The first track is marked without any press; the press on the second button moves the
        // mark.
        Assert.Equal(new[] { true, false }, menu.trackMarks.Select(m => m.activeSelf));

        menu.trackButtons[1].onClick.Invoke();
        // Invoking onClick directly leaves the focus on the race button, which the Enter key needs
        // further down.
        menu.driverButtons[2].onClick.Invoke();
        Assert.Equal(new[] { false, true }, menu.trackMarks.Select(m => m.activeSelf));
        // The summary joins track, laps and driver with bullets and puts the driver's name in
        // capitals.
        Assert.Equal("Twin Oval  \u2022  2 laps  \u2022  CY", menu.summary!.text);

        // Enter presses the focused race button.
        host.Input.Press(KeyCode.Enter);
        host.Frame();
        host.Input.Release(KeyCode.Enter);
        host.Frame();
        var twin = TrackCatalog.Find("Twin Oval")!;
        Assert.Equal(twin.BuildIndex, SceneManager.GetActiveScene().buildIndex);
        Assert.Equal(twin.BuildIndex, GameSettings.selectedMap!.sceneBuildIndex);
        Assert.Equal("Cy", GameSettings.selectedCharacter!.name);
        Assert.Equal("Cy", GameManager.player!.character!.name);
        Assert.NotNull(GameUI.I);
        // Navigation events are on in the menu and off in the race, so the way back to the menu
        // has to turn them on again.
        Assert.False(EventSystem.sendNavigationEvents);
        // The track's own standings fill the HUD's place label; the HUD adds none of its own.
        var standings = Assert.Single(EngineObject.FindObjectsByType<RaceStandings>());
        Assert.Same(GameUI.I!.rankText, standings.rankText);
        Assert.Same(GameUI.I.messageText, standings.messageText);

        // Back to the menu from the pause screen: the start scene keeps the last choice.
        var pause = EngineObject.FindFirstObjectByType<PauseMenu>()!;
        pause.Pause();
        pause.BackToMenu();
        host.Frame();
        host.Frame();
        Assert.Equal(PauseMenu.MenuSceneIndex, SceneManager.GetActiveScene().buildIndex);
        // A pause still in force would leave the game clock standing in the menu.
        Assert.Equal(1f, Time.timeScale);
        // The load built a new menu, so the earlier reference is stale. Indices 1 and 2 are Twin
        // Oval and Cy, as chosen before the race.
        menu = EngineObject.FindFirstObjectByType<StartMenu>()!;
        Assert.Equal(1, menu.selectedTrack);
        Assert.Equal(2, menu.selectedDriver);
        Assert.True(EventSystem.sendNavigationEvents);
    }

    [Fact]
    public void First_launch_asks_for_a_name_over_the_start_screen_before_the_race_button_takes_the_keys()
    {
        // AccountManager.Name is left unset here, which is what brings up the name window.
        SceneManager.LoadScene(0);
        host.Frame();
        var menu = EngineObject.FindFirstObjectByType<StartMenu>()!;
        var display = EngineObject.FindFirstObjectByType<AccountNameDisplay>()!;
        var window = display.accountNameWindow!;
        Assert.True(window.IsShown);
        Assert.True(display.hintPanel!.activeSelf);
        // The hint's button has the focus first, so an Enter at this point closes the hint and
        // does not start a race behind the window.
        Assert.Same(display.hintButton!.gameObject, EventSystem.currentSelectedGameObject);

        // Enter takes the hint away; the keys then go to the name field.
        Tap(KeyCode.Enter);
        Assert.False(display.hintPanel.activeSelf);
        // The typed text gets a frame of its own before Enter, so that the field holds the name
        // when it is submitted.
        host.Input.Type("Ace Racer");
        host.Frame();
        Tap(KeyCode.Enter);
        Assert.Equal("Ace Racer", AccountManager.Name);
        Assert.False(window.IsShown);
        Assert.Equal("Ace Racer", display.nameText!.text);
        host.Frame();
        Assert.Same(menu.raceButton!.gameObject, EventSystem.currentSelectedGameObject);
    }

    /// <summary>
    /// One frame sees the key down and the next sees it up, so two taps in a row count as two
    /// presses.
    /// </summary>
    void Tap(KeyCode key)
    {
        host.Input.Press(key);
        host.Frame();
        host.Input.Release(key);
        host.Frame();
    }

    [Fact]
    public void The_end_screen_races_again_goes_on_to_the_next_track_and_back_to_the_menu()
    {
        AccountManager.Name = "Tester";
        SceneManager.LoadScene(0);
        host.Frame();
        var menu = EngineObject.FindFirstObjectByType<StartMenu>()!;
        menu.SelectDriver(1);
        menu.StartRace();
        host.Frame();
        var oval = TrackCatalog.Find("Test Oval")!;
        var twin = TrackCatalog.Find("Twin Oval")!;
        Assert.Equal(oval.BuildIndex, SceneManager.GetActiveScene().buildIndex);

        // A function and not a variable, since each load makes a new EndScreen. The argument true
        // is there to find the screen while it is still inactive, as no race is driven to its end
        // here.
        EndScreen Screen() => EngineObject.FindFirstObjectByType<EndScreen>(true)!;
        var first = Screen();
        first.RaceAgain();
        host.Frame();
        Assert.Equal(oval.BuildIndex, SceneManager.GetActiveScene().buildIndex);
        // The old screen goes with its scene, even though the same track is loaded again.
        Assert.False(first.IsAlive);

        Screen().NextTrack();
        host.Frame();
        Assert.Equal(twin.BuildIndex, SceneManager.GetActiveScene().buildIndex);
        Assert.Equal(twin.BuildIndex, GameSettings.selectedMap!.sceneBuildIndex);
        // Bo was picked once in the menu, and the choice outlasts both the restart and the change
        // of track.
        Assert.Equal("Bo", GameManager.player!.character!.name);
        // After the last track comes the first.
        Screen().NextTrack();
        host.Frame();
        Assert.Equal(oval.BuildIndex, SceneManager.GetActiveScene().buildIndex);

        // Stops the clock by hand to show that BackToMenu sets it running again.
        Time.timeScale = 0f;
        Screen().BackToMenu();
        host.Frame();
        Assert.Equal(PauseMenu.MenuSceneIndex, SceneManager.GetActiveScene().buildIndex);
        Assert.Equal(1f, Time.timeScale);
    }

    [Fact]
    public void With_the_autopilot_the_computer_drives_the_players_kart_race_after_race()
    {
        AccountManager.Name = "Tester";
        Autopilot.Enable();
        SceneManager.LoadScene(0);
        host.Frame();
        EngineObject.FindFirstObjectByType<StartMenu>()!.StartRace();
        // Each pass begins with the frame that brings in the race asked for just before, by
        // StartRace at first and by RaceAgain after that. The frame after the loop brings in the
        // third race.
        for (var race = 0; race < 2; race++)
        {
            host.Frame();
            var player = GameManager.player!;
            Assert.NotNull(player.GetComponent<KartInputAI>());
            Assert.Null(player.GetComponent<KartInputPlayer>());
            // Switched off during the second race, so the restart that follows must give the kart
            // back to the player.
            if (race == 1) Autopilot.Disable();
            EngineObject.FindFirstObjectByType<EndScreen>(true)!.RaceAgain();
        }
        host.Frame();
        Assert.NotNull(GameManager.player!.GetComponent<KartInputPlayer>());
        Assert.Null(GameManager.player.GetComponent<KartInputAI>());
    }

    [Fact]
    public void Without_tracks_the_start_scene_says_so_and_starts_nothing()
    {
        // The drivers are passed in as usual, so the missing tracks alone are what stops the race.
        SceneManager.Register(9, "Empty Start", _ => StartScene.Build(Array.Empty<TrackInfo>(), GameContent.Drivers));
        SceneManager.LoadScene(9);
        host.Frame();
        var menu = EngineObject.FindFirstObjectByType<StartMenu>()!;
        Assert.Equal("No track could be loaded: see the log", menu.summary!.text);
        // Capturing starts before StartRace, so that the message it logs is caught.
        using var log = Kartwheel.Platform.Diagnostics.Log.Capture();
        menu.StartRace();
        host.Frame();
        Assert.Equal(9, SceneManager.GetActiveScene().buildIndex);
        Assert.True(log.Contains("no track or no driver"));
    }
}
