namespace Kartwheel.Platform.Effects;

/// <summary>Tints each particle by a gradient over its life (multiplying its start colour).</summary>
[Serializable]
public sealed class ColorOverLifetimeModule
{
    public bool enabled;
    public ColorGradient color = new();
}
