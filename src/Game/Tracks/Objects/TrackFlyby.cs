using System.Numerics;
using Kartwheel.Platform.Core;
using Kartwheel.Platform.Mathematics;
using Kartwheel.Platform.Motion;

namespace Kartwheel.Game.Tracks.Objects;

/// <summary>
/// Flies its object along a path at a steady speed, looking ahead, round and round: a look at
/// a track without a race (the window's track view, menu backdrops).
/// </summary>
public sealed class TrackFlyby : Component
{
    /// <summary>The path to fly; the scene's intro camera path when not set.</summary>
    public SmoothPath? path;
    /// <summary>Units per second along the path.</summary>
    public float speed = 22f;
    /// <summary>How far ahead along the path it looks.</summary>
    public float lookAhead = 25f;
    float distance;

    protected override void Start()
    {
        if (path == null) path = SceneObject.Find("Intro Camera Path")?.GetComponent<SmoothPath>();
    }

    protected override void LateUpdate()
    {
        if (path == null || path.WaypointCount < 2) return;
        var length = path.PathLength;
        if (length <= 0f) return;
        distance = (distance + speed * Time.deltaTime) % length;
        var here = path.EvaluatePositionAtUnit(distance, PositionUnits.Distance);
        var ahead = path.EvaluatePositionAtUnit(MathF.Min(distance + lookAhead, length), PositionUnits.Distance);
        var look = ahead - here;
        transform.SetPositionAndRotation(here, look.LengthSquared() > 1e-4f ? MathX.LookRotation(look - Vector3.UnitY * 2f) : transform.rotation);
    }
}
