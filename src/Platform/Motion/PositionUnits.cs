namespace Kartwheel.Platform.Motion;

/// <summary>How a place along a smooth path is measured.</summary>
public enum PositionUnits
{
    /// <summary>Waypoint index, fractional between waypoints: 0 at the first, 1 at the second, …</summary>
    PathUnits = 0,
    /// <summary>World units along the path from its start.</summary>
    Distance = 1,
    /// <summary>0 at the start, 1 at the end, by distance.</summary>
    Normalized = 2,
}
