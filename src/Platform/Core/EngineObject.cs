using System.Numerics;
using System.Runtime.CompilerServices;
using Kartwheel.Platform.Scenes;

namespace Kartwheel.Platform.Core;

/// <summary>
/// Base of everything that lives in a scene: scene objects and their components. A destroyed
/// object compares equal to null, so game code can test a reference it holds with == null.
/// </summary>
public abstract class EngineObject
{
    public string name = "";

    internal bool destroyed;
    internal bool destroyQueued;

    /// <summary>False once the object has been destroyed.</summary>
    public bool IsAlive => !destroyed;

    // Inlined: most calls are "x == null" in per-frame code, which then comes down to two loads.
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static bool operator ==(EngineObject? a, EngineObject? b)
    {
        if (b is null) return a is null || a.destroyed;
        if (a is null) return b.destroyed;
        if (a.destroyed || b.destroyed) return a.destroyed && b.destroyed;
        return ReferenceEquals(a, b);
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static bool operator !=(EngineObject? a, EngineObject? b) => !(a == b);

    public static implicit operator bool(EngineObject? o) => o is not null && !o.destroyed;

    public override bool Equals(object? obj) => obj is EngineObject o ? this == o : obj is null && destroyed;
    public override int GetHashCode() => System.Runtime.CompilerServices.RuntimeHelpers.GetHashCode(this);
    public override string ToString() => $"{name} ({GetType().Name})";

    /// <summary>Destroys a scene object (with its children) or a component at the end of the frame, or after a delay in game time.</summary>
    public static void Destroy(EngineObject? target, float delay = 0f)
    {
        if (target is null || target.destroyed) return;
        if (delay > 0f) Engine.ScheduleDestroy(target, delay);
        else Engine.QueueDestroy(target);
    }

    /// <summary>Destroys at once, running OnDisable and OnDestroy before it returns.</summary>
    public static void DestroyImmediate(EngineObject? target)
    {
        if (target is null || target.destroyed) return;
        Engine.DestroyNow(target);
    }

    public static SceneObject Instantiate(SceneObject original) => Templates.Instantiate(original, null, null, null, false);

    public static SceneObject Instantiate(SceneObject original, Transform? parent, bool worldPositionStays = false)
        => Templates.Instantiate(original, parent, null, null, worldPositionStays);

    public static SceneObject Instantiate(SceneObject original, Vector3 position, Quaternion rotation, Transform? parent = null)
        => Templates.Instantiate(original, parent, position, rotation, false);

    /// <summary>Copies the component's whole object and returns the matching component of the copy.</summary>
    public static T Instantiate<T>(T original, Transform? parent = null) where T : Component
    {
        Templates.Instantiate(original.gameObject, parent, null, null, false, out var map);
        return (T)map[original];
    }

    public static T Instantiate<T>(T original, Vector3 position, Quaternion rotation, Transform? parent = null) where T : Component
    {
        Templates.Instantiate(original.gameObject, parent, position, rotation, false, out var map);
        return (T)map[original];
    }

    /// <summary>The first component of type T in the loaded scenes, or null.</summary>
    public static T? FindFirstObjectByType<T>(bool includeInactive = false) where T : class
        => SceneManager.FindFirst<T>(includeInactive);

    /// <summary>Every component of type T in the loaded scenes, in hierarchy order.</summary>
    public static List<T> FindObjectsByType<T>(bool includeInactive = false) where T : class
    {
        var list = new List<T>();
        SceneManager.FindAll(list, includeInactive);
        return list;
    }

    /// <summary>Keeps a root object (or the root of this object) alive across scene loads.</summary>
    public static void DontDestroyOnLoad(EngineObject target)
    {
        var go = target as SceneObject ?? (target as Component)?.gameObject;
        if (go is null) return;
        SceneManager.MoveToPersistent(go.transform.root.gameObject);
    }
}
