using System.Numerics;
using Kartwheel.Platform.Core;

namespace Kartwheel.Platform.Cameras;

/// <summary>
/// Sends camera shakes. Each impulse swings along its velocity (with a smaller sideways wobble),
/// rises quickly and dies away over <see cref="duration"/>; listeners farther than
/// <see cref="radius"/> feel less of it, nothing beyond radius + <see cref="dissipationDistance"/>.
/// </summary>
public sealed class ImpulseSource : Component
{
    /// <summary>Peak displacement, in world units, for a velocity of length 1.</summary>
    public float amplitude = 0.5f;
    /// <summary>Swings per second.</summary>
    public float frequency = 15f;
    public float duration = 0.3f;
    /// <summary>Direction and strength of <see cref="GenerateImpulse()"/>.</summary>
    public Vector3 defaultVelocity = new(0f, -1f, 0f);
    public float radius = 100f;
    public float dissipationDistance = 100f;
    /// <summary>When true the shake runs in real time and goes on while the game is paused.</summary>
    public bool ignoreTimeScale;

    /// <summary>A shake with this source's own settings, from where the source stands.</summary>
    public void GenerateImpulse() => GenerateImpulseAt(transform.position, defaultVelocity);

    /// <summary>A shake scaled by force.</summary>
    public void GenerateImpulse(float force) => GenerateImpulseAt(transform.position, defaultVelocity * force);

    public void GenerateImpulse(Vector3 velocity) => GenerateImpulseAt(transform.position, velocity);

    public void GenerateImpulseAt(Vector3 position, Vector3 velocity)
    {
        if (duration <= 0f || amplitude == 0f || velocity.LengthSquared() < 1e-12f) return;
        CameraSystem.AddImpulse(new ImpulseEvent
        {
            origin = position,
            velocity = velocity * amplitude,
            frequency = MathF.Max(0f, frequency),
            duration = duration,
            radius = MathF.Max(0f, radius),
            dissipation = MathF.Max(0f, dissipationDistance),
            realtime = ignoreTimeScale,
            start = ignoreTimeScale ? Time.unscaledTimeAsDouble : Time.timeAsDouble,
        });
    }
}
