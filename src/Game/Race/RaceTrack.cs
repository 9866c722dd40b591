using Kartwheel.Platform.Motion;

namespace Kartwheel.Game.Race;

/// <summary>The race's track path as the laps and standings read it.</summary>
internal static class RaceTrack
{
    public static SmoothPath? Path
    {
        get
        {
            var gm = GameManager.I;
            return gm != null && gm.trackPath != null ? gm.trackPath : null;
        }
    }

    /// <summary>Waypoints of the track path; 0 without one.</summary>
    public static int WaypointCount
    {
        get
        {
            var p = Path;
            return p != null ? p.WaypointCount : 0;
        }
    }
}
