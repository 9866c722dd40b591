using System.Numerics;

namespace Kartwheel.Platform.Effects;

/// <summary>The emitter's shape, in the system's own frame.</summary>
[Serializable]
public sealed class ShapeModule
{
    /// <summary>When off, particles start at the object's origin and fly along +Z.</summary>
    public bool enabled = true;
    public ParticleShape shapeType = ParticleShape.Cone;
    public float radius = 1f;
    /// <summary>Share of the radius particles start in, from the rim inward: 1 the whole volume, 0 the surface only.</summary>
    public float radiusThickness = 1f;
    /// <summary>Cone half-angle in degrees.</summary>
    public float angle = 25f;
    public Vector3 boxSize = Vector3.One;
}
