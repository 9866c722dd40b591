using Kartwheel.Platform.Audio;

namespace Kartwheel.Game.Content.Sounds;

/// <summary>
/// The gain staging of the sound set, in one place. Every clip is levelled to its own loudness
/// (loops and songs over their whole length, one-shots over their loudest 400 ms); the buses
/// below the player's two faders then lift each family so that, with the faders at their
/// default of −10 dB, a race mixes to about −16 LUFS: the race song near −21, the player's
/// engine a couple of LU above it, count-down beeps and blasts well above both, and the master
/// peaks clear of the limiter's ceiling.
/// </summary>
public static class SoundLevels
{
    /// <summary>Bus of the songs, below "Music".</summary>
    public const string SoundtrackGroup = "Soundtrack";

    /// <summary>Bus of the player's engine layers, below "SFX".</summary>
    public const string EnginesGroup = "Engines";

    /// <summary>Bus of every other effect (pooled sources: beeps, items, boosts, interface), below "SFX".</summary>
    public const string EffectsGroup = "Effects";

    /// <summary>Gain of the buses: with the faders at −10 dB these bring each family to its place in the mix.</summary>
    public const float SoundtrackTrimDecibels = 7.5f, EnginesTrimDecibels = 13f, EffectsTrimDecibels = 8f;

    /// <summary>Highest sample level of a levelled clip, dBFS.</summary>
    public const float ClipPeakDecibels = -1f;

    /// <summary>Cross-fade between the songs of two scenes.</summary>
    public const float MusicFadeSeconds = 1.5f;

    /// <summary>The engine layers' volumes on the kart template: idle under the beeps, the drive a little over the race song.</summary>
    public const float EngineIdleVolume = 0.3f, EngineRunVolume = 0.4f, EngineBoostVolume = 0.5f;

    /// <summary>Whether a clip is levelled over its whole length (loops, songs) or by its loudest moment (one-shots).</summary>
    public enum Measure
    {
        Integrated,
        LoudestMoment,
    }

    /// <summary>Loudness each clip is levelled to, LUFS (a mono clip measured as one channel).</summary>
    static readonly Dictionary<string, (float lufs, Measure by)> targets = new(StringComparer.Ordinal)
    {
        [SoundNames.MenuMusic] = (-14f, Measure.Integrated),
        [SoundNames.RaceMusic] = (-14f, Measure.Integrated),
        [SoundNames.EngineIdle] = (-16f, Measure.Integrated),
        [SoundNames.EngineRun] = (-16f, Measure.Integrated),
        [SoundNames.BoostLoop] = (-16f, Measure.Integrated),
        [SoundNames.EngineStart] = (-12f, Measure.LoudestMoment),
        [SoundNames.BeepNormal] = (-14f, Measure.LoudestMoment),
        [SoundNames.BeepStart] = (-14f, Measure.LoudestMoment),
        [SoundNames.Boost] = (-17f, Measure.LoudestMoment),
        [SoundNames.RouletteTick] = (-24f, Measure.LoudestMoment),
        [SoundNames.RouletteSelect] = (-17f, Measure.LoudestMoment),
        [SoundNames.BombThrow] = (-18f, Measure.LoudestMoment),
        [SoundNames.BombBlast] = (-15f, Measure.LoudestMoment),
        [SoundNames.RocketLaunch] = (-16f, Measure.LoudestMoment),
        [SoundNames.ShieldUp] = (-17f, Measure.LoudestMoment),
        [SoundNames.ShieldHit] = (-17f, Measure.LoudestMoment),
        [SoundNames.ShieldDown] = (-20.5f, Measure.LoudestMoment),
        [SoundNames.ItemBoost] = (-17f, Measure.LoudestMoment),
        [SoundNames.UiHover] = (-22f, Measure.LoudestMoment),
        [SoundNames.UiClick] = (-21.5f, Measure.LoudestMoment),
    };

    /// <summary>The level a clip is made at: its name, or the name its numbered variants share.</summary>
    public static bool TryTarget(string clipName, out float lufs, out Measure by)
    {
        if (targets.TryGetValue(clipName, out var t) || targets.TryGetValue(clipName.TrimEnd('0', '1', '2', '3', '4', '5', '6', '7', '8', '9'), out t))
        {
            (lufs, by) = t;
            return true;
        }
        lufs = 0f;
        by = Measure.Integrated;
        return false;
    }

    /// <summary>Volume of a scene's song: the menu's song alone, the race's under the engines.</summary>
    public static float SongVolume(string song) => song == SoundNames.RaceMusic ? 0.63f : 1f;

    /// <summary>Loudness of interleaved samples as the levelling reads it, LUFS.</summary>
    public static double Loudness(ReadOnlySpan<float> samples, int channels, int rate, Measure by)
    {
        var meter = new LoudnessMeter(rate, channels);
        meter.Add(samples);
        if (by == Measure.Integrated) return meter.IntegratedLoudness;
        // Silence after a short sound lets its 400 ms window be measured; it changes no other window.
        meter.Add(new float[(rate * 2 / 5 + rate / 10) * channels]);
        return meter.MomentaryMax;
    }

    /// <summary>Scales a clip's samples in place to its level, never letting a sample pass the clip peak; returns the gain in dB.</summary>
    public static float Level(string clipName, float[] samples, int channels, int rate)
    {
        if (!TryTarget(clipName, out var lufs, out var by)) return 0f;
        var now = Loudness(samples, channels, rate, by);
        if (double.IsInfinity(now)) return 0f;
        var gainDb = (float)(lufs - now);
        var peak = 0f;
        foreach (var v in samples) peak = MathF.Max(peak, MathF.Abs(v));
        if (peak > 0f) gainDb = MathF.Min(gainDb, ClipPeakDecibels - AudioMath.LinearToDecibels(peak));
        var g = MathF.Pow(10f, gainDb / 20f);
        for (var i = 0; i < samples.Length; i++) samples[i] *= g;
        return gainDb;
    }
}
