using Kartwheel.Platform.Content;

namespace Kartwheel.Platform.Physics;

/// <summary>
/// Surface of a collider: friction and bounciness. Shared by every collider that uses it; a
/// collider reads it when it is assigned. Where two surfaces touch, the larger friction and the
/// larger bounciness of the two apply. A body with several colliders uses the first one's.
/// </summary>
public sealed class PhysicMaterial : DataAsset
{
    public const float DefaultFriction = 0.6f;

    /// <summary>Coulomb friction coefficient, 0 (ice) and up.</summary>
    public float friction = DefaultFriction;

    /// <summary>0 (no bounce) to 1 (fully elastic).</summary>
    public float bounciness;

    public PhysicMaterial() { }

    public PhysicMaterial(string name, float friction = DefaultFriction, float bounciness = 0f)
    {
        this.name = name;
        this.friction = friction;
        this.bounciness = bounciness;
    }

    public override void Validate(List<string> errors)
    {
        if (!(friction >= 0f) || float.IsInfinity(friction)) errors.Add("friction: must be 0 or more");
        if (!(bounciness >= 0f && bounciness <= 1f)) errors.Add("bounciness: must be between 0 and 1");
    }

    internal static float FrictionOf(PhysicMaterial? m)
        => m == null || !(m.friction >= 0f) || float.IsInfinity(m.friction) ? DefaultFriction : m.friction;

    internal static float BouncinessOf(PhysicMaterial? m)
        => m == null || !(m.bounciness >= 0f) ? 0f : MathF.Min(m.bounciness, 1f);
}
