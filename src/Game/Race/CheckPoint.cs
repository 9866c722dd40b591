using Kartwheel.Game.Tracks.Objects;
using Kartwheel.Platform.Physics;

namespace Kartwheel.Game.Race;

/// <summary>One gate of the checkpoint ring; its number is its sibling index under the ring.</summary>
public class CheckPoint : Interactable
{
    public TrackCheckpoints? trackCheckpoints;

    protected override void Awake()
    {
        base.Awake();
        trackCheckpoints = GetComponentInParent<TrackCheckpoints>(true);
    }

    public override void Interact(Collider? other)
    {
        if (trackCheckpoints == null) return;
        var kart = KartOf(other);
        if (kart != null) trackCheckpoints.CheckOrdre(kart, transform.GetSiblingIndex());
    }
}
