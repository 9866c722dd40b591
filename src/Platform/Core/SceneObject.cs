/*
 * Holds the components of one object, its transform among them, and looks them up on the object
 * itself, below it and above it. Two flags describe activity: activeSelfField is the object's own
 * switch, while activeInHierarchyField is the result that Lifecycle derives from that switch, the
 * parent and the scene. SetActive changes the first and lets Lifecycle recompute the second and
 * run the hooks. Adding an ordinary component to an active object runs its first hooks at once,
 * unless a tree is being built. Lookups skip components marked destroyed that are still in the
 * list.
 */
using Kartwheel.Platform.Scenes;

namespace Kartwheel.Platform.Core;

/// <summary>
/// An object of a scene: a name, tag, layer, an active flag, a transform and its components.
/// A new object lands in the scene being built or in the active scene; a template lives in
/// no scene and never runs.
/// </summary>
public sealed class SceneObject : EngineObject
{
    internal readonly List<Component> components = new(4);
    /// <summary>
    /// The same transform is also an entry in components, so whatever swaps it must change both
    /// places, as ReplaceTransform does.
    /// </summary>
    internal Transform transformField;
    internal Scene? sceneField;
    internal bool activeSelfField = true;
    /// <summary>
    /// Kept as a stored result so that reads need no walk up the parents. It has to be recomputed
    /// through Lifecycle when something it depends on changes.
    /// </summary>
    internal bool activeInHierarchyField;

    string tagField = "Untagged";
    int layerField;

    public SceneObject() : this("New Object") { }

    public SceneObject(string name) : this(name, SceneManager.SceneForNewObjects()) { }

    /// <summary>Creates an object with a transform of a derived type (for example a UI rect).</summary>
    public SceneObject(string name, Type transformType) : this(name, SceneManager.SceneForNewObjects(), transformType) { }

    /// <summary>
    /// A null scene makes a template: it is added to no root list and activeInHierarchyField stays
    /// false.
    /// </summary>
    internal SceneObject(string name, Scene? scene, Type? transformType = null)
    {
        this.name = name;
        sceneField = scene;
        transformField = transformType == null ? new Transform() : (Transform)Activator.CreateInstance(transformType, true)!;
        transformField.Attach(this);
        components.Add(transformField);
        if (scene != null)
        {
            scene.AddRoot(this);
            // The own switch starts on and there is no parent yet, so the scene alone decides. The
            // flag can be set directly, without Lifecycle, because the transform is the only
            // component and Activate ignores transforms.
            activeInHierarchyField = scene.IsRunning;
        }
    }

    /// <summary>A new object kept outside every scene, to be copied with Instantiate.</summary>
    public static SceneObject CreateTemplate(string name, Type? transformType = null) => new(name, null, transformType);

    public Transform transform => transformField;
    public SceneObject gameObject => this;
    public Scene? scene => sceneField;

    /// <summary>True when this object belongs to no scene (a template or a part of one).</summary>
    public bool IsTemplate => sceneField == null;

    public string tag
    {
        get => tagField;
        // Null or empty falls back to "Untagged", so the stored tag is never null.
        set => tagField = string.IsNullOrEmpty(value) ? "Untagged" : value;
    }

    public int layer
    {
        get => layerField;
        set
        {
            if (value < 0 || value > 31) throw new ArgumentOutOfRangeException(nameof(value), value, "layers are 0..31");
            layerField = value;
        }
    }

    public bool CompareTag(string t) => string.Equals(tagField, t, StringComparison.Ordinal);

    public bool activeSelf => activeSelfField;
    public bool activeInHierarchy => activeInHierarchyField;

    public void SetActive(bool value)
    {
        // Setting the value it already has runs no hooks. Under an inactive parent a real change
        // is stored but also runs none: the derived flag is false before and after, and the new
        // switch takes effect once the parent becomes active.
        if (destroyed || activeSelfField == value) return;
        activeSelfField = value;
        Lifecycle.RefreshActivation(this);
    }

    // ---- components ----

    public T AddComponent<T>() where T : Component, new() => (T)AddComponent(typeof(T));

    public Component AddComponent(Type type)
    {
        if (destroyed) throw new InvalidOperationException($"Cannot add {type.Name} to destroyed object {name}");
        if (!typeof(Component).IsAssignableFrom(type) || type.IsAbstract)
            throw new ArgumentException($"{type.Name} is not a component type", nameof(type));
        // An object has exactly one transform, so a transform type is never appended. Asking for
        // plain Transform returns the present one, since a derived transform is an instance of it
        // too.
        if (typeof(Transform).IsAssignableFrom(type))
        {
            // Replacing the plain transform with a derived one (for example a UI rect).
            if (type.IsInstanceOfType(transformField)) return transformField;
            var replacement = (Transform)Activator.CreateInstance(type, true)!;
            ReplaceTransform(replacement);
            return replacement;
        }
        var c = (Component)Activator.CreateInstance(type, true)!;
        AttachComponent(c);
        return c;
    }

    internal void AttachComponent(Component c)
    {
        c.Attach(this);
        components.Add(c);
        transformField.BumpStructure();
        // Awake and OnEnable run before AddComponent returns, so values the caller sets on the
        // returned component come after them. While Lifecycle is suspended or the object is
        // inactive, they wait for a later activation.
        if (!Lifecycle.Suspended && activeInHierarchyField) Lifecycle.Activate(c);
    }

    internal void ReplaceTransform(Transform replacement)
    {
        var old = transformField;
        replacement.Attach(this);
        replacement.CopyLayoutFrom(old);
        // The new transform takes the old one's index, so the order of components is unchanged.
        // The layout is copied before the old transform is marked destroyed, and no hooks run for
        // either.
        components[components.IndexOf(old)] = replacement;
        transformField = replacement;
        old.destroyed = true;
    }

    public T? GetComponent<T>() where T : class
    {
        var list = components;
        // The first match in list order wins. T is only constrained to be a class type, so an
        // interface works as well.
        for (var i = 0; i < list.Count; i++)
            if (list[i] is T t && !list[i].destroyed) return t;
        return null;
    }

    public Component? GetComponent(Type type)
    {
        foreach (var c in components)
            if (type.IsInstanceOfType(c) && !c.destroyed) return c;
        return null;
    }

    public bool TryGetComponent<T>(out T component) where T : class
    {
        // When nothing is found, component is null in spite of its non-null type, so callers must
        // check the returned flag first.
        component = GetComponent<T>()!;
        return component != null;
    }

    public T[] GetComponents<T>() where T : class
    {
        var list = new List<T>();
        GetComponents(list);
        return list.ToArray();
    }

    public void GetComponents<T>(List<T> results) where T : class
    {
        // The caller's list is emptied first, so one list can be reused between calls but results
        // cannot be gathered over several.
        results.Clear();
        foreach (var c in components)
            if (c is T t && !c.destroyed) results.Add(t);
    }

    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class
    {
        // The starting object is tested with the derived flag, which covers its parents; below it
        // each child's own switch is enough. Templates are let through because their derived flag
        // is false even when they are switched on.
        if (!includeInactive && !activeInHierarchyField && !IsTemplate) return null;
        var own = GetComponent<T>();
        if (own != null) return own;
        foreach (var child in transformField.children)
        {
            if (!includeInactive && !child.gameObject.activeSelfField) continue;
            // Depth first: a child's whole subtree is searched before its next sibling.
            var found = child.gameObject.GetComponentInChildren<T>(includeInactive);
            if (found != null) return found;
        }
        return null;
    }

    public T[] GetComponentsInChildren<T>(bool includeInactive = false) where T : class
    {
        var list = new List<T>();
        GetComponentsInChildren(list, includeInactive);
        return list.ToArray();
    }

    public void GetComponentsInChildren<T>(List<T> results, bool includeInactive = false) where T : class
    {
        // Clearing happens here and not in the recursive CollectInChildren, which would otherwise
        // wipe what earlier objects had added.
        results.Clear();
        CollectInChildren(results, includeInactive);
    }

    void CollectInChildren<T>(List<T> results, bool includeInactive) where T : class
    {
        // Only the object's own switch is read, so one that is off leaves out its whole subtree,
        // and parents above the starting object play no part.
        if (!includeInactive && !activeSelfField) return;
        foreach (var c in components)
            if (c is T t && !c.destroyed) results.Add(t);
        foreach (var child in transformField.children)
            child.gameObject.CollectInChildren(results, includeInactive);
    }

    public T? GetComponentInParent<T>(bool includeInactive = false) where T : class
    {
        // Starts with the object itself. An inactive object is passed over, but the walk still
        // goes on to its parent.
        for (var t = transformField; t != null; t = t.parent)
        {
            var go = t.gameObject;
            if (!includeInactive && !go.activeInHierarchyField && !go.IsTemplate) continue;
            var c = go.GetComponent<T>();
            if (c != null) return c;
        }
        return null;
    }

    // ---- finding ----

    /// <summary>The first active object of the loaded scenes with this name, or null.</summary>
    public static SceneObject? Find(string name) => SceneManager.FindObject(o => o.name == name, false);

    /// <summary>The first active object with this tag, or null.</summary>
    public static SceneObject? FindWithTag(string tag) => SceneManager.FindObject(o => o.CompareTag(tag), false);

    public static SceneObject[] FindGameObjectsWithTag(string tag) => SceneManager.FindObjects(o => o.CompareTag(tag), false);

    internal IReadOnlyList<Component> ComponentList => components;
}
