/*
 * Provides stateless scalar, vector and rotation helpers on top of System.Numerics. The scalar
 * clamps and Repeat are the base: interpolation, angle wrapping and the guards before Acos and
 * Asin go through them. Vector helpers compare lengths with tiny thresholds and return a defined
 * fallback instead of dividing by almost zero. Rotations are quaternions; degrees are turned into
 * radians only where a System.Numerics or MathF call needs them. Nothing is remembered between
 * calls, so the caller of SmoothDamp must keep the velocity and pass the same variable each time.
 */
using System.Numerics;
using System.Runtime.CompilerServices;

namespace Kartwheel.Platform.Mathematics;

/// <summary>
/// The maths helpers the game uses, in one place. Angles are degrees. Axes: +Y up, +Z forward,
/// +X right; a positive yaw turns +Z toward +X. Euler angles apply Z, then X, then Y.
/// </summary>
public static class MathX
{
    public const float Deg2Rad = MathF.PI / 180f;
    public const float Rad2Deg = 180f / MathF.PI;
    public const float Epsilon = 1e-5f;

    /// <summary>
    /// NaN fails both comparisons and comes back as NaN.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static float Clamp01(float v) => v < 0f ? 0f : v > 1f ? 1f : v;

    /// <summary>
    /// Tests min first and does not throw when min is above max, unlike Math.Clamp.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static float Clamp(float v, float min, float max) => v < min ? min : v > max ? max : v;

    public static int Clamp(int v, int min, int max) => v < min ? min : v > max ? max : v;

    public static float Lerp(float a, float b, float t) => a + (b - a) * Clamp01(t);
    public static float LerpUnclamped(float a, float b, float t) => a + (b - a) * t;

    /// <summary>
    /// Works for falling ranges as well: from 10 to 0, the value 2.5 gives -7.5 / -10 = 0.75. Ends
    /// that nearly coincide give 0 rather than a division by zero.
    /// </summary>
    public static float InverseLerp(float a, float b, float v)
        => MathF.Abs(b - a) < 1e-12f ? 0f : Clamp01((v - a) / (b - a));

    /// <summary>Hermite smooth step of t between from and to.</summary>
    public static float SmoothStep(float from, float to, float t)
    {
        t = Clamp01(t);
        // The slope of this cubic is zero at 0 and 1, which eases both ends; t = 0.25 becomes
        // 0.0625 * 2.5 = 0.15625.
        t = t * t * (3f - 2f * t);
        return from + (to - from) * t;
    }

    /// <summary>
    /// Returns target itself once it is within reach, so repeated calls land on it exactly and do
    /// not jitter around it.
    /// </summary>
    public static float MoveTowards(float current, float target, float maxDelta)
        => MathF.Abs(target - current) <= maxDelta ? target : current + MathF.Sign(target - current) * maxDelta;

    /// <summary>Shortest signed difference between two angles, in -180..180.</summary>
    public static float DeltaAngle(float current, float target)
    {
        // Repeat brings the difference into one positive turn, and anything past half a turn goes
        // the other way round: 10 to 350 gives 340, then -20. Exactly half a turn stays +180.
        var d = Repeat(target - current, 360f);
        return d > 180f ? d - 360f : d;
    }

    /// <summary>
    /// The result is not wrapped: halfway from 350 to 10 is 360, not 0.
    /// </summary>
    public static float LerpAngle(float a, float b, float t) => a + DeltaAngle(a, b) * Clamp01(t);

    /// <summary>
    /// Floor rather than a remainder keeps negative input in range: -30 with length 360 gives -30 +
    /// 360 = 330. The clamp catches rounding that would leave the range.
    /// </summary>
    public static float Repeat(float t, float length) => Clamp(t - MathF.Floor(t / length) * length, 0f, length);

    public static float PingPong(float t, float length)
    {
        // One full cycle is there and back, twice the length. For t = 3 and length 2 the wrapped
        // value is 3, and 2 - |3 - 2| = 1 on the way back.
        t = Repeat(t, length * 2f);
        return length - MathF.Abs(t - length);
    }

    /// <summary>Critically damped spring toward target; velocity is carried between calls.</summary>
    public static float SmoothDamp(float current, float target, ref float velocity, float smoothTime, float deltaTime,
        float maxSpeed = float.PositiveInfinity)
    {
        // The lower limit keeps omega finite when smoothTime is zero or negative.
        smoothTime = MathF.Max(0.0001f, smoothTime);
        var omega = 2f / smoothTime;
        var x = omega * deltaTime;
        // A polynomial approximation of e^-x, the decay of the spring over this step; it stays
        // between 0 and 1 for positive x, so long frames do not blow up.
        var exp = 1f / (1f + x + 0.48f * x * x + 0.235f * x * x * x);
        var change = current - target;
        var originalTo = target;
        var maxChange = maxSpeed * smoothTime;
        // Limiting the gap the spring sees is what enforces maxSpeed; target is then moved to
        // match, which is why the real one is kept in originalTo.
        change = Clamp(change, -maxChange, maxChange);
        target = current - change;
        var temp = (velocity + omega * change) * deltaTime;
        velocity = (velocity - omega * temp) * exp;
        var output = target + (change + temp) * exp;
        // Both sides agree when the step has passed the real target, from below or from above; the
        // output is then put on the target so that it does not overshoot.
        if (originalTo - current > 0f == output > originalTo)
        {
            output = originalTo;
            velocity = (output - originalTo) / deltaTime;
        }
        return output;
    }

    public static Vector3 SmoothDamp(Vector3 current, Vector3 target, ref Vector3 velocity, float smoothTime, float deltaTime)
    {
        // Each axis is its own spring without a speed limit, so one axis can reach its target
        // before the others.
        var vx = velocity.X; var vy = velocity.Y; var vz = velocity.Z;
        var r = new Vector3(
            SmoothDamp(current.X, target.X, ref vx, smoothTime, deltaTime),
            SmoothDamp(current.Y, target.Y, ref vy, smoothTime, deltaTime),
            SmoothDamp(current.Z, target.Z, ref vz, smoothTime, deltaTime));
        velocity = new Vector3(vx, vy, vz);
        return r;
    }

    public static Vector3 Lerp(Vector3 a, Vector3 b, float t) => Vector3.Lerp(a, b, Clamp01(t));

    public static Vector3 MoveTowards(Vector3 current, Vector3 target, float maxDistance)
    {
        var d = target - current;
        var len = d.Length();
        // The second test also covers a gap of almost zero, where d / len would have no usable
        // direction.
        return len <= maxDistance || len < 1e-9f ? target : current + d / len * maxDistance;
    }

    public static Vector3 NormalizeSafe(Vector3 v)
    {
        var len = v.Length();
        // Callers can test for the zero result; LookRotation does so to detect a missing
        // direction.
        return len > 1e-9f ? v / len : Vector3.Zero;
    }

    public static Vector3 ClampMagnitude(Vector3 v, float max)
    {
        var len = v.Length();
        return len > max && len > 0f ? v * (max / len) : v;
    }

    /// <summary>Spherical interpolation of two directions, lengths interpolated linearly.</summary>
    public static Vector3 Slerp(Vector3 a, Vector3 b, float t)
    {
        t = Clamp01(t);
        var la = a.Length(); var lb = b.Length();
        // A vector of almost no length has no direction to turn, so the two are blended in a
        // straight line.
        if (la < 1e-9f || lb < 1e-9f) return Vector3.Lerp(a, b, t);
        var na = a / la; var nb = b / lb;
        // Rounding can push the dot product of unit vectors just past 1, where Acos returns NaN.
        var dot = Clamp(Vector3.Dot(na, nb), -1f, 1f);
        var theta = MathF.Acos(dot) * t;
        Vector3 dir;
        // Below about 1.8 degrees the perpendicular part is too small to normalise accurately, and
        // a straight blend is almost the same as the arc.
        if (dot > 0.9995f) dir = NormalizeSafe(Vector3.Lerp(na, nb, t));
        else
        {
            // Removing the part along na leaves the direction in the plane of both vectors that
            // points from na towards nb.
            var rel = nb - na * dot;
            if (rel.LengthSquared() < 1e-12f)
            {
                // Opposite directions: turn about any perpendicular axis.
                var axis = MathF.Abs(na.Y) < 0.99f ? Vector3.UnitY : Vector3.UnitX;
                rel = Vector3.Normalize(Vector3.Cross(axis, na));
            }
            else rel = Vector3.Normalize(rel);
            // theta already includes t, so this walks along the unit circle spanned by na and rel.
            dir = na * MathF.Cos(theta) + rel * MathF.Sin(theta);
        }
        return dir * (la + (lb - la) * t);
    }

    public static Vector3 ProjectOnPlane(Vector3 v, Vector3 planeNormal)
    {
        // Dividing by the squared length lets planeNormal have any length. A near-zero normal
        // defines no plane, and v comes back unchanged.
        var sq = planeNormal.LengthSquared();
        return sq < 1e-12f ? v : v - planeNormal * (Vector3.Dot(v, planeNormal) / sq);
    }

    public static Vector3 Project(Vector3 v, Vector3 onNormal)
    {
        var sq = onNormal.LengthSquared();
        return sq < 1e-12f ? Vector3.Zero : onNormal * (Vector3.Dot(v, onNormal) / sq);
    }

    /// <summary>Unsigned angle between two vectors in degrees (0..180).</summary>
    public static float Angle(Vector3 from, Vector3 to)
    {
        var denom = MathF.Sqrt(from.LengthSquared() * to.LengthSquared());
        if (denom < 1e-15f) return 0f;
        return MathF.Acos(Clamp(Vector3.Dot(from, to) / denom, -1f, 1f)) * Rad2Deg;
    }

    /// <summary>Angle from one vector to another, positive when turning clockwise seen from the axis' tip.</summary>
    public static float SignedAngle(Vector3 from, Vector3 to, Vector3 axis)
    {
        var angle = Angle(from, to);
        // With +Y as axis, +Z to +X gives +90 and the reverse -90. Parallel or opposite vectors
        // have no cross product and stay positive.
        return Vector3.Dot(axis, Vector3.Cross(from, to)) < 0f ? -angle : angle;
    }

    /// <summary>Rotation that turns +Z to forward and +Y as close as possible to up.</summary>
    public static Quaternion LookRotation(Vector3 forward, Vector3 up)
    {
        var f = NormalizeSafe(forward);
        if (f == Vector3.Zero) return Quaternion.Identity;
        // The order of the cross products sets the handedness: up x forward gives right (+Y x +Z =
        // +X), and forward x right gives the corrected up.
        var r = Vector3.Cross(up, f);
        if (r.LengthSquared() < 1e-12f)
        {
            // Forward is parallel to up: pick another up so the result stays defined.
            r = Vector3.Cross(MathF.Abs(f.Z) < 0.99f ? Vector3.UnitZ : Vector3.UnitX, f);
        }
        r = Vector3.Normalize(r);
        var u = Vector3.Cross(f, r);
        // System.Numerics multiplies row vectors, so the rows are where +X, +Y and +Z end up.
        var m = new Matrix4x4(
            r.X, r.Y, r.Z, 0,
            u.X, u.Y, u.Z, 0,
            f.X, f.Y, f.Z, 0,
            0, 0, 0, 1);
        return Quaternion.Normalize(Quaternion.CreateFromRotationMatrix(m));
    }

    public static Quaternion LookRotation(Vector3 forward) => LookRotation(forward, Vector3.UnitY);

    /// <summary>Rotation from Euler angles in degrees: Z first, then X, then Y.</summary>
    public static Quaternion Euler(float x, float y, float z)
    {
        var qx = Quaternion.CreateFromAxisAngle(Vector3.UnitX, x * Deg2Rad);
        var qy = Quaternion.CreateFromAxisAngle(Vector3.UnitY, y * Deg2Rad);
        var qz = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, z * Deg2Rad);
        // In a quaternion product the right-hand factor acts first, so qz is applied before qx and
        // qy. ToEuler relies on this order.
        return qy * qx * qz;
    }

    public static Quaternion Euler(Vector3 euler) => Euler(euler.X, euler.Y, euler.Z);

    /// <summary>Euler angles in degrees (each 0..360) of a rotation, the inverse of <see cref="Euler(float,float,float)"/>.</summary>
    public static Vector3 ToEuler(Quaternion q)
    {
        q = Quaternion.Normalize(q);
        // Roll turns about +Z and leaves it in place, so the rotated +Z shows pitch and yaw alone:
        // (sin y cos x, -sin x, cos y cos x).
        var f = Vector3.Transform(Vector3.UnitZ, q);
        var sinX = Clamp(-f.Y, -1f, 1f);
        float x, y, z;
        // Looking straight up or down, yaw and roll turn about the same line and cannot be
        // separated; the whole turn is given to yaw and roll is set to 0.
        if (MathF.Abs(sinX) > 0.99999f)
        {
            x = MathF.Asin(sinX);
            var r = Vector3.Transform(Vector3.UnitX, q);
            y = MathF.Atan2(-r.Z, r.X);
            z = 0f;
        }
        else
        {
            // Asin covers only -90..90, so other pitches come back as equivalent angles: (120, 0,
            // 0) returns as (60, 180, 180).
            x = MathF.Asin(sinX);
            y = MathF.Atan2(f.X, f.Z);
            var u = Vector3.Transform(Vector3.UnitY, q);
            var r = Vector3.Transform(Vector3.UnitX, q);
            z = MathF.Atan2(r.Y, u.Y);
        }
        return new Vector3(WrapDegrees(x * Rad2Deg), WrapDegrees(y * Rad2Deg), WrapDegrees(z * Rad2Deg));
    }

    static float WrapDegrees(float d)
    {
        // The remainder keeps the sign of d, hence the added turn for negatives. Values a hair
        // below 360 become 0, so rounding noise around zero does not read as a full turn.
        d %= 360f;
        if (d < 0f) d += 360f;
        if (d >= 359.9995f) d = 0f;
        return d;
    }

    public static Quaternion AngleAxis(float degrees, Vector3 axis)
        => Quaternion.CreateFromAxisAngle(NormalizeSafe(axis), degrees * Deg2Rad);

    /// <summary>Rotation that turns direction from onto direction to.</summary>
    public static Quaternion FromToRotation(Vector3 from, Vector3 to)
    {
        var a = NormalizeSafe(from); var b = NormalizeSafe(to);
        var dot = Vector3.Dot(a, b);
        if (dot > 0.999999f) return Quaternion.Identity;
        // For opposite directions the cross product vanishes and gives no axis, so a half turn is
        // made about any perpendicular one; +Y steps in when a lies along +X.
        if (dot < -0.999999f)
        {
            var axis = Vector3.Cross(Vector3.UnitX, a);
            if (axis.LengthSquared() < 1e-6f) axis = Vector3.Cross(Vector3.UnitY, a);
            return Quaternion.CreateFromAxisAngle(Vector3.Normalize(axis), MathF.PI);
        }
        var c = Vector3.Cross(a, b);
        // Cross product and 1 + dot are in the ratio of sine to cosine of half the angle, so
        // normalising gives the rotation without trigonometry. A zero-length input yields the
        // identity here.
        return Quaternion.Normalize(new Quaternion(c, 1f + dot));
    }

    /// <summary>Angle in degrees between two rotations.</summary>
    public static float Angle(Quaternion a, Quaternion b)
    {
        // q and -q are the same rotation, so the sign of the dot product is dropped; this keeps
        // the result in 0..180.
        var d = MathF.Min(MathF.Abs(Quaternion.Dot(Quaternion.Normalize(a), Quaternion.Normalize(b))), 1f);
        return 2f * MathF.Acos(d) * Rad2Deg;
    }

    public static Quaternion RotateTowards(Quaternion from, Quaternion to, float maxDegrees)
    {
        var angle = Angle(from, to);
        if (angle < 1e-4f) return to;
        // The fraction is the share of the angle allowed in this call: 30 of 90 degrees gives 1/3.
        // The limit of 1 stops it at the target.
        return Quaternion.Slerp(from, to, MathF.Min(1f, maxDegrees / angle));
    }

    public static Vector3 Rotate(Quaternion q, Vector3 v) => Vector3.Transform(v, q);
}
