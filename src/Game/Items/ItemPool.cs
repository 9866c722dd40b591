using System.Numerics;
using Kartwheel.Game.Pooling;
using Kartwheel.Platform.Core;

namespace Kartwheel.Game.Items;

/// <summary>
/// Hands out copies of item templates from pools, one per template, so a race's items make
/// nothing new once each pool has grown to what the race needs. A copy goes back to its pool
/// when it destroys itself.
/// </summary>
internal static class ItemPool
{
    // One for each kart of a full field: items live on after their use, a shield for its whole lifetime.
    const int InitialSize = 8;

    // Room for every kind of item, so the first of a kind handed out in a race grows nothing.
    static readonly Dictionary<SceneObject, string> names = new(16, ReferenceEqualityComparer.Instance);

    static readonly Dictionary<string, Transform> holders = new(16, StringComparer.Ordinal);

    static ItemPool() => Engine.RegisterReset(() =>
    {
        names.Clear();
        holders.Clear();
    });

    /// <summary>Makes the pools of an item and of its effects now, so a race does not make them when the first item flies.</summary>
    public static void Prewarm(Item template)
    {
        PoolManager.CreatePool(NameOf(template.gameObject), InitialSize, template.gameObject);
        EffectPool.Prewarm(template.createEffect);
        EffectPool.Prewarm(template.destroyEffect);
        if (template is Shield shield) EffectPool.Prewarm(shield.hitEffect);
    }

    public static Item? Spawn(Item template, Vector3 position, Quaternion rotation)
    {
        var name = NameOf(template.gameObject);
        PoolManager.CreatePool(name, InitialSize, template.gameObject);
        var copy = PoolManager.Spawn(name, position, rotation);
        if (copy == null) return null;
        var item = copy.GetComponent<Item>();
        if (item == null) return null;
        // A pool's first copy stands under its holder. A copy made of a busy one starts where that
        // one was (a shield rides on its kart): it belongs under the holder too.
        if (!holders.TryGetValue(name, out var holder) || holder == null)
        {
            holder = copy.transform.parent!;
            holders[name] = holder;
        }
        if (copy.transform.parent != holder) copy.transform.SetParent(holder, true);
        item.home = holder;
        return item;
    }

    static string NameOf(SceneObject prefab)
    {
        if (names.TryGetValue(prefab, out var name)) return name;
        name = $"Item {names.Count + 1} {prefab.name}";
        names[prefab] = name;
        return name;
    }
}
