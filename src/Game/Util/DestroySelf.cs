using Kartwheel.Platform.Audio;
using Kartwheel.Platform.Core;
using Kartwheel.Platform.Effects;

namespace Kartwheel.Game.Util;

/// <summary>
/// Removes its object after a delay: effect copies go away once they have played. An object
/// with a particle system waits for its systems to play out; one with a sound (and no
/// particles) waits for the sound's end; anything else waits <see cref="Time"/> seconds.
/// </summary>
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
        var audio = GetComponent<AudioSource>();
        // A looping sound never ends by itself, so it keeps the set time.
        if (audio != null && audio.clip != null && !audio.loop && MathF.Abs(audio.pitch) > 1e-3f)
            return MathF.Max(0f, (audio.clip.length - audio.time) / MathF.Abs(audio.pitch));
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
