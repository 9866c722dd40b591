/*
 * Pins down MusicManager's cross-fades frame by frame: which of its two sources leads, what each
 * plays and how loud it is. The first Play leads with source 1, and a new song then takes the
 * other source, while a song already on a source keeps it. Play takes one fade step itself, so n
 * frames after the call n + 1 steps are done, and the expected volumes rest on that count. The
 * last test covers the manager's life across scene loads instead.
 */
using Kartwheel.Game.Audio;
using Kartwheel.Platform.Audio;
using Kartwheel.Platform.Core;
using Kartwheel.Platform.Scenes;

namespace Kartwheel.Game.Tests.Audio;

public class MusicTests : EngineTest
{
    // A tenth of a second a frame keeps the fade's figures round.
    public MusicTests() : base(0.1f) { }

    /// <summary>
    /// Thirty seconds outlasts the few seconds a test runs, so a clip never reaches its end and
    /// playback times can be compared directly.
    /// </summary>
    readonly AudioClip a = AudioFixtures.Clip("A", 30f), b = AudioFixtures.Clip("B", 30f), c = AudioFixtures.Clip("C", 30f);

    /// <summary>
    /// Takes the volumes in source order, not as outgoing and incoming. Three decimals leave room
    /// for float rounding.
    /// </summary>
    static void Volumes(MusicManager m, float v0, float v1)
    {
        Assert.Equal(v0, m.Source(0)!.volume, 3);
        Assert.Equal(v1, m.Source(1)!.volume, 3);
    }

    [Fact]
    public void PlaysCrossFadeBetweenTheTwoSourcesInTurn()
    {
        // A frame must run before Play, whose first step uses that frame's time.
        host.Frame();
        var m = MusicManager.I;
        m.Play(a, 1f, 1f); // the first step runs inside the call, with this frame's 0.1 s
        Assert.Equal(1, m.ActiveSourceIndex);
        Assert.Same(a, m.Source(1)!.clip);
        Assert.True(m.Source(1)!.isPlaying);
        Volumes(m, 0f, 0.1f);
        host.RunFrames(4);
        Volumes(m, 0f, 0.5f);
        // Eleven steps in all for a ten-step fade, so this also checks that the volume stops at
        // its target.
        host.RunFrames(6);
        Volumes(m, 0f, 1f);

        m.Play(b, 2f, 0.5f);
        Assert.Equal(0, m.ActiveSourceIndex);
        Assert.Same(b, m.Source(0)!.clip);
        Assert.Equal(0f, m.Source(0)!.time);
        host.RunFrames(9); // a second into the fade
        // Ten of twenty steps: B is halfway from 0 to 0.5, A halfway from 1 to 0.
        Volumes(m, 0.25f, 0.5f);
        host.RunFrames(11);
        Volumes(m, 0.5f, 0f);
        Assert.True(m.Source(1)!.isPlaying); // the outgoing music goes on, silent
    }

    [Fact]
    public void TheSongAlreadyPlayingIsNeverRestartedOnlyFadedToItsNewVolume()
    {
        host.Frame();
        var m = MusicManager.I;
        m.Play(a, 1f, 1f);
        host.RunFrames(30);
        var playedFor = m.Source(1)!.time;
        Assert.True(playedFor > 2f);

        m.Play(a, 1f, 0.5f); // the race scene asks for the menu's song, a little softer
        Assert.Equal(1, m.ActiveSourceIndex);
        Assert.Same(a, m.Source(1)!.clip);
        Assert.True(m.Source(1)!.time >= playedFor);
        // One step of ten from 1 towards 0.5: 1 - 0.05 = 0.95.
        Volumes(m, 0f, 0.95f);
        host.RunFrames(10);
        Volumes(m, 0f, 0.5f);
        // Source 0 was never given a clip, so the repeated song did not cross-fade with itself.
        Assert.Null(m.Source(0)!.clip);

        // Asked back while it fades out: it takes the lead again from where it stands, still not restarted.
        m.Play(b, 1f, 1f);
        host.RunFrames(4);
        // Five of ten steps: B rises to 0.5 while A falls from 0.5 to 0.25.
        Volumes(m, 0.5f, 0.25f);
        var aTime = m.Source(1)!.time;
        m.Play(a, 1f, 0.5f);
        Assert.Equal(1, m.ActiveSourceIndex);
        Assert.True(m.Source(1)!.time >= aTime);
        // Both fades start from the volumes just reached: B goes 0.5 to 0 and A 0.25 to 0.5, so
        // one step gives 0.45 and 0.275.
        Volumes(m, 0.45f, 0.275f);
        host.RunFrames(10);
        Volumes(m, 0f, 0.5f);
    }

    [Fact]
    public void ANewPlayHalfwayTakesOverFromWhereTheFadeStood()
    {
        host.Frame();
        var m = MusicManager.I;
        m.Play(a, 1f, 1f);
        host.RunFrames(9);
        m.Play(b, 2f, 1f);
        host.RunFrames(9); // halfway: A at 0.5, B at 0.5
        Volumes(m, 0.5f, 0.5f);

        // With only two sources, the third song has to take the one still playing A at 0.5, which
        // is cut off rather than faded out.
        m.Play(c, 1f, 1f);
        // B (source 0) was fading in and now fades out from 0.5; source 1 restarts with C from 0.
        Assert.Same(c, m.Source(1)!.clip);
        Volumes(m, 0.45f, 0.1f);
        host.RunFrames(4);
        Volumes(m, 0.25f, 0.5f);
        host.RunFrames(5);
        Volumes(m, 0f, 1f);
    }

    [Fact]
    public void APausedGameHoldsTheFadeAndAZeroFadeEndsAtOnce()
    {
        host.Frame();
        var m = MusicManager.I;
        m.Play(a, 1f, 1f);
        host.RunFrames(4);
        Time.timeScale = 0f;
        // Twenty frames would finish the fade twice over if it ran on unscaled time; it must stay
        // at the five steps done.
        host.RunFrames(20);
        Volumes(m, 0f, 0.5f);
        Time.timeScale = 1f;
        host.RunFrames(5);
        Volumes(m, 0f, 1f);

        m.Play(b, 0f, 0.7f);
        // No frame runs between Play and this check, so a zero-length fade has to finish inside
        // the call.
        Volumes(m, 0.7f, 0f);
        Time.timeScale = 0f;
        m.Play(c, 0f, 0.3f); // even with no time passing
        Volumes(m, 0f, 0.3f);
    }

    [Fact]
    public void OneMusicPlayerSurvivesSceneLoadsAndLaterCopiesRemoveThemselves()
    {
        var mixer = AudioMixer.CreateDefault();
        SceneManager.Register(0, "Menu", _ =>
        {
            var init = new SceneObject("Music").AddComponent<MusicInitializer>();
            init.clip = a;
            init.output = mixer.FindGroup("Music");
            init.volume = 0.8f;
            init.fadeDuration = 0.5f;
        });
        // This scene brings its own MusicManager, which must give way to the one kept from the
        // menu scene.
        SceneManager.Register(1, "Track", _ => new SceneObject("Stray").AddComponent<MusicManager>());
        SceneManager.LoadScene(0);
        // One second, enough for the scene to start its music and the 0.5 s fade to end.
        host.RunFrames(10);
        var m = MusicManager.I;
        Assert.Equal("DontDestroyOnLoad", m.gameObject.scene!.name);
        Assert.Same(mixer.FindGroup("Music"), m.Source(0)!.outputAudioMixerGroup);
        Assert.Same(a, m.Source(1)!.clip);
        Assert.Equal(0.8f, m.Source(1)!.volume, 3);

        SceneManager.LoadScene(1);
        host.Frame();
        Assert.Same(m, MusicManager.I);
        Assert.Single(EngineObject.FindObjectsByType<MusicManager>());
        Assert.True(m.Source(1)!.isPlaying);
    }
}
