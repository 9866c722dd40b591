/*
 * Copies vectors and rotations component by component between the two libraries' types, with no
 * state, scaling or axis change.
 */
using System.Numerics;
using System.Runtime.CompilerServices;
using Jitter2.LinearMath;

namespace Kartwheel.Platform.Physics;

/// <summary>Conversions between System.Numerics and Jitter2's vector types (same layout, same conventions).</summary>
internal static class JitterConvert
{
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static JVector ToJ(Vector3 v) => new(v.X, v.Y, v.Z);

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static Vector3 ToV(in JVector v) => new(v.X, v.Y, v.Z);

    /// <summary>
    /// The scalar part W goes last on both sides, and nothing is normalized here, so a quaternion
    /// that is not of unit length stays that way.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static JQuaternion ToJ(Quaternion q) => new(q.X, q.Y, q.Z, q.W);

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static Quaternion ToQ(in JQuaternion q) => new(q.X, q.Y, q.Z, q.W);
}
