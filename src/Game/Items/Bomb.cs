using System.Numerics;
using Kartwheel.Game.Karts;
using Kartwheel.Platform.Core;
using Kartwheel.Platform.Networking;
using Kartwheel.Platform.Physics;

namespace Kartwheel.Game.Items;

/// <summary>
/// A bomb: thrown ahead of its user (behind, when the user leads) and driven on faster than the
/// user's top speed, or dropped behind the kart. The first movable kart it touches is blown away
/// and loses 1 health; anything else its trigger accepts (a shield) sets it off harmlessly. For
/// its first second it leaves its user and the user's shield alone.
/// </summary>
public class Bomb : Item
{
    /// <summary>How long the bomb spares its own user.</summary>
    public const float SelfImmunity = 1f;
    public const float ExplosionRadius = 5f;

    /// <summary>Thrown and driven (true), or dropped behind the kart (false).</summary>
    internal bool move = true;
    /// <summary>Strength of the explosion push.</summary>
    internal float force = 50f;
    /// <summary>Drive speed and speed limit; the user's top speed plus a margin once used.</summary>
    protected internal float speed = 50f;
    internal Vector3 targetDir;
    internal bool exploded;
    internal float startTime;
    protected internal RigidBody? rb;

    public Vector3 TargetDir => targetDir;
    public bool Exploded => exploded;

    protected override void StartUp()
    {
        rb = GetComponent<RigidBody>();
        exploded = false;
        // Another player's bomb goes where that player's device says; it is only shown here.
        if (rb != null && user == null && GetComponent<NetworkView>() is { ViewId: not 0, IsMine: false })
        {
            rb.isKinematic = true;
            rb.useGravity = false;
        }
        targetDir = Vector3.Zero;
        if (rb != null && !rb.isKinematic)
        {
            rb.velocity = Vector3.Zero;
            rb.angularVelocity = Vector3.Zero;
        }
        // Onto its spawn point before the throw, so the push starts from there.
        if (user != null)
        {
            var point = move && user.rank != 1 ? user.frontItemSpawnPoint : user.backItemSpawnPoint;
            if (point != null) transform.SetPositionAndRotation(point.position, point.rotation);
        }
        base.StartUp();
        startTime = Time.time;
    }

    public override void Use(Kart? user)
    {
        base.Use(user);
        if (user == null) return;
        speed = (user.controller != null ? user.controller.maxSpeed : 0f) + 30f;
        targetDir = user.transform.forward * (user.rank == 1 ? -1f : 1f);
        if (move && rb != null) rb.AddForceAtPosition(targetDir * speed, rb.position + Vector3.UnitY * 1.5f, ForceMode.VelocityChange);
    }

    protected override void FixedUpdate()
    {
        if (!move || rb == null || !Live) return;
        rb.AddForce(targetDir * speed);
        var v = rb.velocity;
        if (v.LengthSquared() > speed * speed) rb.velocity = Vector3.Normalize(v) * speed;
    }

    /// <summary>True during the first second, while the bomb spares its user.</summary>
    protected bool Young => Time.time - startTime < SelfImmunity;

    public override void Interact(Collider? other)
    {
        base.Interact(other);
        if (!Live) return;
        var shield = Find<Shield>(other);
        if (shield != null && shield.user != null && shield.user == user && Young) return;
        if (!useable && Young) return;
        if (exploded) return;
        var kart = KartOf(other);
        if (kart != null)
        {
            // A kart that cannot move (crashed, not started, finished) is passed through.
            if (!kart.canMove) return;
            // A bomb that reaches the kart before its shield's volume still meets the shield first.
            var worn = kart.GetComponentInChildren<Shield>();
            if (worn != null && worn.Live && worn.user == kart)
            {
                exploded = true;
                if (worn.Stop(this)) return;
                exploded = false;
            }
            var body = kart.controller != null ? kart.controller.rb : null;
            if (body != null) body.AddExplosionForce(force, transform.position, ExplosionRadius, 1f, ForceMode.VelocityChange);
            kart.hitsTaken++;
            if (kart is IDamageable damageable) damageable.Damage(1);
        }
        exploded = true;
        DestroySelf();
    }
}
