using System.Numerics;
using Kartwheel.Platform.Core;
using Kartwheel.Platform.Motion;

namespace Kartwheel.Game.Layout;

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
        for (var i = 0; i < n; i++) points[i] = new Waypoint(pointsHolder.GetChild(i).position + offset, 0f);
        path.SetWaypoints(points);
    }
}
