using System.Numerics;

namespace Kartwheel.Game.Content.Karts;

/// <summary>
/// Handling numbers of every kart template. The drive acceleration (the driver's speed, 50..100
/// units/s²) against the body's drag sets the top speed: about speed / drag once ground friction
/// is paid. A turbo (up to 400 units/s² for a second) stays well under 10 units per 0.1 s so the
/// target walk never skips a waypoint.
/// </summary>
public static class KartTuning
{
    /// <summary>Radius of the sphere that carries the kart.</summary>
    public const float BodyRadius = 0.7f;
    public const float BodyMass = 150f;
    /// <summary>Linear drag of the body; a drift raises it by half.</summary>
    public const float BodyDrag = 2.8f;
    /// <summary>Extra downward acceleration in the air, on top of the world's gravity.</summary>
    public const float AirGravity = 30f;
    /// <summary>Length of the ground probe from 0.1 above the kart's base.</summary>
    public const float GroundDistance = 0.9f;
    /// <summary>
    /// The computer driver asks for a drift once its heading is about 37 degrees off its aim
    /// (and lets go within 25): it never brakes, so bends are taken by drifting, turbos included.
    /// </summary>
    public const float AiDriftThreshold = 0.8f;
    /// <summary>The kart's base sits at the bottom of its sphere.</summary>
    public static readonly Vector3 Offset = new(0f, -BodyRadius, 0f);
}
