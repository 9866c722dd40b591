using Kartwheel.Platform.Core;
using Kartwheel.Platform.Effects;

namespace Kartwheel.Game.Util;

/// <summary>Removes its object after a delay: effect copies go away once they have played.</summary>
public sealed class DestroySelf : Component
{
    float time = 5f;

    /// <summary>Seconds before the object goes, when nothing on it says how long it plays.</summary>
    public float Time { get => time; set => time = value; }

    /// <summary>The delay that was scheduled at creation.</summary>
    public float Delay { get; private set; }

    protected override void Awake()
    {
        Delay = PlayLength();
        Invoke(nameof(Destroy), Delay);
    }

    public void Destroy() => Destroy(gameObject);

    /// <summary>How long is left to play on this object, or the set time when nothing plays here.</summary>
    float PlayLength()
    {
        var particles = GetComponent<ParticleSystem>();
        if (particles != null) return EffectLength(particles);
        return time;
    }

    /// <summary>
    /// What is left of one cycle of the effect and its child systems: the start delay, the
    /// emission time and the longest lifetime of the last particle, less what has played.
    /// </summary>
    internal static float EffectLength(ParticleSystem root)
    {
        var longest = 0f;
        foreach (var ps in root.GetComponentsInChildren<ParticleSystem>(true))
        {
            var m = ps.main;
            var speed = m.simulationSpeed > 0f ? m.simulationSpeed : 1f;
            var cycle = (MathF.Max(m.startDelay.min, m.startDelay.max) + m.duration + MathF.Max(m.startLifetime.min, m.startLifetime.max)) / speed;
            longest = MathF.Max(longest, cycle - ps.time / speed);
        }
        return MathF.Max(0f, longest);
    }
}
