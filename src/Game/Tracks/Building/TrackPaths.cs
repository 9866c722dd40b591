using System.Numerics;
using Kartwheel.Game.Tracks.Placement;
using Kartwheel.Platform.Core;
using Kartwheel.Platform.Motion;

namespace Kartwheel.Game.Tracks.Building;

/// <summary>The smooth paths of a track scene: the track path over its points, and the intro flight.</summary>
static class TrackPaths
{
    public static void AttachTrackPath(BuiltTrack result, SceneObject path, Transform points)
    {
        var smooth = path.AddComponent<SmoothPath>();
        smooth.Looped = true;
        var builder = path.AddComponent<TrackPathBuilder>();
        builder.PointsHolder = points;
        builder.Offset = new Vector3(0f, TrackGeometry.PathLift, 0f);
        builder.OnStart = true;
        // Filled now as well, so the path is whole before the scene starts.
        builder.Generate();
    }

    public static void AttachIntroPath(BuiltTrack result, SceneObject path, Vector3[] points)
    {
        result.introPoints = points;
        var smooth = path.AddComponent<SmoothPath>();
        var waypoints = new Waypoint[points.Length];
        for (var i = 0; i < points.Length; i++) waypoints[i] = new Waypoint(points[i]);
        smooth.SetWaypoints(waypoints);
    }
}
