using System.Numerics;
using Kartwheel.Platform.Content;
using Kartwheel.Platform.Core;

namespace Kartwheel.Game.Pooling;

/// <summary>
/// Describes one pool: its template and how many copies to make up front. The pool is made on
/// first use and is keyed by this asset's name, so assets of the same name share one pool.
/// </summary>
public sealed class Pool : DataAsset
{
    int size = 10;

    /// <summary>What the pool copies.</summary>
    public SceneObject? prefab;

    public Pool() { }

    public Pool(string name, SceneObject prefab, int size = 10)
    {
        this.name = name;
        this.prefab = prefab;
        Size = size;
    }

    /// <summary>Copies made when the pool is created.</summary>
    public int Size
    {
        get => size;
        set
        {
            if (value < 0) throw new ArgumentOutOfRangeException(nameof(value), value, "a pool cannot have a negative size");
            size = value;
        }
    }

    public override void Validate(List<string> errors)
    {
        if (prefab is null) errors.Add("prefab: a pool needs a template");
        if (size < 0) errors.Add("size: cannot be negative");
    }

    /// <summary>Hands out an object at a place (making the pool first if needed) and tells it so; null when the pool is empty.</summary>
    public SceneObject? Spawn(Vector3 position, Quaternion rotation)
    {
        // Without a template only a pool made earlier under the same name can serve.
        if (prefab is not null) PoolManager.CreatePool(name, size, prefab);
        var obj = PoolManager.Spawn(name, position, rotation);
        if (obj is null) return null;
        obj.GetComponent<IPooledObject>()?.ResetObj();
        return obj;
    }

    public SceneObject? Spawn() => Spawn(Vector3.Zero, Quaternion.Identity);

    /// <summary>Hands out an object and returns its component of type T (null if it has none; the object is handed out anyway).</summary>
    public T? Spawn<T>(Vector3 position, Quaternion rotation) where T : class => Spawn(position, rotation)?.GetComponent<T>();

    public T? Spawn<T>() where T : class => Spawn(Vector3.Zero, Quaternion.Identity)?.GetComponent<T>();
}
