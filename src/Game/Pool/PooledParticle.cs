using Kartwheel.Platform.Core;
using Kartwheel.Platform.Diagnostics;

namespace Kartwheel.Game.Pool;

/// <summary>
/// A pooled particle effect: plays when handed out and turns itself off after the system's
/// duration (1 s without a system), which frees it in its pool. The switch-off is scheduled
/// once, when the copy is made.
/// </summary>
public sealed class PooledParticle : Component, IPooledObject
{
    IParticleEffect? system;

    protected override void Awake()
    {
        system = GetComponent<IParticleEffect>();
        Invoke(nameof(Disable), system?.Duration ?? 1f);
    }

    public void ResetObj() => system?.Play();

    public void Disable()
    {
        if (system is not null)
        {
            Log.Info("Disabled: " + gameObject.name);
            system.Stop();
        }
        gameObject.SetActive(false);
    }
}
