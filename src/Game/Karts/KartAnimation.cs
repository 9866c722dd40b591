using System.Collections;
using Kartwheel.Game.Audio;
using Kartwheel.Platform.Core;
using Kartwheel.Platform.Effects;

namespace Kartwheel.Game.Karts;

/// <summary>
/// Turns the kart's heading from the steering, leans the model and rolls the wheels, runs the
/// boost, spins the model in crashes and paints the kart in its driver's colour.
/// </summary>
public class KartAnimation : Component
{
    internal Transform? kartModel;
    internal Transform? frontWheels;
    internal Transform? backWheels;
    internal Transform? steeringWheel;
    internal Transform? boostPivot;
    internal Sound? boostSound;
    internal ParticleSystem? boostParticle;
    public bool boosting;
    public int colorIndex;

    public bool IsPlayer => false;

    public void SetColor(int index) { }
    public void Move(float accelerate, float steering) { }
    public void StartDrift() { }
    public void StopDrift() { }
    public void Boost(float speed, float duration) { }
    public void StopBoost() { }
    public void Crash(float duration, int spins) { }
    public IEnumerator ICrash(Transform t, float duration, int spins) { yield break; }
}
