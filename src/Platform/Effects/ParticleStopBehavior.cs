namespace Kartwheel.Platform.Effects;

public enum ParticleStopBehavior
{
    /// <summary>No new particles; the living ones play out.</summary>
    StopEmitting,
    /// <summary>No new particles and the living ones vanish.</summary>
    StopEmittingAndClear,
}
