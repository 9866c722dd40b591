namespace Kartwheel.Game.Pool;

/// <summary>
/// What a pooled particle needs of the particle system on its object: its main duration, and
/// play and stop.
/// </summary>
public interface IParticleEffect
{
    float Duration { get; }
    void Play();
    void Stop();
}
