using System.Numerics;
using Kartwheel.Platform.Mathematics;

namespace Kartwheel.Game.Tracks.Building;

/// <summary>The road at one place along the centre line: where it is, which way it runs and how it lies.</summary>
public readonly struct TrackFrame
{
    public readonly Vector3 position;
    /// <summary>Along the road, following its slope.</summary>
    public readonly Vector3 forward;
    /// <summary>Across the road to the right, tilted by the banking.</summary>
    public readonly Vector3 right;
    /// <summary>The road's surface normal.</summary>
    public readonly Vector3 up;
    public readonly float width;
    public readonly float banking;
    /// <summary>Units along the centre line from its first point.</summary>
    public readonly float distance;

    public TrackFrame(Vector3 position, Vector3 forward, Vector3 right, Vector3 up, float width, float banking, float distance)
    {
        this.position = position;
        this.forward = forward;
        this.right = right;
        this.up = up;
        this.width = width;
        this.banking = banking;
        this.distance = distance;
    }

    public Vector3 LeftEdge => position - right * (width * 0.5f);
    public Vector3 RightEdge => position + right * (width * 0.5f);

    /// <summary>A point across the road: lateral units to the right (negative to the left), raised along the road's normal.</summary>
    public Vector3 Across(float lateral, float lift = 0f) => position + right * lateral + up * lift;

    /// <summary>Facing along the road, standing on it.</summary>
    public System.Numerics.Quaternion Rotation => MathX.LookRotation(forward, up);

    /// <summary>Facing along the road, upright.</summary>
    public System.Numerics.Quaternion FlatRotation => MathX.LookRotation(new Vector3(forward.X, 0f, forward.Z), Vector3.UnitY);
}
