using Kartwheel.Game.Util;
using Kartwheel.Platform.Core;
using Kartwheel.Platform.Effects;

namespace Kartwheel.Game.Pooling;

/// <summary>A pooled one-shot effect: plays each time it is handed out and frees itself once its systems have played out.</summary>
public sealed class PooledEffect : Component, IPooledObject
{
    ParticleSystem? system;
    // Worked out once: finding the child systems makes a list.
    float length = -1f;

    /// <summary>Seconds the last hand-out plays before the copy goes back to its pool.</summary>
    public float PlayTime { get; private set; }

    protected override void Awake()
    {
        system = GetComponent<ParticleSystem>();
        if (system != null) length = DestroySelf.EffectLength(system);
        PrepareInvoke(nameof(Disable));
    }

    public void ResetObj()
    {
        system ??= GetComponent<ParticleSystem>();
        CancelInvoke(nameof(Disable));
        if (system != null)
        {
            system.Stop();
            system.Clear();
            system.Play();
            if (length < 0f) length = DestroySelf.EffectLength(system);
            PlayTime = length;
        }
        else PlayTime = 1f;
        Invoke(nameof(Disable), PlayTime);
    }

    public void Disable() => gameObject.SetActive(false);
}
