/*
 * Turns a time into a colour by finding the first key at or after it and blending from the key
 * before; times outside the keys get the nearest end colour.
 */
using Kartwheel.Platform.Mathematics;

namespace Kartwheel.Platform.Effects;

/// <summary>Colours at times 0..1, blended linearly between keys.</summary>
[Serializable]
public sealed class ColorGradient
{
    public float[] times;
    public Color[] colors;

    public ColorGradient() : this(Color.white, Color.white) { }

    public ColorGradient(Color start, Color end)
    {
        times = new[] { 0f, 1f };
        colors = new[] { start, end };
    }

    /// <summary>Keys in time order; times and colours must pair up.</summary>
    public ColorGradient(float[] times, Color[] colors)
    {
        ArgumentNullException.ThrowIfNull(times);
        ArgumentNullException.ThrowIfNull(colors);
        if (times.Length == 0 || times.Length != colors.Length)
            throw new ArgumentException("a gradient needs at least one key, with one colour per time");
        // Equal times pass and make a hard step: the shared time itself gives the earlier key's
        // colour, anything just above blends from the later.
        for (var i = 1; i < times.Length; i++)
            if (times[i] < times[i - 1]) throw new ArgumentException("gradient keys must be in time order", nameof(times));
        this.times = (float[])times.Clone();
        this.colors = (Color[])colors.Clone();
    }

    public Color Evaluate(float t)
    {
        // The public arrays can be replaced without the constructor's checks, so only paired keys
        // count.
        var n = Math.Min(times.Length, colors.Length);
        if (n == 0) return Color.white;
        if (t <= times[0]) return colors[0];
        for (var i = 1; i < n; i++)
        {
            if (t > times[i]) continue;
            var span = times[i] - times[i - 1];
            // Keys at 0.2 and 0.6 with t = 0.3 give 0.1 / 0.4, a quarter of the way.
            return Color.Lerp(colors[i - 1], colors[i], span > 1e-6f ? (t - times[i - 1]) / span : 1f);
        }
        return colors[n - 1];
    }
}
