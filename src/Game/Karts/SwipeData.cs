using System.Numerics;

namespace Kartwheel.Game.Karts;

/// <summary>The last stroke as <see cref="SwipeInput.GetSwipe"/> reports it; y points up.</summary>
public struct SwipeData
{
    public Vector2 dir;
    public Vector2 delta;
    public float sqrStrength;
    public float time;
}
