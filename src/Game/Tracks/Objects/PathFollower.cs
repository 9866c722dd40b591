using System.Numerics;
using Kartwheel.Game.Race;
using Kartwheel.Platform.Core;
using Kartwheel.Platform.Motion;

namespace Kartwheel.Game.Tracks.Objects;

/// <summary>
/// Moves its object along a smooth path at a constant speed (the intro camera, the homing rocket).
/// An object far from its path point closes a fifth of the gap per update instead of jumping.
/// </summary>
public class PathFollower : Component
{
    public enum UpdateMethod { EachFrame = 0, EachPhysicsStep = 1, AfterFrame = 2 }

    /// <summary>Beyond this squared distance from its path point the object eases in rather than snapping.</summary>
    const float SnapDistanceSq = 1f;
    const float ApproachFactor = 0.2f;

    public SmoothPath? m_Path;
    public UpdateMethod m_UpdateMethod = UpdateMethod.EachFrame;
    public PositionUnits m_PositionUnits = PositionUnits.Distance;
    /// <summary>Advance per second, in <see cref="m_PositionUnits"/>.</summary>
    public float m_Speed;
    /// <summary>Current place along the path, in <see cref="m_PositionUnits"/>.</summary>
    public float m_Position;
    internal Vector3 offset;
    internal bool setPositionAtStart = true;

    protected override void Awake()
    {
        if (m_Path == null) m_Path = GameManager.I?.FindTrackPath();
        if (m_Path == null) return;
        if (setPositionAtStart)
        {
            // Always a distance here, whatever the follower's units; the first placement brings it into range.
            var closest = m_Path.FindClosestPoint(transform.position, 0, -1, 10);
            m_Position = m_Path.FromPathUnits(closest, PositionUnits.Distance);
        }
        SetCartPosition(m_Position);
    }

    protected override void Update()
    {
        if (m_UpdateMethod == UpdateMethod.EachFrame) SetCartPosition(m_Position + m_Speed * Time.deltaTime);
    }

    protected override void FixedUpdate()
    {
        if (m_UpdateMethod == UpdateMethod.EachPhysicsStep) SetCartPosition(m_Position + m_Speed * Time.deltaTime);
    }

    protected override void LateUpdate()
    {
        if (m_UpdateMethod == UpdateMethod.AfterFrame) SetCartPosition(m_Position + m_Speed * Time.deltaTime);
    }

    /// <summary>Places the object at a position along the path, given in <see cref="m_PositionUnits"/>.</summary>
    public void SetCartPosition(float distanceAlongPath)
    {
        var path = m_Path;
        if (path == null) return;
        m_Position = path.StandardizeUnit(distanceAlongPath, m_PositionUnits);
        var goal = path.EvaluatePositionAtUnit(m_Position, m_PositionUnits) + offset;
        var t = transform;
        var current = t.position;
        if (Vector3.DistanceSquared(current, goal) >= SnapDistanceSq) goal = Vector3.Lerp(current, goal, ApproachFactor);
        t.SetPositionAndRotation(goal, path.EvaluateOrientationAtUnit(m_Position, m_PositionUnits));
    }
}
