using Kartwheel.Platform.Audio;
using Kartwheel.Platform.Core;

namespace Kartwheel.Game.Karts;

/// <summary>The player's engine: idle, run and boost loops gliding toward targets chosen from the kart's state.</summary>
public class KartAudio : Component
{
    internal float smoothSpeed = 1.5f;
    internal AudioClip? start;
    internal AudioClip? idle;
    internal AudioClip? run;
    internal AudioClip? boost;
    internal float idleVolume = 1f;
    internal float runVolume = 0.4f;
    internal float boostVolume = 0.6f;
    internal float runRandom = 0.1f;
    internal AudioMixerGroup? output;
    internal readonly List<AudioSource> sources = new(3);

    public void StartRaceCountDown() { }
    public void SetupSource(AudioSource source, AudioClip? clip) { }
    public void Idle() { }
    public void Run(float dir) { }
    public void Boost() { }
}
