/*
 * Checks what a quick race adds to a track scene: cameras, intro flight, count-down, karts and
 * player controls, and which arguments it refuses. Each test starts with a small roster and a
 * catalog read from a temporary folder. A test calls QuickRace.Prepare to choose track, laps and
 * driver, then loads the scene by the track's build index, and only after that reads GameManager.I
 * and the cameras. The driver list is static, so the constructor keeps a copy and Dispose puts it
 * back.
 */
using System.Numerics;
using Kartwheel.Game.Audio;
using Kartwheel.Game.Content;
using Kartwheel.Game.Content.Karts;
using Kartwheel.Game.Content.Sounds;
using Kartwheel.Game.Core;
using Kartwheel.Game.Karts;
using Kartwheel.Game.Race;
using Kartwheel.Game.Tests.Audio;
using Kartwheel.Game.Tests.Tracks;
using Kartwheel.Game.Tracks.Data;
using Kartwheel.Platform.Cameras;
using Kartwheel.Platform.Content;
using Kartwheel.Platform.Controls;
using Kartwheel.Platform.Core;
using Kartwheel.Platform.Effects;
using Kartwheel.Platform.Motion;
using Kartwheel.Platform.Rendering;
using Kartwheel.Platform.Scenes;

namespace Kartwheel.Game.Tests.Race;

public sealed class RaceSceneSetupTests : EngineTest
{
    readonly string folder = TestTrack.Folder(("oval.json", TestTrack.Text));
    readonly List<Character> roster;

    public RaceSceneSetupTests() : base(0.05f)
    {
        // This must be a copy, because the shared list itself is emptied on the next line.
        roster = new List<Character>(GameContent.Drivers);
        GameContent.Drivers.Clear();
        // These drivers have bare templates, enough for the scene and the count-down but not for
        // driving; the key test swaps in real karts.
        GameContent.Drivers.AddRange(new[] { RaceFixture.Driver("A"), RaceFixture.Driver("B"), RaceFixture.Driver("C") });
        AudioFixtures.RegisterPool(8);
        // The race manager's two count-down sounds are expected to be set once the scene is
        // loaded, so both beeps are registered beforehand.
        ResourceStore.Register(SoundNames.SoundFolder + SoundNames.BeepNormal, new Sound(SoundNames.BeepNormal, AudioFixtures.Clip("b", 0.2f)));
        ResourceStore.Register(SoundNames.SoundFolder + SoundNames.BeepStart, new Sound(SoundNames.BeepStart, AudioFixtures.Clip("s", 0.4f)));
        TrackCatalog.Load(folder);
    }

    public override void Dispose()
    {
        base.Dispose();
        GameContent.Drivers.Clear();
        GameContent.Drivers.AddRange(roster);
        Directory.Delete(folder, true);
    }

    [Fact]
    public void A_track_scene_gets_the_cameras_the_count_down_and_the_field_and_opens_the_race()
    {
        // Track and driver are found whatever the case of their letters: "test oval" finds Test
        // Oval and "b" finds B.
        var track = QuickRace.Prepare("test oval", 3, "b");
        Assert.Equal(3, GameSettings.selectedMap!.laps);
        SceneManager.LoadScene(track.BuildIndex);

        var gm = GameManager.I!;
        Assert.Same(SceneObject.Find("Track Path")!.GetComponent<SmoothPath>(), gm.trackPath);
        Assert.Equal(new[] { "A", "B", "C" }, gm.characters.ConvertAll(c => c.name));
        Assert.Equal("B", GameManager.player!.character!.name);
        Assert.Equal(3, GameManager.Karts.Count);
        Assert.NotNull(gm.beebNormal);
        Assert.NotNull(gm.beebFinish);

        var main = Camera.main!;
        var director = main.GetComponent<CameraDirector>()!;
        Assert.NotNull(main.GetComponent<ImpulseListener>());
        Assert.Same(CameraController.I, main.GetComponent<CameraController>());
        Assert.NotNull(main.GetComponentInChildren<ParticleSystem>());
        Assert.NotNull(gm.backCamera!.GetComponent<ImpulseSource>());
        var intro = gm.introCamFollower!;
        Assert.Equal(PositionUnits.Normalized, intro.m_PositionUnits);
        Assert.False(intro.enabled);
        Assert.Single(FindObjectsOf<CameraDirector>());

        // The flight is live first, below the kart cameras' live priorities.
        host.Frame();
        Assert.Same(intro.GetComponent<VirtualCamera>(), director.ActiveVirtualCamera);
        // The flight must outrank the back camera by at least 1, or it would not be the live view
        // at the start.
        Assert.InRange(intro.GetComponent<VirtualCamera>()!.Priority, gm.backCamera.Priority + 1, 10);

        // The back camera takes over only when the flight is practically done, so its normalized
        // position must by then be between 0.95 and 1.
        Assert.True(host.RunUntil(() => director.ActiveVirtualCamera == gm.backCamera, 400));
        Assert.InRange(intro.m_Position, 0.95f, 1f);
        Assert.Same(gm.backCamera, CameraController.I!.ActiveCamera);
        Assert.Same(GameManager.player.transform, gm.backCamera.Follow);
        Assert.Equal("", gm.countDownText!.text);
        // A little over a second is run, so that the first number is already showing when the text
        // is read.
        host.RunSeconds(1.01f);
        Assert.Equal("3", gm.countDownText.text);
        Assert.True(host.RunUntil(() => GameManager.raceStarted, 100));
        Assert.Equal("", gm.countDownText.text);
        Assert.All(GameManager.Karts, k => Assert.True(k.CanMove));
    }

    [Fact]
    public void The_player_drives_with_the_keys_drifts_with_space_and_switches_the_view_on_c()
    {
        // Real karts this time: the templates the game builds for its drivers.
        GameContent.Drivers.Clear();
        GameContent.Drivers.AddRange(new[] { Karts.KartFixture.Driver("A"), Karts.KartFixture.Driver("B") });
        KartContent.Register(GameContent.Drivers);
        SceneManager.LoadScene(QuickRace.Prepare("oval").BuildIndex);
        var gm = GameManager.I!;
        var player = GameManager.player!;
        Assert.True(host.RunUntil(() => GameManager.raceStarted, 60 * 20));

        var start = player.transform.position;
        host.Input.Press(KeyCode.W);
        host.RunSeconds(1.5f);
        // Only the part of the movement along the kart's heading counts, so sliding sideways or
        // rolling back cannot satisfy the check.
        var ahead = Vector3.Dot(player.transform.position - start, player.transform.forward);
        Assert.True(ahead > 5f, $"the kart moved {ahead:0.0} forward");

        // W is still held from before, so the kart has speed when the turn and the drift key come
        // in.
        host.Input.Press(KeyCode.D).Press(KeyCode.Space);
        host.RunSeconds(0.3f);
        Assert.True(player.controller!.Drifting);
        host.Input.ReleaseAll();

        var director = Camera.main!.GetComponent<CameraDirector>()!;
        Assert.Same(gm.backCamera, director.ActiveVirtualCamera);
        host.Input.Press(KeyCode.C);
        host.Frame();
        // C is let go for a frame so that the next press counts as a new one.
        host.Input.Release(KeyCode.C);
        host.Frame();
        Assert.Same(gm.frontCamera, director.ActiveVirtualCamera);
        host.Input.Press(KeyCode.C);
        // C stays down for both frames, and the view must still end on the back camera: holding
        // the key must not switch again.
        host.RunFrames(2);
        Assert.Same(gm.backCamera, director.ActiveVirtualCamera);
    }

    static List<T> FindObjectsOf<T>() where T : class => EngineObject.FindObjectsByType<T>();

    [Theory]
    [InlineData("Nowhere", null, null, "there is no track named \"Nowhere\"")]
    [InlineData("oval", 0, null, "a race has at least 1 lap")]
    [InlineData("oval", null, "Zed", "there is no driver named \"Zed\"")]
    public void A_quick_race_refuses_unknown_names(string track, int? laps, string? driver, string message)
    {
        // ThrowsAny also accepts types derived from ArgumentException, and the message only has to
        // contain the text, so it may carry more around it.
        var e = Assert.ThrowsAny<ArgumentException>(() => QuickRace.Prepare(track, laps, driver));
        Assert.Contains(message, e.Message);
    }

    [Fact]
    public void Without_a_driver_the_first_of_the_roster_races()
    {
        var track = QuickRace.Prepare("OVAL");
        Assert.Equal("Test Oval", track.Name);
        Assert.Equal("A", GameSettings.selectedCharacter!.name);
        Assert.Equal(2, GameSettings.selectedMap!.laps);

        // Installed once however often it is asked for; a fresh engine has plain track scenes again.
        QuickRace.Prepare("oval");
        SceneManager.LoadScene(track.BuildIndex);
        Assert.Single(FindObjectsOf<GameManager>());
        Engine.Reset();
        // The catalog is loaded again after the reset, since the scene is then loaded by the build
        // index obtained before it.
        TrackCatalog.Load(folder);
        SceneManager.LoadScene(track.BuildIndex);
        Assert.Empty(FindObjectsOf<GameManager>());
    }
}
