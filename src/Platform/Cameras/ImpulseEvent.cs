/*
 * Computes a shake's displacement from its age and the distance to its origin, with no state kept
 * between frames; CameraSystem sums Signal over its list and drops entries once Expired.
 */
using System.Numerics;
using Kartwheel.Platform.Mathematics;

namespace Kartwheel.Platform.Cameras;

/// <summary>One running camera shake.</summary>
internal struct ImpulseEvent
{
    public Vector3 origin, velocity;
    public float frequency, duration, radius, dissipation;
    public bool realtime;
    public double start;

    public readonly bool Expired(double gameNow, double realNow) => (realtime ? realNow : gameNow) - start >= duration;

    /// <summary>Displacement felt at position now.</summary>
    public readonly Vector3 Signal(Vector3 position, double gameNow, double realNow)
    {
        var age = (float)((realtime ? realNow : gameNow) - start);
        // Also keeps a zero duration from reaching the division below.
        if (age < 0f || age >= duration) return Vector3.Zero;
        // Since 0.81 is 0.9 squared, rise and fade meet at 1 when x is 0.1.
        var x = age / duration;
        // Quick rise over the first tenth, then a quadratic fade.
        var envelope = x < 0.1f ? x / 0.1f : (1f - x) * (1f - x) / 0.81f;
        var d = Vector3.Distance(position, origin);
        // With radius 100 and dissipation 100, a distance of 150 gives 0.5.
        var reach = d <= radius ? 1f : dissipation <= 0f ? 0f : MathX.Clamp01(1f - (d - radius) / dissipation);
        if (reach <= 0f) return Vector3.Zero;
        var phase = 2f * MathF.PI * frequency * age;
        var along = velocity * MathF.Sin(phase);
        // A cross product with a parallel axis is zero, so a mostly vertical velocity is crossed
        // with X instead.
        var side = Vector3.Cross(velocity, MathF.Abs(velocity.Y) > 0.9f * velocity.Length() ? Vector3.UnitX : Vector3.UnitY);
        var wobble = side * (0.35f * MathF.Sin(phase * 1.37f + 1.1f));
        return (along + wobble) * (envelope * reach);
    }
}
