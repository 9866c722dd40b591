using Kartwheel.Game.Audio;
using Kartwheel.Game.Content;
using Kartwheel.Game.Content.Karts;
using Kartwheel.Game.Content.Sounds;
using Kartwheel.Game.Core;
using Kartwheel.Game.Race;
using Kartwheel.Game.Tests.Karts;
using Kartwheel.Game.Tests.Tracks;
using Kartwheel.Game.Tracks.Data;
using Kartwheel.Game.UI.Hud;
using Kartwheel.Game.UI.Menu;
using Kartwheel.Platform.Audio;
using Kartwheel.Platform.Content;
using Kartwheel.Platform.Controls;
using Kartwheel.Platform.Scenes;

namespace Kartwheel.Game.Tests.Audio;

/// <summary>
/// The game's own sound set, mixer and scenes rendered through the real mixer and measured as
/// a sound engineer would: a race start from the intro flight through the count-down into the
/// race with the player driving, and the songs across scene changes.
/// </summary>
public sealed class RaceMixTests : EngineTest
{
    readonly string folder = TestTrack.Folder(("oval.json", TestTrack.Text));
    readonly List<Character> roster;
    readonly MeterOutput meter = new();

    public RaceMixTests() : base(1f / 50f)
    {
        roster = new List<Character>(GameContent.Drivers);
        GameContent.Drivers.Clear();
        GameContent.Drivers.AddRange(new[] { KartFixture.Driver("A"), KartFixture.Driver("B"), KartFixture.Driver("C"), KartFixture.Driver("D") });
        SoundContent.Register();
        KartContent.Register(GameContent.Drivers);
        TrackCatalog.Load(folder);
        AudioSystem.SetOutput(meter);
    }

    public override void Dispose()
    {
        base.Dispose();
        GameContent.Drivers.Clear();
        GameContent.Drivers.AddRange(roster);
        Directory.Delete(folder, true);
    }

    /// <summary>The loudest 400 ms block that lies within the stretch, LUFS.</summary>
    double Loudest(double from, double to)
    {
        var best = LoudnessMeter.Silence;
        for (var i = (int)Math.Ceiling(from * 10); i + 4 <= to * 10 + 1e-9 && i < meter.Loudness.BlockCount; i++)
            best = Math.Max(best, meter.Loudness.BlockLoudness(i));
        return best;
    }

    [Fact]
    public void A_race_start_mixes_to_broadcast_loudness_with_headroom_and_beeps_and_engine_over_the_music()
    {
        // As the window starts a race: the sound set made before the first frame.
        SoundLibrary.MakeAll();
        SceneManager.LoadScene(QuickRace.Prepare("oval", 3, "A").BuildIndex);
        var gm = GameManager.I!;
        var countDown = -1.0;
        var raceStart = -1.0;
        gm.OnCountDown += () => countDown = meter.Seconds;
        gm.OnRaceStarted += () => raceStart = meter.Seconds;

        Assert.True(host.RunUntil(() => GameManager.raceStarted, 50 * 20));
        host.Input.Press(KeyCode.W);
        host.RunSeconds(12f);
        host.Input.ReleaseAll();

        var loudness = meter.Loudness;
        var peaks = meter.Peaks;
        var limiter = AudioSystem.Renderer.Limiter;
        var figures = $"integrated {loudness.IntegratedLoudness:0.0} LUFS, true peak {peaks.TruePeakDecibels:0.0} dBTP, " +
                      $"{peaks.ClippedSamples} samples at full scale, limiter acting {limiter.ActingShare:P2}";

        // The whole: about −16 LUFS, a true peak under −1 dBTP, never a sample at full scale, the limiter idle.
        Assert.InRange(loudness.IntegratedLoudness, -19.0, -13.0);
        Assert.True(peaks.TruePeakDecibels <= -1.0, figures);
        Assert.Equal(0, peaks.ClippedSamples);
        Assert.True(limiter.ActingShare < 0.01, figures);

        // The race song from the first second, through the intro flight.
        Assert.True(loudness.IntegratedBetween(0, 1) > -40, $"first second {loudness.IntegratedBetween(0, 1):0.0} LUFS");
        var music = loudness.IntegratedBetween(2, countDown);
        Assert.InRange(music, -24.0, -18.0);

        // Each beep stands out of the music and the idling engine; the drive sits above the song.
        for (var k = 0; k < 4; k++)
        {
            var beep = countDown + k;
            var over = Loudest(beep, beep + 0.5) - Loudest(beep + 0.5, beep + 1.0);
            Assert.True(over >= 3.0, $"beep {k} is {over:0.0} LU over what follows it ({figures})");
        }
        var driving = loudness.IntegratedBetween(raceStart + 3, raceStart + 12);
        Assert.True(driving - music >= 2.0, $"driving {driving:0.0} LUFS against the song alone {music:0.0}");
    }

    [Fact]
    public void The_songs_cross_fade_at_every_scene_change_and_survive_the_loads()
    {
        MenuScene.Register();
        RaceSceneSetup.Install();
        var menuSong = ResourceStore.Load<AudioClip>(SoundNames.ClipFolder + SoundNames.MenuMusic);
        var raceSong = ResourceStore.Load<AudioClip>(SoundNames.ClipFolder + SoundNames.RaceMusic);

        SceneManager.LoadScene(0);
        host.RunSeconds(2f);
        var m = MusicManager.I;
        var menu = m.Source(m.ActiveSourceIndex)!;
        Assert.Same(menuSong, menu.clip);
        Assert.Equal(SoundLevels.SongVolume(SoundNames.MenuMusic), menu.volume, 3);

        SceneManager.LoadScene(QuickRace.Prepare("oval").BuildIndex);
        host.RunSeconds(0.5f);
        Assert.Same(m, MusicManager.I);
        var race = m.Source(m.ActiveSourceIndex)!;
        Assert.Same(raceSong, race.clip);
        Assert.True(menu.volume > 0f && race.volume > 0f, "half-way through the cross-fade both play");
        host.RunSeconds(1.5f);
        Assert.Equal(0f, menu.volume);
        Assert.Equal(SoundLevels.SongVolume(SoundNames.RaceMusic), race.volume, 3);
        var playedFor = race.time;

        // The race again (a restart): the song goes on where it was.
        SceneManager.LoadScene(QuickRace.Prepare("oval").BuildIndex);
        host.RunSeconds(0.5f);
        Assert.Same(race, m.Source(m.ActiveSourceIndex));
        Assert.True(race.time > playedFor);

        SceneManager.LoadScene(PauseMenu.MenuSceneIndex);
        host.RunSeconds(2f);
        Assert.Same(menuSong, m.Source(m.ActiveSourceIndex)!.clip);
        Assert.Equal(0f, race.volume);
        Assert.Single(Kartwheel.Platform.Core.EngineObject.FindObjectsByType<MusicManager>());
    }
}
