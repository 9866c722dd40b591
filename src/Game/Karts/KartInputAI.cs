using System.Numerics;

namespace Kartwheel.Game.Karts;

/// <summary>The computer driver: steers toward the target direction, drifts through sharp turns, uses items after a delay.</summary>
public class KartInputAI : KartInput
{
    internal float driftThreshold = 0.3f;
    internal Vector2 useItemDelayMinMax = new(1f, 3f);
    float accelerate;
    float steer;
    int braking;
    bool usingItem;

    protected override void SendInput() { }

    public void UseItem() { }

    internal (float, float, int, bool) Internals => (accelerate, steer, braking, usingItem);
}
