namespace Kartwheel.Game.Content.Sounds;

/// <summary>
/// A state-variable filter (topology-preserving form): low-, band- and high-pass at once,
/// stable when its cutoff moves every sample.
/// </summary>
internal struct Svf
{
    float ic1, ic2;
    float g, k, a1, a2, a3;
    float sampleRate;

    public float Low, Band, High;

    public Svf(float sampleRate, float cutoff, float q)
    {
        this = default;
        this.sampleRate = sampleRate;
        Set(cutoff, q);
    }

    public void Set(float cutoff, float q)
    {
        cutoff = Math.Clamp(cutoff, 10f, sampleRate * 0.49f);
        g = MathF.Tan(MathF.PI * cutoff / sampleRate);
        k = 1f / MathF.Max(q, 0.05f);
        a1 = 1f / (1f + g * (g + k));
        a2 = g * a1;
        a3 = g * a2;
    }

    public float Process(float x)
    {
        var v3 = x - ic2;
        var v1 = a1 * ic1 + a2 * v3;
        var v2 = ic2 + a2 * ic1 + a3 * v3;
        ic1 = 2f * v1 - ic1;
        ic2 = 2f * v2 - ic2;
        Low = v2;
        Band = v1;
        High = x - k * v1 - v2;
        return v2;
    }
}
