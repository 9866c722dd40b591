/*
 * Carries the lens part of a view as a plain value. VirtualCamera copies its lens into each
 * CameraState, CameraState.Lerp mixes two of them during a blend, and CameraDirector writes the
 * result to the Camera.
 */
namespace Kartwheel.Platform.Cameras;

/// <summary>What a virtual camera's lens shows: vertical field of view in degrees and the clip planes.</summary>
public struct LensSettings : IEquatable<LensSettings>
{
    public float FieldOfView;
    public float NearClipPlane;
    public float FarClipPlane;

    public LensSettings(float fieldOfView, float nearClipPlane = 0.3f, float farClipPlane = 1000f)
    {
        FieldOfView = fieldOfView;
        NearClipPlane = nearClipPlane;
        FarClipPlane = farClipPlane;
    }

    /// <summary>
    /// Gives 60, 0.3 and 1000, whereas default(LensSettings) leaves all three fields at zero.
    /// </summary>
    public static LensSettings Default => new(60f);

    /// <summary>
    /// Going from 60 to 40 degrees, t = 0.25 gives 55.
    /// </summary>
    public static LensSettings Lerp(LensSettings a, LensSettings b, float t) => new(
        a.FieldOfView + (b.FieldOfView - a.FieldOfView) * t,
        a.NearClipPlane + (b.NearClipPlane - a.NearClipPlane) * t,
        a.FarClipPlane + (b.FarClipPlane - a.FarClipPlane) * t);

    /// <summary>
    /// Compares exactly, without tolerance, so a lens holding NaN does not equal itself.
    /// </summary>
    public readonly bool Equals(LensSettings other)
        => FieldOfView == other.FieldOfView && NearClipPlane == other.NearClipPlane && FarClipPlane == other.FarClipPlane;

    public override readonly bool Equals(object? obj) => obj is LensSettings l && Equals(l);
    public override readonly int GetHashCode() => HashCode.Combine(FieldOfView, NearClipPlane, FarClipPlane);
    public static bool operator ==(LensSettings a, LensSettings b) => a.Equals(b);
    public static bool operator !=(LensSettings a, LensSettings b) => !a.Equals(b);
}
