namespace Kartwheel.Platform.Effects;

/// <summary>How many particles a playing system makes: a steady rate and bursts.</summary>
[Serializable]
public sealed class EmissionModule
{
    public bool enabled = true;
    /// <summary>Particles per second.</summary>
    public float rateOverTime = 10f;
    public List<ParticleBurst> bursts = new();

    public void SetBursts(params ParticleBurst[] list)
    {
        bursts.Clear();
        bursts.AddRange(list);
    }
}
