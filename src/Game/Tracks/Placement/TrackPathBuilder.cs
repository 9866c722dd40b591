using System.Numerics;
using Kartwheel.Game.Util;
using Kartwheel.Platform.Core;
using Kartwheel.Platform.Mathematics;
using Kartwheel.Platform.Motion;
using Kartwheel.Platform.Rendering;

namespace Kartwheel.Game.Tracks.Placement;

/// <summary>
/// Fills the smooth path on its object with one waypoint per child of a holder, raised by an
/// offset. The waypoints are world positions, so the path's object stays at the origin.
/// </summary>
public sealed class TrackPathBuilder : Component
{
    Transform? pointsHolder;
    Vector3 offset = new(0f, 6f, 0f);
    bool onStart;
    SmoothPath? path;
    Vector3[] drawn = Array.Empty<Vector3>();
    float marker;

    /// <summary>Its children, in sibling order, give the waypoints.</summary>
    public Transform? PointsHolder { get => pointsHolder; set => pointsHolder = value; }

    /// <summary>Added to every waypoint.</summary>
    public Vector3 Offset { get => offset; set => offset = value; }

    /// <summary>Also build the path when the scene is created.</summary>
    public bool OnStart { get => onStart; set => onStart = value; }

    public SmoothPath? Path { get => path; set => path = value; }

    protected override void Awake()
    {
        path = GetComponent<SmoothPath>();
        if (onStart) Generate();
    }

    public void Generate()
    {
        if (path == null) path = GetComponent<SmoothPath>();
        if (path == null || pointsHolder == null) return;
        var n = pointsHolder.childCount;
        var points = new Waypoint[n];
        drawn = new Vector3[n];
        for (var i = 0; i < n; i++)
        {
            drawn[i] = pointsHolder.GetChild(i).position;
            points[i] = new Waypoint(drawn[i] + offset, 0f);
        }
        path.SetWaypoints(points);
    }

    /// <summary>The developer overlay (F3): the ring of points with a marker running along each segment.</summary>
    protected override void LateUpdate()
    {
        if (!DebugDraw.enabled || drawn.Length == 0) return;
        marker = (marker + 0.4f * Time.unscaledDeltaTime) % 1f;
        Utils.DrawPath(drawn, offset, 0.6f, marker, Color.green, Color.magenta);
    }
}
