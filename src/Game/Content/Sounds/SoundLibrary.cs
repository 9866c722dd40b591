using System.Collections.Concurrent;
using Kartwheel.Platform.Audio;

namespace Kartwheel.Game.Content.Sounds;

/// <summary>
/// Makes every clip of the sound set by synthesis, once per run and in parallel, each levelled
/// to its loudness in <see cref="SoundLevels"/> (the clips are immutable and outlive engine resets). Clip names: see <see cref="SoundNames"/>;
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

    /// <summary>Every clip by name, synthesised on first use.</summary>
    public static IReadOnlyDictionary<string, AudioClip> Clips => clips.Value;

    /// <summary>True once the clips have been synthesised.</summary>
    public static bool IsMade => clips.IsValueCreated;

    /// <summary>Starts the synthesis on a worker thread, so that it is done by the time the first scene wants a sound.</summary>
    public static Task WarmUpAsync() => Task.Run(() => _ = clips.Value);

    public static AudioClip Get(string name)
        => Clips.TryGetValue(name, out var c) ? c : throw new KeyNotFoundException($"the sound set has no clip named \"{name}\"");

    static IReadOnlyDictionary<string, AudioClip> Build()
    {
        var made = new ConcurrentDictionary<string, AudioClip>(StringComparer.Ordinal);
        // The music takes longest; starting with it keeps the cores busy to the end.
        var order = Recipes.OrderByDescending(r => r.stereo).ToArray();
        Parallel.ForEach(order, r =>
        {
            var channels = r.stereo ? 2 : 1;
            var samples = r.make();
            SoundLevels.Level(r.name, samples, channels, Dsp.Rate);
            made[r.name] = AudioClip.Create(r.name, samples, channels, Dsp.Rate);
        });
        return new Dictionary<string, AudioClip>(made, StringComparer.Ordinal);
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
