using Kartwheel.Platform.Audio;
using Xunit;

namespace Kartwheel.Platform.Tests.Audio;

public class LazyClipTests
{
    [Fact]
    public void A_recipe_runs_once_on_first_use_from_any_thread_and_gives_the_length_it_made()
    {
        var runs = 0;
        var clip = AudioClip.CreateLazy("tone", () =>
        {
            Interlocked.Increment(ref runs);
            Thread.Sleep(20);
            return new float[2 * 4410];
        }, 2, 44100);

        Assert.False(clip.IsMade);
        Assert.Equal(0, runs);
        Assert.Contains("not made", clip.ToString());

        Parallel.For(0, 8, _ => Assert.Equal(4410, clip.samples));
        Assert.Equal(1, runs);
        Assert.True(clip.IsMade);
        Assert.Equal(0.1f, clip.length, 4);
        Assert.Equal(2 * 4410, clip.Samples.Length);
    }

    [Fact]
    public void A_recipe_that_fails_or_makes_torn_frames_is_reported_on_use_and_not_taken_as_made()
    {
        var torn = AudioClip.CreateLazy("torn", () => new float[3], 2, 44100);
        var ex = Assert.Throws<InvalidDataException>(() => torn.samples);
        Assert.Contains("torn", ex.Message);
        Assert.False(torn.IsMade);

        var calls = 0;
        var flaky = AudioClip.CreateLazy("flaky", () => ++calls == 1 ? throw new InvalidOperationException("first") : new float[10], 1, 8000);
        Assert.Throws<InvalidOperationException>(() => flaky.samples);
        Assert.Equal(10, flaky.samples);
    }

    [Fact]
    public void A_known_length_is_answered_without_making_the_samples()
    {
        var runs = 0;
        var clip = AudioClip.CreateLazy("song", () => { runs++; return new float[2 * 480]; }, 2, 48000, knownFrames: 480);
        Assert.Equal(480, clip.samples);
        Assert.Equal(0.01f, clip.length, 5);
        Assert.Equal(0, runs);
        clip.MakeNow();
        Assert.Equal(1, runs);
        Assert.Equal(480, clip.samples);
        Assert.Throws<ArgumentOutOfRangeException>(() => AudioClip.CreateLazy("bad", () => [], 1, 8000, knownFrames: -1));

        // A recipe that makes another length than the one given is a fault, not a new length.
        var wrong = AudioClip.CreateLazy("drifted", () => new float[2 * 500], 2, 48000, knownFrames: 480);
        var ex = Assert.Throws<InvalidDataException>(() => wrong.MakeNow());
        Assert.Contains("drifted", ex.Message);
        Assert.False(wrong.IsMade);
    }
}
