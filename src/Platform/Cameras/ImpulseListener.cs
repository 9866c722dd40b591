using Kartwheel.Platform.Core;

namespace Kartwheel.Platform.Cameras;

/// <summary>Put beside a camera director: the camera impulses shake whatever view is live.</summary>
public sealed class ImpulseListener : Component
{
    /// <summary>Multiplies the felt displacement.</summary>
    public float gain = 1f;
    /// <summary>Degrees of pitch and yaw per world unit of displacement.</summary>
    public float rotationGain = 2f;
}
