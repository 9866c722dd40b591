using System.Numerics;
using Kartwheel.Game.Audio;
using Kartwheel.Platform.Core;
using Kartwheel.Platform.Effects;
using Kartwheel.Platform.Mathematics;
using Kartwheel.Platform.Physics;

namespace Kartwheel.Game.Items;

/// <summary>
/// A shield: rides on its user inside a ring of pieces and stops the first item of another kart
/// that touches it (or its user's own, after its first second); that item and the shield go
/// together. A kart wears one shield at most: a new one replaces the old.
/// </summary>
public class Shield : Item
{
    /// <summary>How long the shield lets its user's own items through.</summary>
    public const float SelfImmunity = 1f;

    static readonly List<Shield> worn = new();

    /// <summary>One piece of the ring; copies are placed round the kart.</summary>
    internal SceneObject? shieldGFX;
    internal ParticleSystem? hitEffect;
    internal Sound? hitSound;
    internal float raduis = 3f;
    /// <summary>Pieces in the ring (looks only: one hit ends the shield).</summary>
    internal int shields = 3;
    internal float useTime;
    /// <summary>The ring's pieces, kept from one hand-out of a pooled copy to the next.</summary>
    internal List<SceneObject> pieces = new();

    public IReadOnlyList<SceneObject> Pieces => pieces;

    /// <summary>The ring is made with the copy (a pool makes its copies before the race), and only laid out when worn.</summary>
    protected override void Awake()
    {
        base.Awake();
        BuildPieces();
    }

    protected override void StartUp()
    {
        base.StartUp();
        if (user == null) return;
        user.gameObject.GetComponentsInChildren(worn, true);
        for (var i = 0; i < worn.Count; i++)
            if (worn[i] != this && worn[i].Live) worn[i].Discard();
        worn.Clear();
        var t = transform;
        t.SetPositionAndRotation(user.transform.position, user.transform.rotation);
        t.SetParent(user.transform, true);
        useTime = Time.time;
        UpdateGFX();
    }

    /// <summary>Lays out the ring: piece k at k × 360 / shields degrees from the world's forward axis, facing out.</summary>
    public void UpdateGFX()
    {
        if (shieldGFX == null || shields <= 0) return;
        BuildPieces();
        var centre = transform.position;
        for (var k = 0; k < pieces.Count; k++)
        {
            var angle = k * 360f / shields * MathX.Deg2Rad;
            var dir = new Vector3(MathF.Sin(angle), 0f, MathF.Cos(angle));
            pieces[k].transform.SetPositionAndRotation(centre + dir * raduis, MathX.LookRotation(dir, Vector3.UnitY));
        }
    }

    void BuildPieces()
    {
        if (shieldGFX == null || shields <= 0 || pieces.Count == shields) return;
        for (var i = 0; i < pieces.Count; i++)
            if (pieces[i] != null) Destroy(pieces[i]);
        pieces.Clear();
        for (var k = 0; k < shields; k++)
        {
            var piece = Instantiate(shieldGFX, transform);
            piece.SetActive(true);
            pieces.Add(piece);
        }
    }

    public override void Interact(Collider? other)
    {
        base.Interact(other);
        var item = Find<Item>(other);
        if (item == null || item == this) return;
        Stop(item);
    }

    /// <summary>
    /// Stops an item that touched the shield or the kart wearing it: both go, with the shield's
    /// hit sound and effect. False (nothing happens) when the shield is already gone, or for its
    /// user's own item during its first second.
    /// </summary>
    public bool Stop(Item item)
    {
        if (!Live) return false;
        if (item.user != null && item.user == user && Time.time - useTime < SelfImmunity) return false;
        PlaySFX(hitSound);
        PlayEffect(hitEffect, transform.position);
        item.DestroySelf();
        DestroySelf();
        return true;
    }
}
