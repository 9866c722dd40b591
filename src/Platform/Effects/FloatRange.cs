namespace Kartwheel.Platform.Effects;

/// <summary>A value drawn anew for every particle, evenly between min and max (a single number when they are equal).</summary>
public struct FloatRange : IEquatable<FloatRange>
{
    public float min;
    public float max;

    public FloatRange(float value) { min = value; max = value; }

    public FloatRange(float min, float max) { this.min = min; this.max = max; }

    public static implicit operator FloatRange(float value) => new(value);

    /// <summary>The value at u (0..1) between min and max.</summary>
    public readonly float At(float u) => min + (max - min) * u;

    public readonly bool Equals(FloatRange other) => min == other.min && max == other.max;
    public override readonly bool Equals(object? obj) => obj is FloatRange r && Equals(r);
    public override readonly int GetHashCode() => HashCode.Combine(min, max);
    public static bool operator ==(FloatRange a, FloatRange b) => a.Equals(b);
    public static bool operator !=(FloatRange a, FloatRange b) => !a.Equals(b);
    public override readonly string ToString() => min == max ? $"{min}" : $"{min}..{max}";
}
