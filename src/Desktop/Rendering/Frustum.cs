/*
 * Builds six inward-facing planes from a row-vector view-projection matrix and tests boxes, given
 * as centre and half-size, against them; a box is rejected once it lies wholly behind one plane,
 * so one just outside a corner can still pass.
 */
using System.Numerics;
using Kartwheel.Platform.Rendering;

namespace Kartwheel.Desktop.Rendering;

/// <summary>The six planes of a view-projection, for culling boxes.</summary>
internal struct Frustum
{
    Vector4 p0, p1, p2, p3, p4, p5;

    public static Frustum FromViewProjection(Matrix4x4 m)
    {
        // Columns of the row-vector matrix are the rows of the GL one.
        var c0 = new Vector4(m.M11, m.M21, m.M31, m.M41);
        var c1 = new Vector4(m.M12, m.M22, m.M32, m.M42);
        var c2 = new Vector4(m.M13, m.M23, m.M33, m.M43);
        var c3 = new Vector4(m.M14, m.M24, m.M34, m.M44);
        return new Frustum
        {
            p0 = Normalize(c3 + c0), p1 = Normalize(c3 - c0),
            p2 = Normalize(c3 + c1), p3 = Normalize(c3 - c1),
            p4 = Normalize(c3 + c2), p5 = Normalize(c3 - c2),
        };
    }

    static Vector4 Normalize(Vector4 p)
    {
        var l = new Vector3(p.X, p.Y, p.Z).Length();
        return l > 1e-12f ? p / l : p;
    }

    public readonly bool Intersects(in Bounds b) => Intersects(b.center, b.extents);

    public readonly bool Intersects(Vector3 c, Vector3 e)
        => Inside(p0, c, e) && Inside(p1, c, e) && Inside(p2, c, e) && Inside(p3, c, e) && Inside(p4, c, e) && Inside(p5, c, e);

    static bool Inside(Vector4 p, Vector3 c, Vector3 e)
    {
        var n = new Vector3(p.X, p.Y, p.Z);
        // The second dot product is how far the box reaches along the normal. With plane (1, 0, 0,
        // 0), centre x -1 and extent x 2 the sum is -1 + 0 + 2 = 1, so the box is kept.
        return Vector3.Dot(n, c) + p.W + Vector3.Dot(Vector3.Abs(n), e) >= 0f;
    }
}
