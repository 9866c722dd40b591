namespace Kartwheel.Platform.Rendering;

/// <summary>Graphics quality, switched at run time (High: shadow map and MSAA; Low: fewer particles).</summary>
public static class QualitySettings
{
    static QualityLevel level = QualityLevel.Medium;

    public static readonly string[] names = { "Low", "Medium", "High" };

    public static event Action<QualityLevel>? changed;

    public static QualityLevel Level => level;

    public static int GetQualityLevel() => (int)level;

    public static void SetQualityLevel(int index)
    {
        var l = (QualityLevel)Math.Clamp(index, 0, names.Length - 1);
        if (l == level) return;
        level = l;
        changed?.Invoke(l);
    }

    /// <summary>Share of particles emitted at this level.</summary>
    public static float ParticleFactor => level switch { QualityLevel.Low => 0.4f, QualityLevel.Medium => 0.75f, _ => 1f };

    internal static void Reset()
    {
        level = QualityLevel.Medium;
        changed = null;
    }
}
