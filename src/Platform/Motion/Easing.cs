/*
 * Turns a linear progress value into an eased one, and looks up an ease by name. The evaluator
 * handles both ends first, then picks one closed formula per ease, leaning on private helpers for
 * small powers and for the bounce shape. Name lookup comes in two forms: one reports failure
 * through its result, the other wraps it and throws. Nothing here keeps state, so calls need no
 * order.
 */
namespace Kartwheel.Platform.Motion;

/// <summary>
/// Evaluates the easing curves: progress 0..1 in, eased progress out (0 at 0, 1 at 1; Back and
/// Elastic overshoot in between).
/// </summary>
public static class Easing
{
    /// <summary>
    /// With this value InBack dips to about -0.1 near t = 0.42, and OutBack mirrors that with a
    /// peak of about 1.1 near t = 0.58.
    /// </summary>
    const float BackOvershoot = 1.70158f;
    const float BackInOut = BackOvershoot * 1.525f;
    /// <summary>
    /// An angular factor rather than a duration: it multiplies 10t, so the sine repeats every 3
    /// units of 10t, or every 0.3 of progress.
    /// </summary>
    const float ElasticPeriod = 2f * MathF.PI / 3f;
    const float ElasticInOutPeriod = 2f * MathF.PI / 4.5f;

    public static float Evaluate(Ease ease, float t)
    {
        // Out-of-range progress is clamped here, which keeps the Circ square roots real. The ends
        // are also exact: InExpo's formula alone would give 2^-10, about 0.001, at 0.
        if (t <= 0f) return 0f;
        if (t >= 1f) return 1f;
        switch (ease)
        {
            case Ease.Linear: return t;
            case Ease.InSine: return 1f - MathF.Cos(t * MathF.PI * 0.5f);
            case Ease.OutSine: return MathF.Sin(t * MathF.PI * 0.5f);
            case Ease.InOutSine: return -(MathF.Cos(MathF.PI * t) - 1f) * 0.5f;
            case Ease.InQuad: return t * t;
            case Ease.OutQuad: return 1f - (1f - t) * (1f - t);
            // The InOut power eases join two half-size curves at 0.5. For t = 0.75 the second half
            // gives 1 - 0.5² * 0.5 = 0.875.
            case Ease.InOutQuad: return t < 0.5f ? 2f * t * t : 1f - Pow(-2f * t + 2f, 2) * 0.5f;
            case Ease.InCubic: return t * t * t;
            case Ease.OutCubic: return 1f - Pow(1f - t, 3);
            case Ease.InOutCubic: return t < 0.5f ? 4f * t * t * t : 1f - Pow(-2f * t + 2f, 3) * 0.5f;
            case Ease.InQuart: return Pow(t, 4);
            case Ease.OutQuart: return 1f - Pow(1f - t, 4);
            case Ease.InOutQuart: return t < 0.5f ? 8f * Pow(t, 4) : 1f - Pow(-2f * t + 2f, 4) * 0.5f;
            case Ease.InQuint: return Pow(t, 5);
            case Ease.OutQuint: return 1f - Pow(1f - t, 5);
            case Ease.InOutQuint: return t < 0.5f ? 16f * Pow(t, 5) : 1f - Pow(-2f * t + 2f, 5) * 0.5f;
            case Ease.InExpo: return MathF.Pow(2f, 10f * t - 10f);
            case Ease.OutExpo: return 1f - MathF.Pow(2f, -10f * t);
            case Ease.InOutExpo:
                return t < 0.5f ? MathF.Pow(2f, 20f * t - 10f) * 0.5f : (2f - MathF.Pow(2f, -20f * t + 10f)) * 0.5f;
            case Ease.InCirc: return 1f - MathF.Sqrt(1f - t * t);
            case Ease.OutCirc: return MathF.Sqrt(1f - (t - 1f) * (t - 1f));
            case Ease.InOutCirc:
                return t < 0.5f
                    ? (1f - MathF.Sqrt(1f - 4f * t * t)) * 0.5f
                    : (MathF.Sqrt(1f - Pow(-2f * t + 2f, 2)) + 1f) * 0.5f;
            case Ease.InElastic:
                return -MathF.Pow(2f, 10f * t - 10f) * MathF.Sin((10f * t - 10.75f) * ElasticPeriod);
            case Ease.OutElastic:
                return MathF.Pow(2f, -10f * t) * MathF.Sin((10f * t - 0.75f) * ElasticPeriod) + 1f;
            case Ease.InOutElastic:
                return t < 0.5f
                    ? -(MathF.Pow(2f, 20f * t - 10f) * MathF.Sin((20f * t - 11.125f) * ElasticInOutPeriod)) * 0.5f
                    : MathF.Pow(2f, -20f * t + 10f) * MathF.Sin((20f * t - 11.125f) * ElasticInOutPeriod) * 0.5f + 1f;
            case Ease.InBack: return (BackOvershoot + 1f) * t * t * t - BackOvershoot * t * t;
            case Ease.OutBack:
            {
                // Shifts progress to -1..0, so the curve is measured back from its end and lands
                // on 1 when u reaches 0.
                var u = t - 1f;
                return 1f + (BackOvershoot + 1f) * u * u * u + BackOvershoot * u * u;
            }
            case Ease.InOutBack:
                return t < 0.5f
                    ? 4f * t * t * ((BackInOut + 1f) * 2f * t - BackInOut) * 0.5f
                    : (Pow(2f * t - 2f, 2) * ((BackInOut + 1f) * (2f * t - 2f) + BackInOut) + 2f) * 0.5f;
            case Ease.InBounce: return 1f - OutBounce(1f - t);
            case Ease.OutBounce: return OutBounce(t);
            case Ease.InOutBounce:
                return t < 0.5f ? (1f - OutBounce(1f - 2f * t)) * 0.5f : (1f + OutBounce(2f * t - 1f)) * 0.5f;
            default: throw new ArgumentOutOfRangeException(nameof(ease), ease, "unknown ease");
        }
    }

    /// <summary>Finds an ease by its name ("OutBounce", "inOutSine"; case does not matter).</summary>
    public static bool TryParse(string? name, out Ease ease)
    {
        ease = Ease.Linear;
        // Surrounding spaces are not trimmed: the letter check below rejects them, as it does
        // commas and underscores.
        if (string.IsNullOrWhiteSpace(name)) return false;
        // Digits would let Enum.TryParse accept plain numbers.
        foreach (var ch in name) if (!char.IsLetter(ch)) return false;
        return Enum.TryParse(name, true, out ease) && Enum.IsDefined(ease);
    }

    /// <summary>The ease with this name; an unknown name is an error that names it.</summary>
    public static Ease Parse(string name)
        => TryParse(name, out var e) ? e : throw new ArgumentException($"unknown ease \"{name}\"", nameof(name));

    /// <summary>
    /// Four parabolas of equal steepness; each later one is recentred on its own low point and
    /// lifted so that neighbours meet at 1. For t = 0.5 the second applies: t becomes about
    /// -0.0455, giving 0.0156 + 0.75 = 0.7656.
    /// </summary>
    static float OutBounce(float t)
    {
        const float n1 = 7.5625f;
        const float d1 = 2.75f;
        if (t < 1f / d1) return n1 * t * t;
        if (t < 2f / d1) { t -= 1.5f / d1; return n1 * t * t + 0.75f; }
        if (t < 2.5f / d1) { t -= 2.25f / d1; return n1 * t * t + 0.9375f; }
        t -= 2.625f / d1;
        return n1 * t * t + 0.984375f;
    }

    /// <summary>
    /// Plain repeated multiplication for whole exponents; n must be at least 1, since anything
    /// lower returns x unchanged.
    /// </summary>
    static float Pow(float x, int n)
    {
        var r = x;
        for (var i = 1; i < n; i++) r *= x;
        return r;
    }
}
