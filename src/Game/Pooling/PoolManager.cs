using System.Numerics;
using Kartwheel.Platform.Core;
using Kartwheel.Platform.Scenes;

namespace Kartwheel.Game.Pooling;

/// <summary>
/// Named queues of pre-made copies. An object is free while inactive and busy while active;
/// handing one out activates it and moves it to the back of its queue. Every pool is dropped
/// when the active scene changes and built again on its next use.
/// </summary>
public static class PoolManager
{
    static readonly Dictionary<string, Queue<SceneObject>> poolDic = new(StringComparer.Ordinal);
    static bool subscribed;

    static PoolManager() => Engine.RegisterReset(static () =>
    {
        poolDic.Clear();
        subscribed = false; // the engine reset dropped our listener with the rest
    });

    /// <summary>Makes the pool unless one of that name exists (then size and template are ignored).</summary>
    public static void CreatePool(string name, int size, SceneObject prefab)
    {
        ArgumentNullException.ThrowIfNull(name);
        if (poolDic.ContainsKey(name)) return;
        ArgumentNullException.ThrowIfNull(prefab);
        if (!subscribed)
        {
            subscribed = true;
            SceneManager.activeSceneChanged += ActiveSceneChanged;
        }
        var holder = new SceneObject(name + "Pool");
        var queue = new Queue<SceneObject>(Math.Max(size, 0));
        for (var i = 1; i <= size; i++)
        {
            var copy = EngineObject.Instantiate(prefab, holder.transform);
            copy.name += $"({i})";
            copy.SetActive(false);
            queue.Enqueue(copy);
        }
        poolDic[name] = queue;
    }

    /// <summary>Hands out the next object, placed and active; null when there is no such pool or it is empty.</summary>
    public static SceneObject? Spawn(string name, Vector3 position, Quaternion rotation)
    {
        if (!poolDic.TryGetValue(name, out var queue)) return null;
        // Objects destroyed by something else than Clear are dropped rather than handed out dead.
        while (queue.Count > 0 && queue.Peek() == null) queue.Dequeue();
        if (queue.Count == 0) return null;

        var obj = queue.Dequeue();
        if (obj.activeSelf)
        {
            // The head is busy: it goes back in line and a copy of it, as it is now, serves instead.
            queue.Enqueue(obj);
            obj = EngineObject.Instantiate(obj, obj.transform.parent);
        }
        obj.transform.SetPositionAndRotation(position, rotation);
        obj.SetActive(true);
        queue.Enqueue(obj);
        return obj;
    }

    /// <summary>Destroys every object of the pool and leaves it empty; the name stays known.</summary>
    public static void Clear(string name)
    {
        if (!poolDic.TryGetValue(name, out var queue)) return;
        foreach (var obj in queue) EngineObject.Destroy(obj);
        queue.Clear();
    }

    /// <summary>Clears every pool and forgets them all.</summary>
    public static void ClearAll()
    {
        foreach (var name in poolDic.Keys) Clear(name);
        poolDic.Clear();
    }

    public static void ActiveSceneChanged(Scene? oldScene, Scene newScene) => ClearAll();

    /// <summary>Objects in the pool's queue, or −1 when there is no such pool (tests, diagnostics).</summary>
    public static int Count(string name) => poolDic.TryGetValue(name, out var q) ? q.Count : -1;
}
