using Kartwheel.Platform.Core;
using Kartwheel.Platform.Physics;

namespace Kartwheel.Game.Tracks.Objects;

/// <summary>
/// A box volume that reports what enters, stays in and leaves it, filtered by the tag of the
/// other object, and can switch off or destroy its own object after an accepted enter or exit.
/// </summary>
public class Trigger : Component
{
    /// <summary>What the trigger does to its own object after an accepted collider.</summary>
    public enum AfterInteraction
    {
        DisableOnEnter = 0,
        DisableOnExit = 1,
        DestroyOnEnter = 2,
        DestroyOnExit = 3,
        DoNothing = 4,
    }

    public const string KartTag = "Kart";

    /// <summary>Accepted tags; empty, or an empty entry, accepts everything.</summary>
    public string?[] tags = { KartTag };
    public AfterInteraction interactionType = AfterInteraction.DoNothing;
    /// <summary>Seconds between the accepted collider and the deactivation or destruction.</summary>
    public float destroyDelay;
    public SceneEvent<Collider> onEnter = new();
    public SceneEvent<Collider> onStay = new();
    public SceneEvent<Collider> onExit = new();

    BoxCollider? col;

    /// <summary>The volume: the box collider on this object.</summary>
    public BoxCollider? Volume => col;

    protected override void Awake()
    {
        // The volume belongs with the trigger; one is made when the object lacks it.
        col = GetComponent<BoxCollider>() ?? gameObject.AddComponent<BoxCollider>();
        col.enabled = true;
        col.isTrigger = true;
    }

    /// <summary>True when the collider's object carries one of the accepted tags.</summary>
    public bool ValidTag(Collider? other)
    {
        if (tags == null || tags.Length == 0) return true;
        var tag = other is null ? null : other.gameObject.tag;
        for (var i = 0; i < tags.Length; i++)
        {
            var t = tags[i];
            if (string.IsNullOrEmpty(t) || string.Equals(t, tag, StringComparison.Ordinal)) return true;
        }
        return false;
    }

    /// <summary>Deactivates this object; reached through a delayed call by name.</summary>
    public void Disable() => gameObject.SetActive(false);

    protected override void OnTriggerEnter(Collider other)
    {
        if (!ValidTag(other)) return;
        onEnter.Invoke(other);
        After(AfterInteraction.DestroyOnEnter, AfterInteraction.DisableOnEnter);
    }

    protected override void OnTriggerStay(Collider other)
    {
        if (ValidTag(other)) onStay.Invoke(other);
    }

    protected override void OnTriggerExit(Collider other)
    {
        if (!ValidTag(other)) return;
        onExit.Invoke(other);
        After(AfterInteraction.DestroyOnExit, AfterInteraction.DisableOnExit);
    }

    // Both are deferred, so every listener has run before the object goes.
    void After(AfterInteraction destroy, AfterInteraction disable)
    {
        if (interactionType == destroy) Destroy(gameObject, destroyDelay);
        else if (interactionType == disable) Invoke(nameof(Disable), destroyDelay);
    }
}
