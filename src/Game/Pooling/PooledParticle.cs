using Kartwheel.Platform.Core;
using Kartwheel.Platform.Diagnostics;
using Kartwheel.Platform.Effects;

namespace Kartwheel.Game.Pooling;

/// <summary>
/// A pooled particle effect: plays when handed out and turns itself off after the system's
/// main duration (1 s without a system), which frees it in its pool. The switch-off is
/// scheduled once, when the copy is made.
/// </summary>
public sealed class PooledParticle : Component, IPooledObject
{
    ParticleSystem? system;

    protected override void Awake()
    {
        system = GetComponent<ParticleSystem>();
        Invoke(nameof(Disable), system is null ? 1f : system.main.duration);
    }

    public void ResetObj() => system?.Play();

    public void Disable()
    {
        if (system is not null && system)
        {
            Log.Info("Disabled: " + gameObject.name);
            system.Stop();
        }
        gameObject.SetActive(false);
    }
}
