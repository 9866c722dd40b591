using System.Numerics;
using Kartwheel.Platform.Mathematics;
using Kartwheel.Platform.Physics;

namespace Kartwheel.Game.Tracks.Objects;

/// <summary>
/// A patch of road that boosts a kart driving onto it in the pad's direction (its forward axis).
/// A kart that touches it from the far side of its centre line gets nothing.
/// </summary>
public class BoostPad : Interactable
{
    /// <summary>Speed the kart is set to at the start of the boost.</summary>
    internal float speed = 200f;
    /// <summary>Seconds the boost lasts.</summary>
    internal float boostDuration = 1.5f;

    public float Speed { get => speed; set => speed = value; }
    public float BoostDuration { get => boostDuration; set => boostDuration = value; }

    public override void Interact(Collider? other)
    {
        if (other is null) return;
        // Positions only, on the level: which side of the centre line the kart touched it from.
        var toPad = MathX.ProjectOnPlane(transform.position - other.transform.position, Vector3.UnitY);
        if (Vector3.Dot(toPad, transform.forward) < 0f) return;
        var kart = KartOf(other);
        if (kart != null && kart.anim != null) kart.anim.Boost(speed, boostDuration);
    }
}
