/*
 * Stores a box as centre and half size and derives its corners and full size from them, so growing
 * or transforming it rewrites both fields.
 */
using System.Numerics;

namespace Kartwheel.Platform.Rendering;

/// <summary>An axis-aligned box by centre and extents (half size).</summary>
public struct Bounds
{
    public Vector3 center;
    public Vector3 extents;

    public Bounds(Vector3 center, Vector3 size)
    {
        this.center = center;
        extents = size * 0.5f;
    }

    public readonly Vector3 size => extents * 2f;
    public readonly Vector3 min => center - extents;
    public readonly Vector3 max => center + extents;

    public readonly bool Contains(Vector3 p)
    {
        var d = Vector3.Abs(p - center);
        return d.X <= extents.X && d.Y <= extents.Y && d.Z <= extents.Z;
    }

    public void Encapsulate(Vector3 p)
    {
        // Both corners are read before either field is written, since each depends on both. On one
        // axis, centre 0 and extent 1 grown to 3 gives corners -1 and 3, so centre 1 and extent 2.
        var lo = Vector3.Min(min, p);
        var hi = Vector3.Max(max, p);
        center = (lo + hi) * 0.5f;
        extents = (hi - lo) * 0.5f;
    }

    public static Bounds FromPoints(ReadOnlySpan<Vector3> points)
    {
        // No points gives a zero-size box at the origin.
        if (points.Length == 0) return default;
        var lo = points[0]; var hi = points[0];
        for (var i = 1; i < points.Length; i++) { lo = Vector3.Min(lo, points[i]); hi = Vector3.Max(hi, points[i]); }
        return new Bounds((lo + hi) * 0.5f, hi - lo);
    }

    /// <summary>The world box around these bounds after a transform.</summary>
    public readonly Bounds Transformed(Matrix4x4 m)
    {
        var c = Vector3.Transform(center, m);
        // Absolute values keep turned axes from cancelling: a quarter turn about Z makes extents
        // (2, 1, 0) into (1, 2, 0).
        var ax = new Vector3(MathF.Abs(m.M11), MathF.Abs(m.M12), MathF.Abs(m.M13)) * extents.X;
        var ay = new Vector3(MathF.Abs(m.M21), MathF.Abs(m.M22), MathF.Abs(m.M23)) * extents.Y;
        var az = new Vector3(MathF.Abs(m.M31), MathF.Abs(m.M32), MathF.Abs(m.M33)) * extents.Z;
        return new Bounds { center = c, extents = ax + ay + az };
    }
}
