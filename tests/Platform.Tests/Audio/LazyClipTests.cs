/*
 * Tests clips whose samples come from a recipe that is run on demand. Counters inside the recipes
 * show when and how often they run, while samples, Samples and MakeNow are the ways of triggering
 * them. A clip counts as made only after a recipe has returned data that fits its channels and any
 * length given in advance.
 */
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
            // Keeps the recipe busy long enough for the eight parallel readers to overlap, so a
            // missing lock would probably show as a second run.
            Thread.Sleep(20);
            return new float[2 * 4410];
        }, 2, 44100);

        Assert.False(clip.IsMade);
        Assert.Equal(0, runs);
        Assert.Contains("not made", clip.ToString());

        // samples counts frames, not floats: 2 * 4410 values in two channels are 4410 frames, or
        // 0.1 seconds.
        Parallel.For(0, 8, _ => Assert.Equal(4410, clip.samples));
        Assert.Equal(1, runs);
        Assert.True(clip.IsMade);
        Assert.Equal(0.1f, clip.length, 4);
        Assert.Equal(2 * 4410, clip.Samples.Length);
    }

    [Fact]
    public void A_recipe_that_fails_or_makes_torn_frames_is_reported_on_use_and_not_taken_as_made()
    {
        // Three values cannot be divided into stereo frames.
        var torn = AudioClip.CreateLazy("torn", () => new float[3], 2, 44100);
        var ex = Assert.Throws<InvalidDataException>(() => torn.samples);
        Assert.Contains("torn", ex.Message);
        Assert.False(torn.IsMade);

        var calls = 0;
        var flaky = AudioClip.CreateLazy("flaky", () => ++calls == 1 ? throw new InvalidOperationException("first") : new float[10], 1, 8000);
        Assert.Throws<InvalidOperationException>(() => flaky.samples);
        // The failure is not remembered: the next use runs the recipe again, and this time it
        // succeeds.
        Assert.Equal(10, flaky.samples);
    }

    [Fact]
    public void A_known_length_is_answered_without_making_the_samples()
    {
        var runs = 0;
        var clip = AudioClip.CreateLazy("song", () => { runs++; return new float[2 * 480]; }, 2, 48000, knownFrames: 480);
        // Both the length in frames and the one in seconds, 480 / 48000 = 0.01, come from
        // knownFrames, so the counter stays at 0.
        Assert.Equal(480, clip.samples);
        Assert.Equal(0.01f, clip.length, 5);
        Assert.Equal(0, runs);
        clip.MakeNow();
        Assert.Equal(1, runs);
        Assert.Equal(480, clip.samples);
        // A negative length is refused at creation, before any recipe could run.
        Assert.Throws<ArgumentOutOfRangeException>(() => AudioClip.CreateLazy("bad", () => [], 1, 8000, knownFrames: -1));

        // A recipe that makes another length than the one given is a fault, not a new length.
        var wrong = AudioClip.CreateLazy("drifted", () => new float[2 * 500], 2, 48000, knownFrames: 480);
        var ex = Assert.Throws<InvalidDataException>(() => wrong.MakeNow());
        Assert.Contains("drifted", ex.Message);
        Assert.False(wrong.IsMade);
    }

    [Fact]
    public void A_16_bit_clip_holds_half_the_bytes_and_reads_back_within_half_a_step()
    {
        var source = new float[2 * 2400];
        for (var i = 0; i < source.Length; i++) source[i] = 0.9f * MathF.Sin(i * 0.05f);
        source[0] = 1.5f; // beyond full scale: held at the top
        var runs = 0;
        // Returns a copy, so the comparison data stays intact whatever the clip does with its
        // array.
        var clip = AudioClip.CreateLazy("song", () => { runs++; return (float[])source.Clone(); }, 2, 48000, store16Bit: true);
        Assert.Equal(0, clip.Bytes);
        // This read makes the clip. Until then it held no bytes; afterwards 4800 values at 2 bytes
        // each take 9600.
        Assert.Equal(2400, clip.samples);
        Assert.True(clip.Is16Bit);
        Assert.Equal(source.Length * sizeof(short), clip.Bytes);
        var back = clip.Samples.ToArray();
        Assert.Equal(1f, back[0]);
        // Starts at 1 because the first sample was clipped from 1.5 to 1. The others may differ by
        // half of one 1 / 32767 step.
        for (var i = 1; i < source.Length; i++) Assert.InRange(back[i] - source[i], -0.5f / 32767f, 0.5f / 32767f);
        // Reading back converts the stored 16-bit data and does not run the recipe again.
        Assert.Equal(1, runs);
    }
}
