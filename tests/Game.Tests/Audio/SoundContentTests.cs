/*
 * Checks that the game's sounds are registered, wired to the mixer and pool, and shaped to be
 * played. The constructor calls SoundContent.Register first, because the registration and mixer
 * tests load everything by name from ResourceStore. The level and seam tests skip the store and
 * read raw samples from SoundLibrary. Samples are interleaved, so a channel's value sits at frame
 * times channel count plus channel.
 */
using Kartwheel.Game.Audio;
using Kartwheel.Game.Content.Sounds;
using Kartwheel.Platform.Audio;
using Kartwheel.Platform.Content;
using Kartwheel.Platform.Core;
using PoolAsset = Kartwheel.Game.Pooling.Pool;

namespace Kartwheel.Game.Tests.Audio;

public class SoundContentTests : EngineTest
{
    /// <summary>
    /// These names are looked up as bare clips under ClipFolder, not as Sound records. The level
    /// test also uses the list to excuse them from silent ends, since a loop has to run on across
    /// its seam.
    /// </summary>
    static readonly string[] Loops = { SoundNames.EngineIdle, SoundNames.EngineRun, SoundNames.BoostLoop, SoundNames.MenuMusic, SoundNames.RaceMusic };

    /// <summary>
    /// Each name must load as a Sound from SoundFolder and pass its own Validate. The list is kept
    /// by hand, so a new record is checked here once its name is added.
    /// </summary>
    static readonly string[] Records =
    {
        SoundNames.BeepNormal, SoundNames.BeepStart, SoundNames.Boost, SoundNames.RouletteTick, SoundNames.RouletteSelect,
        SoundNames.BombThrow, SoundNames.BombBlast, SoundNames.RocketLaunch, SoundNames.ShieldUp, SoundNames.ShieldHit,
        SoundNames.ShieldDown, SoundNames.ItemBoost, SoundNames.UiHover, SoundNames.UiClick,
    };

    public SoundContentTests() => SoundContent.Register();

    [Fact]
    public void RegistersThePoolTheMixerAndEverySoundRecord()
    {
        var mixer = ResourceStore.Load<AudioMixer>(SoundNames.Mixer)!;
        Assert.True(mixer.GetFloat("Music", out _) && mixer.GetFloat("SFX", out _));

        var pool = ResourceStore.Load<PoolAsset>(AudioManager.SourcesPoolName)!;
        Assert.Equal(AudioManager.SourcesPoolName, pool.name);
        var source = pool.prefab!.GetComponent<AudioSource>()!;
        Assert.False(source.playOnAwake);
        // Same instance, not just same name: pooled sources must feed the effects group of the
        // registered mixer for its faders to reach them.
        Assert.Same(mixer.FindGroup(SoundLevels.EffectsGroup), source.outputAudioMixerGroup);
        Assert.NotNull(pool.prefab.GetComponent<PoolAudioSource>());

        foreach (var name in Records)
        {
            var sound = ResourceStore.Load<Sound>(SoundNames.SoundFolder + name)!;
            Assert.Equal(name, sound.name);
            var errors = new List<string>();
            sound.Validate(errors);
            Assert.Empty(errors);
        }
        Assert.Equal(3, ResourceStore.Load<Sound>(SoundNames.SoundFolder + SoundNames.BombBlast)!.Clips.Length);
        foreach (var name in Loops) Assert.NotNull(ResourceStore.Load<AudioClip>(SoundNames.ClipFolder + name));

        // A beep played through the whole chain comes out of the pool, flat and at its own pitch.
        ResourceStore.Load<Sound>(SoundNames.SoundFolder + SoundNames.BeepNormal)!.Play();
        var played = AudioManager.SourceOf(SoundNames.BeepNormal)!;
        Assert.True(played.isPlaying);
        // An exact pitch of 1 means this record has no random spread, unlike a Sound built with
        // default ranges.
        Assert.Equal(1f, played.pitch);
        Assert.Equal("AudioSourcesPool", played.transform.parent!.gameObject.name);
    }

    [Fact]
    public void EveryClipIsLevelledToItsLoudnessWithHeadroomAndOneShotsStartAndEndSilent()
    {
        foreach (var (name, clip) in SoundLibrary.Clips)
        {
            var d = clip.Samples;
            Assert.True(SoundLevels.TryTarget(name, out var lufs, out var by), $"{name} has no level");
            // The last argument is a tolerance: a target of -16 passes from -16.3 to -15.7. The
            // measure is the one TryTarget gives for that name.
            Assert.Equal(lufs, SoundLevels.Loudness(d, clip.channels, clip.frequency, by), 0.3);
            // True peak also estimates the crests between samples, which can be higher than the
            // largest sample.
            var peaks = new TruePeakMeter(clip.channels);
            peaks.Add(d);
            Assert.True(peaks.TruePeakDecibels <= -1.0, $"{name} peaks at {peaks.TruePeakDecibels:0.0} dBTP");
            Assert.Equal(48_000, clip.frequency);
            Assert.Equal(name is SoundNames.MenuMusic or SoundNames.RaceMusic ? 2 : 1, clip.channels);
            if (Array.IndexOf(Loops, name) < 0)
            {
                // One-shots have just been shown to be mono, so the first and last array elements
                // are the first and last frames. The limit of 0.001 is 60 dB below full scale.
                Assert.True(MathF.Abs(d[0]) < 1e-3f && MathF.Abs(d[^1]) < 1e-3f, $"{name} starts or ends with a click");
            }
        }
    }

    [Fact]
    public void TheMixerHasTheFadersAtTheirDefaultAndABusForEachFamily()
    {
        var mixer = ResourceStore.Load<AudioMixer>(SoundNames.Mixer)!;
        Assert.True(mixer.GetFloat("Music", out var music));
        Assert.True(mixer.GetFloat("SFX", out var sfx));
        Assert.Equal((-10f, -10f), (music, sfx));
        // A group's parent decides which fader governs it, so each family must hang under the
        // right one.
        Assert.Same(mixer.FindGroup("Music"), mixer.FindGroup(SoundLevels.SoundtrackGroup)!.parent);
        Assert.Same(mixer.FindGroup("SFX"), mixer.FindGroup(SoundLevels.EnginesGroup)!.parent);
        Assert.Same(mixer.FindGroup("SFX"), mixer.FindGroup(SoundLevels.EffectsGroup)!.parent);
    }

    [Theory]
    [InlineData(SoundNames.EngineIdle)]
    [InlineData(SoundNames.EngineRun)]
    [InlineData(SoundNames.BoostLoop)]
    [InlineData(SoundNames.MenuMusic)]
    [InlineData(SoundNames.RaceMusic)]
    public void LoopsJoinWithoutAStepAtTheSeam(string name)
    {
        var clip = SoundLibrary.Get(name);
        var d = clip.Samples;
        int ch = clip.channels, n = clip.samples;
        for (var c = 0; c < ch; c++)
        {
            // A clip of n frames has n - 1 steps inside it; the step from the last frame back to
            // the first is left out and measured separately.
            var steps = new float[n - 1];
            for (var i = 1; i < n; i++) steps[i - 1] = MathF.Abs(d[i * ch + c] - d[(i - 1) * ch + c]);
            Array.Sort(steps);
            // The 99.9th percentile keeps a few sharp transients from setting the limit. With
            // 48,000 frames there are 47,999 sorted steps, index 47,951 is taken, and 47 entries
            // lie above it.
            var typical = steps[(int)(steps.Length * 0.999)];
            var seam = MathF.Abs(d[c] - d[(n - 1) * ch + c]);
            Assert.True(seam <= typical * 1.1f, $"{name}: seam step {seam} against {typical}");
        }
    }
}
