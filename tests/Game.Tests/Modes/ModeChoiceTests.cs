/*
 * Goes through the menu with key presses to check that each choice of mode leads to the right
 * screen, scene and field of karts. The base class opens the menu and supplies the track folder
 * and settings, to which the constructor adds a track. The tests pick a mode, go on from the
 * driver screen and run the host until the new scene is active. The outcome is then read from
 * static state such as TimeTrialMode.TrackId and CupMode, which outlives a scene.
 */
using Kartwheel.Game.Modes;
using Kartwheel.Game.Race;
using Kartwheel.Game.Tests.Tracks;
using Kartwheel.Game.Tests.UI.Menu;
using Kartwheel.Game.Tracks.Data;
using Kartwheel.Game.UI.Hud;
using Kartwheel.Game.UI.Menu;
using Kartwheel.Platform.Controls;
using Kartwheel.Platform.Core;
using Kartwheel.Platform.Scenes;
using Kartwheel.Platform.UI.Events;
using Kartwheel.Platform.UI.Widgets;

namespace Kartwheel.Game.Tests.Modes;

public sealed class ModeChoiceTests : MenuTest
{
    /// <summary>
    /// The order matters: the file must be there before the catalogue is loaded, and the maps are
    /// rebuilt from the catalogue so the menu offers the same tracks. Without the Clear, the
    /// earlier maps would stay in the list beside the new ones.
    /// </summary>
    public ModeChoiceTests()
    {
        // A cup needs a third track.
        File.WriteAllText(Path.Combine(folder, "third.json"), TestTrack.Text.Replace("Test Oval", "Third Oval"));
        TrackCatalog.Load(folder);
        settings.maps.Clear();
        foreach (var t in TrackCatalog.Tracks) settings.maps.Add(t.CreateMap());
    }

    /// <summary>
    /// Looks the panel up afresh on each call instead of keeping a reference to it.
    /// </summary>
    static SceneObject ModeScreen() => EngineObject.FindFirstObjectByType<ModeChoice>()!.panel!;

    [Fact]
    public void Race_opens_the_choice_of_mode_and_escape_goes_back_to_the_main_screen()
    {
        var menu = Open();
        Tap(KeyCode.Enter);
        Assert.True(ModeScreen().activeSelf);
        Assert.False(menu.screens[(int)MenuScreen.Main]!.activeSelf);
        // The selection starts on the first mode: one step down is the time trial, two are the
        // cup.
        Tap(KeyCode.DownArrow);
        Assert.Equal("Time Trial", EventSystem.currentSelectedGameObject!.name);
        Tap(KeyCode.Escape);
        Assert.False(ModeScreen().activeSelf);
        Assert.True(menu.screens[(int)MenuScreen.Main]!.activeSelf);
        Assert.Equal(MenuScreen.Main, menu.current);
    }

    [Fact]
    public void A_time_trial_from_the_menu_races_the_chosen_track_alone_and_back_in_the_menu_races_are_races_again()
    {
        var menu = Open();
        Tap(KeyCode.Enter);
        Tap(KeyCode.DownArrow);
        Tap(KeyCode.Enter);
        Assert.Equal(MenuScreen.Drivers, menu.current);
        Assert.Equal(ModeChoice.Mode.TimeTrial, ModeChoice.chosen);
        Assert.Equal("CHOOSE TRACK \u25B6", EngineObject.FindFirstObjectByType<ModeChoice>()!.driversNext!.text);
        menu.Show(MenuScreen.Tracks);
        var maps = MapSelection.I!;
        // The index found in maps is used on items, so the two lists must run in parallel. A
        // missing name gives -1, and the lookup then throws.
        maps.items[Array.FindIndex(maps.maps, m => m.name == "Twin Oval")].GetComponent<Button>()!.onClick.Invoke();
        OfflineUIManager.I!.LoadSelectedMap();
        var twin = TrackCatalog.Find("Twin Oval")!;
        // The scene changes only after some frames, so the host runs until it is active; reaching
        // the limit first returns false and fails the test.
        Assert.True(host.RunUntil(() => SceneManager.GetActiveScene().buildIndex == twin.BuildIndex, 400));
        Assert.Equal(twin.Id, TimeTrialMode.TrackId);
        Assert.NotNull(EngineObject.FindFirstObjectByType<TimeTrial>());
        Assert.Single(GameManager.Karts);

        host.RunSeconds(0.8f);
        var pause = EngineObject.FindFirstObjectByType<PauseMenu>()!;
        pause.Pause();
        pause.BackToMenu();
        Assert.True(host.RunUntil(() => SceneManager.GetActiveScene().buildIndex == PauseMenu.MenuSceneIndex, 400));
        // The track id is static and survives the change of scene, so going back to the menu has
        // to clear it, or it would still be set when the next race starts.
        Assert.Null(TimeTrialMode.TrackId);
    }

    [Fact]
    public void A_cup_from_the_menu_starts_on_its_first_track_from_the_driver_screen()
    {
        var menu = Open();
        Tap(KeyCode.Enter);
        Tap(KeyCode.DownArrow);
        Tap(KeyCode.DownArrow);
        Assert.Equal("Cup", EventSystem.currentSelectedGameObject!.name);
        Tap(KeyCode.Enter);
        Assert.Equal(MenuScreen.Drivers, menu.current);
        var choice = EngineObject.FindFirstObjectByType<ModeChoice>()!;
        Assert.Equal("START CUP \u25B6", choice.driversNext!.text);
        // In a cup this step starts the race at once, with no visit to the track screen, because
        // the cup brings its own list of tracks.
        choice.DriversNext();
        Assert.True(CupMode.Running);
        Assert.Equal(3, CupMode.Tracks.Count);
        var first = CupMode.Tracks[0];
        Assert.True(host.RunUntil(() => SceneManager.GetActiveScene().buildIndex == first.BuildIndex, 400));
        Assert.NotNull(EngineObject.FindFirstObjectByType<CupRace>());
        Assert.Equal(3, GameManager.Karts.Count);
        Assert.Null(TimeTrialMode.TrackId);
    }
}
