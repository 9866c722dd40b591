using Kartwheel.Platform.Audio;

namespace Kartwheel.Game.Content.Sounds;

/// <summary>
/// The clips of the sound set, each made by synthesis the first time it is used and levelled to
/// its loudness in <see cref="SoundLevels"/> (once per run; the clips are immutable and outlive
/// engine resets), held as 16-bit samples: half the memory of float, the quantisation far under
/// anything heard. The window warms the whole set up in
/// parallel; a headless race goes by the lengths given with the recipes and makes none. Clip names: see <see cref="SoundNames"/>;
/// variants are numbered "BombBlast1", "BombBlast2", ...
/// </summary>
public static class SoundLibrary
{
    /// <summary>
    /// Each clip's recipe and the length in sample frames it makes (at <see cref="Dsp.Rate"/>): a
    /// headless race moves its sounds' time on without hearing them, so it needs the lengths
    /// but not the sound. Making a clip checks its length against the one given here.
    /// </summary>
    static readonly (string name, Func<float[]> make, bool stereo, int frames)[] Recipes =
    {
        (SoundNames.EngineStart, SfxSynth.EngineStart, false, 115200),
        (SoundNames.EngineIdle, SfxSynth.EngineIdle, false, 96000),
        (SoundNames.EngineRun, SfxSynth.EngineRun, false, 48000),
        (SoundNames.BoostLoop, SfxSynth.BoostLoop, false, 96000),
        (SoundNames.Boost, SfxSynth.BoostWhoosh, false, 105600),
        (SoundNames.BeepNormal, SfxSynth.CountdownBeep, false, 11712),
        (SoundNames.BeepStart, SfxSynth.CountdownGo, false, 35232),
        (SoundNames.RouletteTick, SfxSynth.RouletteTick, false, 2160),
        (SoundNames.RouletteSelect, SfxSynth.RouletteSelect, false, 43200),
        (SoundNames.BombThrow, SfxSynth.BombThrow, false, 24000),
        (SoundNames.BombBlast + "1", () => SfxSynth.BombBlast(1001), false, 77543),
        (SoundNames.BombBlast + "2", () => SfxSynth.BombBlast(2002), false, 78286),
        (SoundNames.BombBlast + "3", () => SfxSynth.BombBlast(3003), false, 79031),
        (SoundNames.RocketLaunch + "1", () => SfxSynth.RocketLaunch(71), false, 72000),
        (SoundNames.RocketLaunch + "2", () => SfxSynth.RocketLaunch(72), false, 72000),
        (SoundNames.ShieldUp, SfxSynth.ShieldUp, false, 43200),
        (SoundNames.ShieldHit + "1", () => SfxSynth.ShieldHit(5), false, 33600),
        (SoundNames.ShieldHit + "2", () => SfxSynth.ShieldHit(6), false, 33600),
        (SoundNames.ShieldDown, SfxSynth.ShieldDown, false, 28800),
        (SoundNames.ItemBoost, SfxSynth.ItemBoost, false, 38400),
        (SoundNames.UiHover, SfxSynth.UiHover, false, 2880),
        (SoundNames.UiClick, SfxSynth.UiClick, false, 5280),
        (SoundNames.MenuMusic, () => Songs.Menu(), true, 1536000),
        (SoundNames.RaceMusic, () => Songs.Race(), true, 1228800),
    };

    static readonly Lazy<IReadOnlyDictionary<string, AudioClip>> clips = new(Build, LazyThreadSafetyMode.ExecutionAndPublication);

    /// <summary>Every clip by name; a clip's samples are synthesised on its first use.</summary>
    public static IReadOnlyDictionary<string, AudioClip> Clips => clips.Value;

    /// <summary>True once the clip set exists (each clip says whether its samples are made).</summary>
    public static bool IsMade => clips.IsValueCreated;

    /// <summary>
    /// Synthesises every clip on worker threads, so that the set is ready by the time the first scene wants a sound.
    /// Once cancelled it starts no further clip; the task ends when the clips under way are made.
    /// </summary>
    public static Task WarmUpAsync(CancellationToken cancel = default) => Task.Run(() => MakeAll(cancel), CancellationToken.None);

    /// <summary>Synthesises every clip not made yet, in parallel.</summary>
    public static void MakeAll(CancellationToken cancel = default)
    {
        var all = Clips;
        // The music takes longest; starting with it keeps the cores busy to the end.
        var order = Recipes.OrderByDescending(r => r.stereo).Select(r => all[r.name]).ToArray();
        try { Parallel.ForEach(order, new ParallelOptions { CancellationToken = cancel }, c => c.MakeNow()); }
        catch (OperationCanceledException) when (cancel.IsCancellationRequested) { }
    }

    public static AudioClip Get(string name)
        => Clips.TryGetValue(name, out var c) ? c : throw new KeyNotFoundException($"the sound set has no clip named \"{name}\"");

    static IReadOnlyDictionary<string, AudioClip> Build()
    {
        var clips = new Dictionary<string, AudioClip>(Recipes.Length, StringComparer.Ordinal);
        foreach (var r in Recipes)
        {
            var (name, make, channels) = (r.name, r.make, r.stereo ? 2 : 1);
            clips[name] = AudioClip.CreateLazy(name, () =>
            {
                var samples = make();
                SoundLevels.Level(name, samples, channels, Dsp.Rate);
                return samples;
            }, channels, Dsp.Rate, r.frames, store16Bit: true);
        }
        return clips;
    }

    /// <summary>The clips whose names are the given name or the name with a number after it.</summary>
    public static AudioClip[] Variants(string name)
    {
        var list = new List<AudioClip>();
        if (Clips.TryGetValue(name, out var single)) list.Add(single);
        for (var i = 1; Clips.TryGetValue(name + i, out var v); i++) list.Add(v);
        return list.ToArray();
    }
}
