using Kartwheel.Game.Karts;
using Kartwheel.Platform.Core;
using Kartwheel.Platform.Physics;

namespace Kartwheel.Game.Tracks.Objects;

/// <summary>
/// Base of everything on the track that reacts to being touched. It listens to its triggers and
/// turns their enter, stay or exit events into <see cref="Interact"/>, as its
/// <see cref="triggerType"/> says. Subclasses override <see cref="Interact"/>.
/// </summary>
public class Interactable : Component
{
    public TriggerType triggerType = TriggerType.OnVolumeEnter;

    /// <summary>The volumes it listens to; when empty at creation, the active triggers on this object and below.</summary>
    protected internal Trigger[] triggers = Array.Empty<Trigger>();

    /// <summary>The creation step; overrides call the base first.</summary>
    protected override void Awake()
    {
        if (triggers == null || triggers.Length == 0) triggers = GetComponentsInChildren<Trigger>();
        for (var i = 0; i < triggers.Length; i++)
        {
            var t = triggers[i];
            if (t is null) continue;
            t.onEnter.AddListener(OnEnter);
            t.onStay.AddListener(OnStay);
            t.onExit.AddListener(OnExit);
        }
        if (triggerType == TriggerType.OnCreation) Interact(null);
    }

    public virtual void OnEnter(Collider other)
    {
        if (triggerType == TriggerType.OnVolumeEnter) Interact(other);
    }

    public virtual void OnStay(Collider other)
    {
        if (triggerType == TriggerType.OnVolumeStay) Interact(other);
    }

    public virtual void OnExit(Collider other)
    {
        if (triggerType == TriggerType.OnVolumeExit) Interact(other);
    }

    /// <summary>The reaction; <paramref name="other"/> is the accepted collider, or none.</summary>
    public virtual void Interact(Collider? other) { }

    /// <summary>The kart on the collider's own object, or null (also for no collider).</summary>
    protected static Kart? KartOf(Collider? other) => other is null ? null : other.GetComponent<Kart>();
}
