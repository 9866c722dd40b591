/*
 * Exercises Sound, AudioManager and WorldAudioManager against a pool registered by the
 * constructor. A test plays a sound, fetches the source serving it with AudioManager.SourceOf,
 * then steps the host frame by frame to watch following, fading and release. Frames last 0.01 s,
 * so the frame counts below are hundredths of a second.
 */
using System.Numerics;
using Kartwheel.Game.Audio;
using Kartwheel.Platform.Audio;
using Kartwheel.Platform.Core;
using Kartwheel.Platform.Scenes;

namespace Kartwheel.Game.Tests.Audio;

public class SoundTests : EngineTest
{
    public SoundTests() : base(0.01f) => AudioFixtures.RegisterPool();

    [Fact]
    public void EachPlayPicksOneClipAndAVolumeAndPitchInRange()
    {
        var clips = new[] { AudioFixtures.Clip("a", 5f), AudioFixtures.Clip("b", 5f), AudioFixtures.Clip("c", 5f) };
        var sound = new Sound("Hit", clips);
        var used = new HashSet<AudioClip>();
        // With three equally likely clips, the chance that 60 plays miss one of them is below one
        // in a billion, so the count of three below is dependable.
        for (var i = 0; i < 60; i++)
        {
            sound.Play();
            var s = AudioManager.SourceOf("Hit")!;
            Assert.Contains(s.clip!, clips);
            used.Add(s.clip!);
            Assert.InRange(s.volume, 0.8f, 1f);
            Assert.InRange(s.pitch, 0.8f, 1.2f);
            // A play without a point is flat (blend 0); the positioned play in the next test gives
            // 1.
            Assert.Equal(0f, s.spatialBlend);
            Assert.True(s.isPlaying);
        }
        Assert.Equal(3, used.Count);

        new Sound("Nothing").Play(); // no clips: nothing plays
        Assert.Null(AudioManager.SourceOf("Nothing"));
    }

    [Fact]
    public void APositionedSoundFollowsItsPointUntilThePointIsGone()
    {
        var point = new SceneObject("kart").transform;
        point.position = new Vector3(3f, 0f, 0f);
        new Sound("Boost", AudioFixtures.Clip("boost", 5f)).Play(point);
        var s = AudioManager.SourceOf("Boost")!;
        Assert.Equal(1f, s.spatialBlend);
        Assert.Equal(point.position, s.transform.position);

        point.position = new Vector3(7f, 1f, 2f);
        host.Frame();
        Assert.Equal(point.position, s.transform.position);

        EngineObject.Destroy(point.gameObject);
        // The frames after the destroy let the follower run with its point gone; the source must
        // stay where it was last put.
        host.Frame();
        host.Frame();
        Assert.Equal(new Vector3(7f, 1f, 2f), s.transform.position);
    }

    [Theory]
    [InlineData(1f, false)]
    [InlineData(2f, false)]
    [InlineData(1f, true)]
    public void ASourceIsFreedATenthPlusTwiceItsClipAfterHandOut(float pitch, bool stopEarly)
    {
        // The hold time is 0.1 + 2 x 1.2 = 2.5 s, or 250 frames. Doubling the pitch or stopping at
        // once must not change it, so the source is still out after frame 249 and back after frame
        // 250.
        AudioManager.Play("Beep", AudioFixtures.Clip("beep", 1.2f), 1f, pitch);
        var s = AudioManager.SourceOf("Beep")!;
        if (stopEarly) AudioManager.Stop("Beep", 0f);
        host.RunFrames(249);
        Assert.True(s.gameObject.activeSelf);
        host.Frame(); // 2.5 s
        Assert.False(s.gameObject.activeSelf);
        Assert.False(s.isPlaying);
    }

    [Fact]
    public void StopAtOnceOrWithAFadeFromTheCurrentVolume()
    {
        var loop = AudioFixtures.Clip("loop", 10f);
        AudioManager.Play("Engine", loop, 0.8f, 1f);
        var s = AudioManager.SourceOf("Engine")!;
        AudioManager.Stop("Engine", 0f);
        Assert.False(s.isPlaying);

        AudioManager.Play("Engine", loop, 0.8f, 1f);
        s = AudioManager.SourceOf("Engine")!;
        AudioManager.Stop("Engine", 1f);
        // The fade must start from the volume in use, 0.8, and never rise. A one-second fade takes
        // 100 frames, so the loop covers 99 and leaves the last to the checks after it.
        var last = s.volume;
        for (var i = 0; i < 99; i++)
        {
            host.Frame();
            Assert.True(s.volume <= last);
            last = s.volume;
            Assert.True(s.isPlaying);
        }
        Assert.InRange(s.volume, 0f, 0.01f);
        host.Frame(); // one second
        Assert.Equal(0f, s.volume);
        Assert.False(s.isPlaying);
    }

    [Fact]
    public void TheSecondPlayOfASoundIsTheOneStopped()
    {
        var sound = new Sound("Rocket", AudioFixtures.Clip("rocket", 5f));
        sound.Play();
        var first = AudioManager.SourceOf("Rocket")!;
        sound.Play();
        var second = AudioManager.SourceOf("Rocket")!;
        // Two plays under one name take two sources, and SourceOf returns the newer one.
        Assert.NotSame(first, second);

        sound.Stop(0.5f);
        // A half-second fade ends at frame 50; one extra frame gives a margin.
        host.RunFrames(51);
        Assert.False(second.isPlaying);
        Assert.True(first.isPlaying);
        // The older play keeps a volume within the default range, so the fade did not touch it.
        Assert.InRange(first.volume, 0.8f, 1f);
    }

    [Fact]
    public void StopIgnoresUnknownNamesAndSourcesThatAreGone()
    {
        AudioManager.Stop("never played", 0f);
        AudioManager.Stop("never played", 1f);

        SceneManager.Register(0, "A", _ => { });
        SceneManager.Register(1, "B", _ => { });
        // Scene A is loaded before the play so that the pool is created inside it and goes when
        // scene B replaces it.
        SceneManager.LoadScene(0);
        AudioManager.Play("Horn", AudioFixtures.Clip("horn", 1f), 1f, 1f);
        SceneManager.LoadScene(1); // the pool and its sources went with the scene
        Assert.Null(AudioManager.SourceOf("Horn"));
        AudioManager.Stop("Horn", 0f);
        AudioManager.Stop("Horn", 1f);
        // 1.2 s outlasts the one-second fade asked for above, so anything it left running would
        // touch the lost source within these frames.
        host.RunFrames(120);

        AudioManager.Play("Horn", AudioFixtures.Clip("horn", 1f), 1f, 1f); // a new pool serves
        Assert.True(AudioManager.SourceOf("Horn")!.isPlaying);
    }

    [Fact]
    public void WorldAudioManagerPlaysByIndexInRangeAndByTheLastMatchingName()
    {
        var early = new Sound("Click", AudioFixtures.Clip("early", 1f));
        var later = new Sound("Click", AudioFixtures.Clip("later", 1f));
        var hover = new Sound("Hover", AudioFixtures.Clip("hover", 1f));
        var w = new SceneObject("ui").AddComponent<WorldAudioManager>();
        w.Sounds = new[] { early, hover, later };

        // Valid indices are 0 to 2, so -1 and 3 are the nearest misses on either side; both must
        // play nothing.
        w.Play(-1);
        w.Play(3);
        Assert.Null(AudioManager.SourceOf("Click"));
        Assert.Null(AudioManager.SourceOf("Hover"));

        w.Play(1);
        Assert.Equal("hover", AudioManager.SourceOf("Hover")!.clip!.name);
        // Click is held at indices 0 and 2, and the lookup by name must choose the one at 2.
        w.Play("Click");
        Assert.Equal("later", AudioManager.SourceOf("Click")!.clip!.name);
        // An unknown name has to return quietly; an exception would fail the test.
        w.Play("Nope");
    }
}
