namespace Kartwheel.Platform.Effects;

public enum SimulationSpace
{
    /// <summary>Particles move with the system's object.</summary>
    Local,
    /// <summary>Particles stay where they were emitted as the object moves on (trails, sparks).</summary>
    World,
}
