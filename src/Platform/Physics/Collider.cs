using Kartwheel.Platform.Core;

namespace Kartwheel.Platform.Physics;

/// <summary>A shape of a body or of the static world; a trigger reports overlaps instead of colliding.</summary>
public abstract class Collider : Component
{
    public bool isTrigger;
}
