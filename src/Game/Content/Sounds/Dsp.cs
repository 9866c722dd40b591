namespace Kartwheel.Game.Content.Sounds;

/// <summary>Envelopes, shaping and finishing steps shared by the sound recipes.</summary>
internal static class Dsp
{
    public const int Rate = 48_000;

    public static int Frames(double seconds) => (int)Math.Round(seconds * Rate);

    /// <summary>Exponential decay with time constant tau (seconds).</summary>
    public static float Decay(double t, double tau) => t < 0 ? 0f : (float)Math.Exp(-t / tau);

    /// <summary>Attack ramp (smoothstep over the attack), then exponential decay.</summary>
    public static float Hit(double t, double attack, double tau)
    {
        if (t < 0) return 0f;
        if (t < attack)
        {
            var x = t / attack;
            return (float)(x * x * (3 - 2 * x));
        }
        return (float)Math.Exp(-(t - attack) / tau);
    }

    /// <summary>Attack, hold at 1, release to 0: linear-in-amplitude sustain shape with smooth ends.</summary>
    public static float Gate(double t, double attack, double hold, double release)
    {
        if (t < 0) return 0f;
        if (t < attack) return Smooth(t / attack);
        t -= attack;
        if (t < hold) return 1f;
        t -= hold;
        if (t < release) return 1f - Smooth(t / release);
        return 0f;
    }

    public static float Smooth(double x)
    {
        x = Math.Clamp(x, 0, 1);
        return (float)(x * x * (3 - 2 * x));
    }

    /// <summary>Exponential glide from a to b as x goes 0..1 (for frequencies).</summary>
    public static float ExpLerp(float a, float b, double x) => (float)(a * Math.Pow(b / a, Math.Clamp(x, 0, 1)));

    public static float Saturate(float x, float drive) => MathF.Tanh(x * drive) / MathF.Tanh(drive);

    public static float MidiToHz(double note) => (float)(440.0 * Math.Pow(2.0, (note - 69.0) / 12.0));

    /// <summary>Scales so the highest peak sits at the given level.</summary>
    public static void Normalize(float[] data, float peak)
    {
        var max = 0f;
        foreach (var v in data) max = MathF.Max(max, MathF.Abs(v));
        if (max <= 0f) return;
        var g = peak / max;
        for (var i = 0; i < data.Length; i++) data[i] *= g;
    }

    /// <summary>Scales to a loudness (RMS in dBFS), unless that would push the peak past the given ceiling.</summary>
    public static void NormalizeRms(float[] data, float rmsDb, float peakCeiling)
    {
        double sum = 0;
        var max = 0f;
        foreach (var v in data)
        {
            sum += v * (double)v;
            max = MathF.Max(max, MathF.Abs(v));
        }
        if (sum <= 0) return;
        var rms = Math.Sqrt(sum / data.Length);
        var g = (float)(Math.Pow(10, rmsDb / 20) / rms);
        if (max * g > peakCeiling) g = peakCeiling / max;
        for (var i = 0; i < data.Length; i++) data[i] *= g;
    }

    /// <summary>Short fades at both ends of a one-shot, so it starts and stops without a click.</summary>
    public static void FadeEdges(float[] data, double fadeIn = 0.001, double fadeOut = 0.01)
    {
        var a = Math.Min(Frames(fadeIn), data.Length / 2);
        var b = Math.Min(Frames(fadeOut), data.Length / 2);
        for (var i = 0; i < a; i++) data[i] *= Smooth((i + 0.5) / a);
        for (var i = 0; i < b; i++) data[data.Length - 1 - i] *= Smooth((i + 0.5) / b);
    }

    /// <summary>
    /// Runs a stateful filter over a loop as if it had always been looping: a first pass over the
    /// whole loop settles its state, the second pass is kept, so the end flows into the start.
    /// </summary>
    public static void Circular(float[] data, Func<float, float> filter)
    {
        for (var i = 0; i < data.Length; i++) filter(data[i]);
        for (var i = 0; i < data.Length; i++) data[i] = filter(data[i]);
    }

    /// <summary>Removes a constant offset (loops must sit on zero or they thump when faded).</summary>
    public static void RemoveDc(float[] data)
    {
        double sum = 0;
        foreach (var v in data) sum += v;
        var mean = (float)(sum / data.Length);
        for (var i = 0; i < data.Length; i++) data[i] -= mean;
    }
}
