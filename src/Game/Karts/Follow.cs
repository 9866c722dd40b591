using Kartwheel.Platform.Core;

namespace Kartwheel.Game.Karts;

/// <summary>Copies another object's world position and/or rotation onto this one every frame.</summary>
public sealed class Follow : Component
{
    public Transform? target;
    public bool position;
    public bool rotation;

    protected override void Update() => ApplyFollow();

    public void ApplyFollow()
    {
        if (target == null) return;
        if (position) transform.position = target.position;
        if (rotation) transform.rotation = target.rotation;
    }
}
