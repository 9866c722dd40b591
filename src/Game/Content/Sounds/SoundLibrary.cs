using Kartwheel.Platform.Audio;

namespace Kartwheel.Game.Content.Sounds;

/// <summary>
/// The clips of the sound set, each made by synthesis the first time it is used and levelled to
/// its loudness in <see cref="SoundLevels"/> (once per run; the clips are immutable and outlive
/// engine resets), held as 16-bit samples: half the memory of float, the quantisation far under
/// anything heard. The window warms the whole set up in
/// parallel; a headless race makes only the few clips it touches. Clip names: see <see cref="SoundNames"/>;
/// variants are numbered "BombBlast1", "BombBlast2", ...
/// </summary>
public static class SoundLibrary
{
    static readonly (string name, Func<float[]> make, bool stereo)[] Recipes =
    {
        (SoundNames.EngineStart, SfxSynth.EngineStart, false),
        (SoundNames.EngineIdle, SfxSynth.EngineIdle, false),
        (SoundNames.EngineRun, SfxSynth.EngineRun, false),
        (SoundNames.BoostLoop, SfxSynth.BoostLoop, false),
        (SoundNames.Boost, SfxSynth.BoostWhoosh, false),
        (SoundNames.BeepNormal, SfxSynth.CountdownBeep, false),
        (SoundNames.BeepStart, SfxSynth.CountdownGo, false),
        (SoundNames.RouletteTick, SfxSynth.RouletteTick, false),
        (SoundNames.RouletteSelect, SfxSynth.RouletteSelect, false),
        (SoundNames.BombThrow, SfxSynth.BombThrow, false),
        (SoundNames.BombBlast + "1", () => SfxSynth.BombBlast(1001), false),
        (SoundNames.BombBlast + "2", () => SfxSynth.BombBlast(2002), false),
        (SoundNames.BombBlast + "3", () => SfxSynth.BombBlast(3003), false),
        (SoundNames.RocketLaunch + "1", () => SfxSynth.RocketLaunch(71), false),
        (SoundNames.RocketLaunch + "2", () => SfxSynth.RocketLaunch(72), false),
        (SoundNames.ShieldUp, SfxSynth.ShieldUp, false),
        (SoundNames.ShieldHit + "1", () => SfxSynth.ShieldHit(5), false),
        (SoundNames.ShieldHit + "2", () => SfxSynth.ShieldHit(6), false),
        (SoundNames.ShieldDown, SfxSynth.ShieldDown, false),
        (SoundNames.ItemBoost, SfxSynth.ItemBoost, false),
        (SoundNames.UiHover, SfxSynth.UiHover, false),
        (SoundNames.UiClick, SfxSynth.UiClick, false),
        (SoundNames.MenuMusic, Songs.Menu, true),
        (SoundNames.RaceMusic, Songs.Race, true),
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

    // ---- the lengths of the clips, kept between runs ----

    static string? lengthFile;
    static Dictionary<string, int>? knownLengths;

    /// <summary>
    /// Keeps the clips' lengths in a file between runs of this same build, so that a run which
    /// only needs to know how long its sounds last (a headless race moves their time on but
    /// mixes nothing) does not synthesise them. Takes effect only before the clips are first
    /// used; false when it came too late.
    /// </summary>
    public static bool UseLengthFile(string path)
    {
        if (clips.IsValueCreated) return false;
        lengthFile = path;
        knownLengths = SoundLengthFile.Read(path, Dsp.Rate);
        return true;
    }

    /// <summary>Writes the lengths of the clips made in this run to the length file, when there are new ones.</summary>
    public static void SaveLengths()
    {
        if (lengthFile == null || !clips.IsValueCreated) return;
        var lengths = new Dictionary<string, int>(knownLengths ?? new(), StringComparer.Ordinal);
        var added = false;
        foreach (var (name, clip) in clips.Value)
        {
            if (!clip.IsMade || lengths.TryGetValue(name, out var known) && known == clip.samples) continue;
            lengths[name] = clip.samples;
            added = true;
        }
        if (added) SoundLengthFile.Write(lengthFile, Dsp.Rate, lengths);
    }

    static IReadOnlyDictionary<string, AudioClip> Build()
    {
        var clips = new Dictionary<string, AudioClip>(Recipes.Length, StringComparer.Ordinal);
        foreach (var r in Recipes)
        {
            var (name, make, channels) = (r.name, r.make, r.stereo ? 2 : 1);
            int? known = knownLengths != null && knownLengths.TryGetValue(name, out var frames) ? frames : null;
            clips[name] = AudioClip.CreateLazy(name, () =>
            {
                var samples = make();
                SoundLevels.Level(name, samples, channels, Dsp.Rate);
                return samples;
            }, channels, Dsp.Rate, known, store16Bit: true);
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
