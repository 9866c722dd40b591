using System.Numerics;
using Kartwheel.Platform.Core;
using Kartwheel.Platform.Rendering;

namespace Kartwheel.Game.Tracks.Placement;

/// <summary>
/// Lays out the start grid: the children become the grid slots, in two rows across the track,
/// facing like the holder. The race puts its karts on these slots in sibling order.
/// </summary>
public sealed class TrackStartPositions : Component
{
    float trackWidth = 25f;
    float trackHeight = 10f;
    int pointsInRow = 4;

    /// <summary>Width of the grid across the track.</summary>
    public float TrackWidth { get => trackWidth; set { trackWidth = value; Setup(); } }

    /// <summary>Distance between the two rows along the holder's forward axis.</summary>
    public float TrackHeight { get => trackHeight; set { trackHeight = value; Setup(); } }

    /// <summary>Slots in the first row (at least 1).</summary>
    public int PointsInRow { get => pointsInRow; set { pointsInRow = Math.Max(1, value); Setup(); } }

    protected override void Awake() => Setup();

    public void Setup()
    {
        var n = transform.childCount;
        if (n == 0) return;
        var p = transform.position;
        var right = transform.right;
        var forward = transform.forward;
        for (var i = 0; i < n; i++)
        {
            var child = transform.GetChild(i);
            child.gameObject.name = $"StartPosition ({i + 1})";
            child.position = SlotPosition(p, right, forward, n, i, trackWidth, trackHeight, pointsInRow);
            child.localRotation = Quaternion.Identity;
        }
    }

    /// <summary>Where slot i of n stands for a holder at p with the given axes and sizes.</summary>
    public static Vector3 SlotPosition(Vector3 p, Vector3 right, Vector3 forward, int n, int i, float trackWidth, float trackHeight, int pointsInRow)
    {
        var perRow = Math.Max(1, pointsInRow);
        var start = p - right * trackWidth * 0.5f;
        if (i >= perRow) start += forward * trackHeight;
        // Sized for two rows of n / 2; with exactly two slots that has no width, so they take the two edges.
        var divisor = n * 0.5f - 1f;
        var column = divisor == 0f ? trackWidth : trackWidth * 1f / divisor;
        return start + right * column * (i % perRow);
    }

    protected override void LateUpdate()
    {
        if (DebugDraw.enabled) LayoutOverlay.Draw(transform, trackWidth);
    }
}
