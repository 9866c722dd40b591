namespace Kartwheel.Platform.Effects;

/// <summary>Where particles start and which way they fly, in the system's own frame (+Z forward).</summary>
public enum ParticleShape
{
    /// <summary>Out of a disc of the radius, spreading up to the angle around +Z.</summary>
    Cone,
    /// <summary>From inside a sphere, straight outward.</summary>
    Sphere,
    /// <summary>The +Z half of a sphere.</summary>
    Hemisphere,
    /// <summary>From inside a box, along +Z.</summary>
    Box,
}
