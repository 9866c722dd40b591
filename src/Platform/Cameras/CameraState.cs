/*
 * An immutable snapshot of a view, computed by VirtualCamera, then blended, shaken and written to
 * the Camera by CameraDirector.
 */
using System.Numerics;

namespace Kartwheel.Platform.Cameras;

/// <summary>Where a view is seen from and through which lens.</summary>
public readonly struct CameraState
{
    public readonly Vector3 Position;
    public readonly Quaternion Rotation;
    public readonly LensSettings Lens;

    public CameraState(Vector3 position, Quaternion rotation, LensSettings lens)
    {
        Position = position;
        Rotation = rotation;
        Lens = lens;
    }

    /// <summary>
    /// Slerp keeps the turn rate even over t, which is passed on here without clamping.
    /// </summary>
    public static CameraState Lerp(in CameraState a, in CameraState b, float t) => new(
        Vector3.Lerp(a.Position, b.Position, t),
        Quaternion.Slerp(a.Rotation, b.Rotation, t),
        LensSettings.Lerp(a.Lens, b.Lens, t));
}
