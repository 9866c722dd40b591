using System.Numerics;
using Kartwheel.Platform.Core;
using Kartwheel.Platform.Motion;

namespace Kartwheel.Game.Track;

/// <summary>Moves its object along a smooth path at a constant speed (the intro camera, the homing rocket).</summary>
public class PathFollower : Component
{
    public enum UpdateMethod { EachFrame = 0, EachPhysicsStep = 1, AfterFrame = 2 }

    public SmoothPath? m_Path;
    public UpdateMethod m_UpdateMethod = UpdateMethod.EachFrame;
    public PositionUnits m_PositionUnits = PositionUnits.Distance;
    public float m_Speed;
    public float m_Position;
    internal Vector3 offset;
    internal bool setPositionAtStart = true;

    public void SetCartPosition(float distanceAlongPath) { }
}
