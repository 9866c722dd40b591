using System.Numerics;
using Kartwheel.Game.Karts;
using Kartwheel.Platform.Core;
using Kartwheel.Platform.Physics;

namespace Kartwheel.Game.Tracks.Objects;

/// <summary>
/// A volume where karts fall off or leave the track: a kart that enters is put back above the
/// last path point it passed, facing the next one, and crashes; its recovery gives back the
/// health it had before the fall.
/// </summary>
public class ResetTrigger : Interactable
{
    /// <summary>How high above the path point a kart is put back.</summary>
    public const float Lift = 1.5f;

    // Karts put back in the current physics step: a volume made of overlapping boxes may report
    // one kart from two of them at once, and a second fall in the same step would make the
    // recovery give back the emptied health.
    readonly List<Kart> resetThisStep = new();
    double stepTime = -1;

    public override void Interact(Collider? other)
    {
        base.Interact(other);
        var kart = KartOf(other);
        if (kart == null) return;
        if (Time.timeAsDouble != stepTime)
        {
            stepTime = Time.timeAsDouble;
            resetThisStep.Clear();
        }
        if (resetThisStep.Contains(kart)) return;
        resetThisStep.Add(kart);
        // Level, facing the next point (two equal points give no direction: the heading stays).
        if (kart.controller != null && kart.controller.rb != null) kart.controller.PutBack(kart.lastTarget + Vector3.UnitY * Lift, kart.target - kart.lastTarget);
        // Still down from a fall it has not recovered from (another volume, or the same one again
        // before the kart is clear of it): put back, but one fall is one crash.
        if (kart.hadFallen) return;
        kart.hadFallen = true;
        // Without a driver record the kart's own health stands for the full health.
        kart.Damage(kart.character != null ? kart.character.health : kart.CurHealth);
    }
}
