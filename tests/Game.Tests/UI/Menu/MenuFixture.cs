using Kartwheel.Game.Audio;
using Kartwheel.Game.Content;
using Kartwheel.Game.Content.Sounds;
using Kartwheel.Game.Core;
using Kartwheel.Game.Tests.Audio;
using Kartwheel.Game.Tests.Race;
using Kartwheel.Game.Tests.Tracks;
using Kartwheel.Game.Tracks.Data;
using Kartwheel.Game.UI.Loading;
using Kartwheel.Game.UI.Menu;
using Kartwheel.Platform.Audio;
using Kartwheel.Platform.Content;
using Kartwheel.Platform.Scenes;
using Kartwheel.Platform.Storage;

namespace Kartwheel.Game.Tests.UI.Menu;

/// <summary>
/// The menu scene on two small test tracks and three drivers, with its own preferences file,
/// the mixer and the sounds it plays.
/// </summary>
public abstract class MenuTest : EngineTest
{
    protected readonly string folder = TestTrack.Folder(("oval.json", TestTrack.Text), ("twin.json", TestTrack.Text.Replace("Test Oval", "Twin Oval")));
    protected readonly GameSettings settings = new() { name = "GameSettings", facebook = "https://kartwheel.example/community", googleplay = "https://kartwheel.example/games" };
    protected readonly AudioMixer mixer = AudioMixer.CreateDefault("Mixer");
    readonly List<Character> roster;

    protected MenuTest() : base(0.05f)
    {
        // A returning player: the first launch's name window has tests of its own.
        AccountManager.Name = "Tester";
        roster = new List<Character>(GameContent.Drivers);
        GameContent.Drivers.Clear();
        GameContent.Drivers.AddRange(new[] { RaceFixture.Driver("Ace"), RaceFixture.Driver("Bo"), RaceFixture.Driver("Cy") });
        GameContent.Drivers[1].SetColors(new[] { Platform.Mathematics.Color.red, Platform.Mathematics.Color.blue });
        AudioFixtures.RegisterPool(8);
        ResourceStore.Register(SoundNames.SoundFolder + SoundNames.BeepNormal, new Sound(SoundNames.BeepNormal, AudioFixtures.Clip("b", 0.2f)));
        ResourceStore.Register(SoundNames.SoundFolder + SoundNames.BeepStart, new Sound(SoundNames.BeepStart, AudioFixtures.Clip("s", 0.4f)));
        ResourceStore.Register(SoundNames.SoundFolder + SoundNames.UiClick, new Sound(SoundNames.UiClick, AudioFixtures.Clip("c", 0.05f)));
        ResourceStore.Register(SoundNames.Mixer, mixer);
        ResourceStore.Register("GameSettings", settings);
        TrackCatalog.Load(folder);
        foreach (var t in TrackCatalog.Tracks) settings.maps.Add(t.CreateMap());
        MenuScene.Register();
        // The launch interstitial has tests of its own.
        LoadingManager.loadingTimes = 0;
    }

    /// <summary>Opens the menu scene and lets its tab groups set themselves up.</summary>
    protected MainMenu Open(MenuScreen? screen = null)
    {
        MainMenu.openOn = screen;
        SceneManager.LoadScene(0);
        host.RunSeconds(0.3f);
        return MainMenu.I!;
    }

    protected void Tap(Platform.Controls.KeyCode key)
    {
        host.Input.Press(key);
        host.Frame();
        host.Input.Release(key);
        host.Frame();
    }

    public override void Dispose()
    {
        base.Dispose();
        GameContent.Drivers.Clear();
        GameContent.Drivers.AddRange(roster);
        Directory.Delete(folder, true);
    }
}
