/*
 * Pins down the audio arithmetic: decibels to gain and back, loss of level with distance, and how
 * mixer groups combine their volumes. The first two are tables over pure functions. The mixer test
 * runs as one sequence on a single mixer, so later assertions depend on the volumes set before
 * them.
 */
using Kartwheel.Platform.Audio;

namespace Kartwheel.Platform.Tests.Audio;

public class AudioMathTests
{
    [Theory]
    [InlineData(0f, 1f)]
    [InlineData(-6.0206f, 0.5f)]
    [InlineData(-20f, 0.1f)]
    [InlineData(-40f, 0.01f)]
    [InlineData(20f, 10f)]
    [InlineData(-80f, 0f)]
    [InlineData(-120f, 0f)]
    public void DecibelsMapToLinearGain(float db, float gain)
    {
        // Gain is 10^(dB / 20), so -20 gives 0.1. From -80 down the gain is exactly 0, which is
        // why -120 cannot be turned back and silence reads as -80.
        Assert.Equal(gain, AudioMath.DecibelsToLinear(db), 4);
        if (gain > 0f) Assert.Equal(db, AudioMath.LinearToDecibels(gain), 3);
        else Assert.Equal(-80f, AudioMath.LinearToDecibels(gain));
    }

    [Theory]
    [InlineData(AudioRolloffMode.Linear, 0.5f, 11f, 1f)]
    [InlineData(AudioRolloffMode.Linear, 1f, 11f, 1f)]
    [InlineData(AudioRolloffMode.Linear, 6f, 11f, 0.5f)]
    [InlineData(AudioRolloffMode.Linear, 11f, 11f, 0f)]
    [InlineData(AudioRolloffMode.Linear, 50f, 11f, 0f)]
    [InlineData(AudioRolloffMode.Logarithmic, 1f, 10f, 1f)]
    [InlineData(AudioRolloffMode.Logarithmic, 4f, 10f, 0.25f)]
    [InlineData(AudioRolloffMode.Logarithmic, 10f, 10f, 0.1f)]
    [InlineData(AudioRolloffMode.Logarithmic, 100f, 10f, 0.1f)] // held at the maximum distance
    public void RolloffBetweenMinAndMaxDistance(AudioRolloffMode mode, float distance, float maxDistance, float gain)
        => Assert.Equal(gain, AudioMath.Rolloff(mode, distance, 1f, maxDistance), 4);

    [Fact]
    public void MixerExposesMusicAndSfxInDecibels()
    {
        var mixer = AudioMixer.CreateDefault();
        var music = mixer.FindGroup("Music")!;
        var sfx = mixer.FindGroup("SFX")!;
        Assert.Same(mixer.master, music.parent);

        Assert.True(mixer.SetFloat("Music", -10f));
        Assert.True(mixer.GetFloat("Music", out var v));
        Assert.Equal(-10f, v);
        Assert.Equal(AudioMath.DecibelsToLinear(-10f), music.EffectiveGain, 5);
        Assert.Equal(1f, sfx.EffectiveGain);

        Assert.True(mixer.SetFloat("SFX", -200f)); // clamped to silence
        Assert.True(mixer.GetFloat("SFX", out v));
        Assert.Equal(-80f, v);
        Assert.Equal(0f, sfx.EffectiveGain);

        mixer.master.volumeDecibels = -6.0206f; // the master scales its children
        // A group's effective gain is its own times its parent's: about 0.5 * 0.316 = 0.158.
        Assert.Equal(0.5f * AudioMath.DecibelsToLinear(-10f), music.EffectiveGain, 4);

        // Unknown names and NaN are refused by returning false, without an exception.
        Assert.False(mixer.SetFloat("Nope", 0f));
        Assert.False(mixer.GetFloat("Nope", out _));
        Assert.False(mixer.SetFloat("Music", float.NaN));
    }
}
