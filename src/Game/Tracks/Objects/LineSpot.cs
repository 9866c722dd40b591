using System.Numerics;

namespace Kartwheel.Game.Tracks.Objects;

/// <summary>
/// One place along the racing line: the flat road point, its flat sideways direction, the line's
/// offset there and half the road's width. Points across the road come from it without finding
/// the road again.
/// </summary>
public readonly struct LineSpot
{
    readonly Vector3 position;
    readonly Vector3 right;

    public LineSpot(Vector3 position, Vector3 right, float offset, float halfWidth)
    {
        this.position = position;
        this.right = right;
        Offset = offset;
        HalfWidth = halfWidth;
    }

    /// <summary>The line's sideways offset from the centre (right positive).</summary>
    public float Offset { get; }

    public float HalfWidth { get; }

    /// <summary>The flat point of the line moved sideways by <paramref name="shift"/> more.</summary>
    public Vector3 Point(float shift)
    {
        var p = position + right * (Offset + shift);
        p.Y = 0f;
        return p;
    }
}
