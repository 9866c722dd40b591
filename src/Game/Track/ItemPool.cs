using System.Numerics;
using Kartwheel.Game.Pooling;
using Kartwheel.Platform.Core;

namespace Kartwheel.Game.Track;

/// <summary>
/// Hands out copies of item templates from pools, one per template, so a race's items make
/// nothing new once each pool has grown to what the race needs. A copy goes back to its pool
/// when it destroys itself.
/// </summary>
internal static class ItemPool
{
    const int InitialSize = 4;

    static readonly Dictionary<SceneObject, string> names = new(ReferenceEqualityComparer.Instance);

    static readonly Dictionary<string, Transform> holders = new(StringComparer.Ordinal);

    static ItemPool() => Engine.RegisterReset(() =>
    {
        names.Clear();
        holders.Clear();
    });

    public static Item? Spawn(Item template, Vector3 position, Quaternion rotation)
    {
        var prefab = template.gameObject;
        if (!names.TryGetValue(prefab, out var name))
        {
            name = $"Item {names.Count + 1} {prefab.name}";
            names[prefab] = name;
        }
        PoolManager.CreatePool(name, InitialSize, prefab);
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
}
