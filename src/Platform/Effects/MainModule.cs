using Kartwheel.Platform.Mathematics;

namespace Kartwheel.Platform.Effects;

/// <summary>The main settings of a particle system.</summary>
[Serializable]
public sealed class MainModule
{
    /// <summary>Seconds of one cycle of emission.</summary>
    public float duration = 5f;
    public bool looping = true;
    /// <summary>Starts playing whenever the object becomes active.</summary>
    public bool playOnAwake = true;
    public FloatRange startDelay = 0f;
    public FloatRange startLifetime = 5f;
    public FloatRange startSpeed = 5f;
    public FloatRange startSize = 1f;
    /// <summary>Billboard roll in degrees.</summary>
    public FloatRange startRotation = 0f;
    public Color startColor = Color.white;
    /// <summary>Share of the world's gravity (9.81 down) that pulls the particles.</summary>
    public float gravityModifier;
    public SimulationSpace simulationSpace = SimulationSpace.Local;
    public float simulationSpeed = 1f;
    /// <summary>Runs in real time, so the effect goes on while the game is paused.</summary>
    public bool useUnscaledTime;
    public int maxParticles = 1000;
}
