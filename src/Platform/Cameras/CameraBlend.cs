/*
 * Pairs a blend curve with a length in seconds. When the live camera changes, CameraDirector gets
 * one from BlendBetween, jumps straight to the new view if IsCut is true, and otherwise passes
 * elapsed time divided by time to Evaluate for the weight it hands to CameraState.Lerp.
 */
using Kartwheel.Platform.Mathematics;
using Kartwheel.Platform.Motion;

namespace Kartwheel.Platform.Cameras;

/// <summary>How the director moves from one live camera to the next.</summary>
public struct CameraBlend : IEquatable<CameraBlend>
{
    public CameraBlendStyle style;
    /// <summary>Seconds the blend takes.</summary>
    public float time;

    public CameraBlend(CameraBlendStyle style, float time)
    {
        // NaN needs its own test because NaN < 0 is false. Zero is accepted and makes a cut.
        if (time < 0f || float.IsNaN(time)) throw new ArgumentOutOfRangeException(nameof(time), time, "a blend time cannot be negative");
        this.style = style;
        this.time = time;
    }

    public static CameraBlend Cut => new(CameraBlendStyle.Cut, 0f);

    /// <summary>
    /// A Linear blend of 0 seconds is a cut too, and so is a negative time written straight to the
    /// public field.
    /// </summary>
    public readonly bool IsCut => style == CameraBlendStyle.Cut || time <= 0f;

    /// <summary>Share of the new view at progress t (0..1).</summary>
    public readonly float Evaluate(float t)
    {
        t = MathX.Clamp01(t);
        // EaseInOut has no arm of its own and takes the last one, as does an undefined value.
        return style switch
        {
            CameraBlendStyle.Cut => 1f,
            CameraBlendStyle.Linear => t,
            CameraBlendStyle.EaseIn => Easing.Evaluate(Ease.InQuad, t),
            CameraBlendStyle.EaseOut => Easing.Evaluate(Ease.OutQuad, t),
            _ => Easing.Evaluate(Ease.InOutSine, t),
        };
    }

    public readonly bool Equals(CameraBlend other) => style == other.style && time == other.time;
    public override readonly bool Equals(object? obj) => obj is CameraBlend b && Equals(b);
    public override readonly int GetHashCode() => HashCode.Combine(style, time);
    public static bool operator ==(CameraBlend a, CameraBlend b) => a.Equals(b);
    public static bool operator !=(CameraBlend a, CameraBlend b) => !a.Equals(b);
}
