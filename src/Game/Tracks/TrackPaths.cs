using System.Numerics;
using Kartwheel.Platform.Core;

namespace Kartwheel.Game.Tracks;

/// <summary>The smooth paths of a track scene: the track path over its points, and the intro flight.</summary>
static class TrackPaths
{
    public static void AttachTrackPath(BuiltTrack result, SceneObject path, Transform points)
    {
    }

    public static void AttachIntroPath(BuiltTrack result, SceneObject path, Vector3[] points)
    {
        result.introPoints = points;
    }
}
