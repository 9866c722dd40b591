using Kartwheel.Game.Audio;
using Kartwheel.Game.Content;
using Kartwheel.Game.Content.Sounds;
using Kartwheel.Game.Core;
using Kartwheel.Game.Race;
using Kartwheel.Game.Tests.Audio;
using Kartwheel.Game.Tests.Race;
using Kartwheel.Game.Tests.Tracks;
using Kartwheel.Game.Tracks;
using Kartwheel.Game.UI;
using Kartwheel.Platform.Content;
using Kartwheel.Platform.Controls;
using Kartwheel.Platform.Core;
using Kartwheel.Platform.Scenes;
using Kartwheel.Platform.UI;

namespace Kartwheel.Game.Tests.UI;

public sealed class StartSceneTests : EngineTest
{
    readonly string folder = TestTrack.Folder(("oval.json", TestTrack.Text), ("twin.json", TestTrack.Text.Replace("Test Oval", "Twin Oval")));
    readonly List<Character> roster;

    public StartSceneTests() : base(0.05f)
    {
        roster = new List<Character>(GameContent.Drivers);
        GameContent.Drivers.Clear();
        GameContent.Drivers.AddRange(new[] { RaceFixture.Driver("Ace"), RaceFixture.Driver("Bo"), RaceFixture.Driver("Cy") });
        AudioFixtures.RegisterPool(8);
        ResourceStore.Register(SoundNames.SoundFolder + SoundNames.BeepNormal, new Sound(SoundNames.BeepNormal, AudioFixtures.Clip("b", 0.2f)));
        ResourceStore.Register(SoundNames.SoundFolder + SoundNames.BeepStart, new Sound(SoundNames.BeepStart, AudioFixtures.Clip("s", 0.4f)));
        TrackCatalog.Load(folder);
        StartScene.Register();
    }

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
        Assert.Equal(new[] { true, false }, menu.trackMarks.Select(m => m.activeSelf));

        menu.trackButtons[1].onClick.Invoke();
        menu.driverButtons[2].onClick.Invoke();
        Assert.Equal(new[] { false, true }, menu.trackMarks.Select(m => m.activeSelf));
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
        Assert.Equal(1f, Time.timeScale);
        menu = EngineObject.FindFirstObjectByType<StartMenu>()!;
        Assert.Equal(1, menu.selectedTrack);
        Assert.Equal(2, menu.selectedDriver);
        Assert.True(EventSystem.sendNavigationEvents);
    }

    [Fact]
    public void Without_tracks_the_start_scene_says_so_and_starts_nothing()
    {
        SceneManager.Register(9, "Empty Start", _ => StartScene.Build(Array.Empty<TrackInfo>(), GameContent.Drivers));
        SceneManager.LoadScene(9);
        host.Frame();
        var menu = EngineObject.FindFirstObjectByType<StartMenu>()!;
        Assert.Equal("No track could be loaded: see the log", menu.summary!.text);
        using var log = Kartwheel.Platform.Diagnostics.Log.Capture();
        menu.StartRace();
        host.Frame();
        Assert.Equal(9, SceneManager.GetActiveScene().buildIndex);
        Assert.True(log.Contains("no track or no driver"));
    }
}
