using System.Numerics;
using Kartwheel.Platform.Core;
using Kartwheel.Platform.Effects;

namespace Kartwheel.Game.Pooling;

/// <summary>
/// Plays one-shot particle effects (an item's creation, hit and destruction) from pools, one per
/// effect template, so effects that go off all race long make nothing new once the pools have
/// grown. A copy turns itself off once its systems have played out.
/// </summary>
public static class EffectPool
{
    const int InitialSize = 4;

    static readonly Dictionary<SceneObject, string> names = new(32, ReferenceEqualityComparer.Instance);

    static EffectPool() => Engine.RegisterReset(names.Clear);

    /// <summary>Makes the effect's pool now (when a race scene starts), so the first time it plays costs nothing extra.</summary>
    public static void Prewarm(ParticleSystem? template)
    {
        if (template is null || !template) return;
        PoolManager.CreatePool(NameOf(template.gameObject), InitialSize, template.gameObject);
    }

    /// <summary>Plays a copy of the effect at a place with the template's own rotation; null for no template.</summary>
    public static PooledEffect? Play(ParticleSystem? template, Vector3 position)
    {
        if (template is null || !template) return null;
        var name = NameOf(template.gameObject);
        PoolManager.CreatePool(name, InitialSize, template.gameObject);
        var copy = PoolManager.Spawn(name, position, template.transform.rotation);
        if (copy is null) return null;
        var effect = copy.GetComponent<PooledEffect>();
        effect?.ResetObj();
        return effect;
    }

    static string NameOf(SceneObject prefab)
    {
        if (names.TryGetValue(prefab, out var name)) return name;
        // A name of its own per template: two templates may share a display name.
        name = $"Effect {names.Count + 1} {prefab.name}";
        names[prefab] = name;
        if (prefab.GetComponent<PooledEffect>() == null) prefab.AddComponent<PooledEffect>();
        return name;
    }
}
