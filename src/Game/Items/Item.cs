using System.Numerics;
using Kartwheel.Game.Audio;
using Kartwheel.Game.Karts;
using Kartwheel.Game.Pooling;
using Kartwheel.Game.Race;
using Kartwheel.Game.Tracks.Objects;
using Kartwheel.Platform.Core;
using Kartwheel.Platform.Effects;
using Kartwheel.Platform.Networking;
using Kartwheel.Platform.Physics;
using Kartwheel.Platform.Rendering;

namespace Kartwheel.Game.Items;

/// <summary>
/// What an item box hands out. The box makes a copy in front of the kart and sets its
/// <see cref="user"/>; from then on the item runs by itself: it plays its creation effect and
/// sound, does its work (<see cref="Use"/>) and destroys itself when its lifetime runs out, or
/// earlier when it hits or is hit. Copies without a user (those the network makes on the other
/// devices) only show themselves, touch, and go.
/// </summary>
public class Item : Interactable
{
    /// <summary>The template made through the network in online races; used when it carries a network view.</summary>
    public Item? onlineVersion;
    protected internal Sound? createSound;
    protected internal Sound? destroySound;
    protected internal ParticleSystem? createEffect;
    protected internal ParticleSystem? destroyEffect;
    /// <summary>The item's picture on the HUD and in the box's roulette.</summary>
    public Sprite? icon;
    /// <summary>Seconds after start-up at which the item destroys itself; 0 or less never.</summary>
    protected internal float lifeTime = 60f;
    /// <summary>The kart that released the item; none on copies made by the network.</summary>
    public Kart? user;
    /// <summary>Set by every touch: false when it was the user's own kart.</summary>
    protected bool useable;

    /// <summary>The pool the copy goes back to instead of being destroyed; none for a plain copy.</summary>
    [NonSerialized] internal Transform? home;
    [NonSerialized] bool launched;
    [NonSerialized] bool gone;

    /// <summary>True from the start-up until the item destroyed itself.</summary>
    public bool Live => launched && !gone;

    /// <summary>The start-up of a copy dropped into a scene or made by the network: nobody launched it.</summary>
    protected override void Start() => Launch();

    // Found when the copy is made (a pool makes its copies before the race), not at its first use.
    protected override void Awake()
    {
        base.Awake();
        PrepareInvoke(nameof(DestroySelf));
    }

    protected override void OnEnable()
    {
        // A pooled copy is launched afresh at each hand-out.
        launched = false;
        gone = false;
    }

    protected override void OnDisable() => CancelInvoke(nameof(DestroySelf));

    /// <summary>Runs the start-up once per hand-out: the box calls it right after setting the user, before the item's first frame.</summary>
    public void Launch()
    {
        if (launched) return;
        launched = true;
        gone = false;
        StartUp();
    }

    /// <summary>The start-up step: creation effect and sound, then the item's work.</summary>
    protected virtual void StartUp()
    {
        PlayEffect(createEffect);
        PlaySFX(createSound);
        Use(user);
    }

    /// <summary>Starts the item's work for its user and its lifetime.</summary>
    public virtual void Use(Kart? user)
    {
        this.user = user;
        CancelInvoke(nameof(DestroySelf));
        if (lifeTime > 0f) Invoke(nameof(DestroySelf), lifeTime);
    }

    public override void Interact(Collider? other)
    {
        var kart = KartOf(other);
        useable = !(kart != null && user != null && kart == user);
    }

    /// <summary>Destruction sound and effect, then the item goes (back to its pool, or away on every device that has it).</summary>
    public void DestroySelf()
    {
        if (gone) return;
        gone = true;
        CancelInvoke(nameof(DestroySelf));
        PlaySFX(destroySound);
        PlayEffect(destroyEffect);
        OnDestroyed();
        Release();
    }

    /// <summary>Goes at once, without its destruction sound and effect (a shield replaced by a newer one).</summary>
    public void Discard()
    {
        if (gone) return;
        gone = true;
        CancelInvoke(nameof(DestroySelf));
        OnDestroyed();
        Release();
    }

    /// <summary>Called as the item goes, before it is released; items that hold on to something let go here.</summary>
    protected virtual void OnDestroyed() { }

    void Release()
    {
        if (home != null)
        {
            transform.SetParent(home, true);
            gameObject.SetActive(false);
            return;
        }
        var view = GetComponent<NetworkView>();
        // The owner takes it off every device; a copy of someone else's goes only here.
        if (view != null && view.ViewId != 0 && view.IsMine) NetworkService.Destroy(gameObject);
        else Destroy(gameObject);
    }

    public void PlayEffect(ParticleSystem? effect) => PlayEffect(effect, transform.position);

    public void PlayEffect(ParticleSystem? effect, Vector3 pos) => EffectPool.Play(effect, pos);

    /// <summary>Flat for the player's own items, otherwise at the item and following it.</summary>
    public void PlaySFX(Sound? sound)
    {
        if (sound is null) return;
        if (user != null && user == GameManager.player) sound.Play();
        else sound.Play(transform);
    }

    /// <summary>The item on a collider's object or above it.</summary>
    protected static T? Find<T>(Collider? other) where T : Component
        => other is null ? null : other.GetComponentInParent<T>();
}
