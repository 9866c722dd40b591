using System.Numerics;
using Kartwheel.Platform.Mathematics;

namespace Kartwheel.Platform.Effects;

/// <summary>One living particle, as the renderer draws it: a billboard at position, size across, tinted by color.</summary>
public struct Particle
{
    /// <summary>In the system's simulation space (see <see cref="ParticleSystem.ParticleToWorld"/>).</summary>
    public Vector3 position;
    public Vector3 velocity;
    public float startSize;
    public float size;
    /// <summary>Billboard roll in degrees.</summary>
    public float rotation;
    public Color startColor;
    public Color color;
    public float age;
    public float lifetime;

    /// <summary>0 when born, 1 when it dies.</summary>
    public readonly float NormalizedAge => lifetime > 0f ? age / lifetime : 1f;
}
