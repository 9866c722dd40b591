/*
 * Turns registered builders into running scenes and searches the objects in them. Synchronous and
 * asynchronous loads share one path: BuildSteps fills a scene that is not yet in the loaded list,
 * then Activate unloads the old scenes in Single mode, lists the new one and starts its objects.
 * EndOfFrame drives queued and asynchronous loads, which make no progress unless it is called. The
 * building field sends new objects to the scene whose builder is running, while persistent stays
 * outside the loaded list but is still searched.
 */
using Kartwheel.Platform.Core;
using Kartwheel.Platform.Diagnostics;

namespace Kartwheel.Platform.Scenes;

/// <summary>
/// The registry of scenes by build index and name (0 and 1 the menus, tracks from 2) and the
/// loading of them. A load asked for inside a frame happens at the end of that frame.
/// </summary>
public static class SceneManager
{
    sealed record Entry(int index, string name, SceneBuilder builder);

    /// <summary>
    /// Holds the same entries as byName; Register must update both together or lookups by index and
    /// by name disagree.
    /// </summary>
    static readonly Dictionary<int, Entry> byIndex = new();
    static readonly Dictionary<string, Entry> byName = new(StringComparer.Ordinal);
    /// <summary>
    /// In order of activation, which decides the first match in searches. The persistent scene is
    /// not in it, so Single loads and sceneCount pass it over.
    /// </summary>
    static readonly List<Scene> loaded = new();
    static readonly List<AsyncLoad> asyncLoads = new();
    /// <summary>
    /// Holds entries rather than indices, so registering an index again does not change a load
    /// already queued.
    /// </summary>
    static readonly List<(Entry entry, LoadSceneMode mode)> pendingLoads = new();
    static Scene? active;
    static Scene? persistent;
    /// <summary>
    /// Set only while builder code runs, and null between the steps of an asynchronous load.
    /// </summary>
    static Scene? building;

    /// <summary>The active scene changed: (previous, new).</summary>
    public static event Action<Scene?, Scene>? activeSceneChanged;

    /// <summary>
    /// Raised after the scene's objects have been activated, so handlers find them running.
    /// </summary>
    public static event Action<Scene, LoadSceneMode>? sceneLoaded;

    public static event Action<Scene>? sceneUnloaded;

    /// <summary>
    /// Counts registrations, not the highest index plus one: with only 0 and 5 registered it is 2.
    /// </summary>
    public static int sceneCountInBuildSettings => byIndex.Count;

    public static int sceneCount => loaded.Count;

    // ---- registry ----

    public static void Register(int buildIndex, string name, SceneBuilder builder)
    {
        ArgumentNullException.ThrowIfNull(builder);
        if (buildIndex < 0) throw new ArgumentOutOfRangeException(nameof(buildIndex), "build indices start at 0");
        if (string.IsNullOrWhiteSpace(name)) throw new ArgumentException("a scene needs a name", nameof(name));
        // Without this, renaming index 2 from A to B would leave A finding the replaced entry.
        if (byIndex.TryGetValue(buildIndex, out var old)) byName.Remove(old.name);
        if (byName.TryGetValue(name, out var sameName) && sameName.index != buildIndex)
            throw new ArgumentException($"a scene named \"{name}\" is registered at build index {sameName.index}", nameof(name));
        var e = new Entry(buildIndex, name, builder);
        byIndex[buildIndex] = e;
        byName[name] = e;
    }

    /// <summary>Registers a builder that makes the whole scene in one step.</summary>
    public static void Register(int buildIndex, string name, Action<Scene> build)
        => Register(buildIndex, name, s => { build(s); return Array.Empty<float>(); });

    public static bool IsRegistered(int buildIndex) => byIndex.ContainsKey(buildIndex);
    public static bool IsRegistered(string name) => byName.ContainsKey(name);
    /// <summary>
    /// Gives -1 for an unknown name, where the load methods throw.
    /// </summary>
    public static int GetBuildIndex(string name) => byName.TryGetValue(name, out var e) ? e.index : -1;
    public static string? GetSceneName(int buildIndex) => byIndex.TryGetValue(buildIndex, out var e) ? e.name : null;

    // ---- queries ----

    public static Scene GetActiveScene() => active ?? CreateDefaultScene();

    public static Scene? GetSceneByName(string name)
    {
        foreach (var s in loaded) if (s.name == name) return s;
        return null;
    }

    /// <summary>
    /// Sees activated scenes only, and the earliest if one was loaded twice. Passing -1 can find
    /// the default scene, which carries that index.
    /// </summary>
    public static Scene? GetSceneByBuildIndex(int index)
    {
        foreach (var s in loaded) if (s.buildIndex == index) return s;
        return null;
    }

    public static Scene GetSceneAt(int i) => loaded[i];

    /// <summary>
    /// Returns false for a scene that is not loaded or is the persistent one. Choosing the scene
    /// already active succeeds without raising the event.
    /// </summary>
    public static bool SetActiveScene(Scene scene)
    {
        if (!scene.isLoaded || ReferenceEquals(scene, persistent)) return false;
        if (ReferenceEquals(scene, active)) return true;
        var old = active;
        active = scene;
        activeSceneChanged?.Invoke(old, scene);
        return true;
    }

    /// <summary>Where a new object goes: the scene being built, else the active scene.</summary>
    internal static Scene SceneForNewObjects() => building ?? active ?? CreateDefaultScene();

    /// <summary>
    /// Listed and made active before the event, so a handler asking for the active scene gets this
    /// one instead of creating another.
    /// </summary>
    static Scene CreateDefaultScene()
    {
        var s = new Scene("Untitled", -1) { isLoaded = true };
        loaded.Add(s);
        active = s;
        activeSceneChanged?.Invoke(null, s);
        return s;
    }

    /// <summary>
    /// Takes a root object. It must leave its old root list before SetScene runs, because
    /// sceneField is the only way to that list here.
    /// </summary>
    internal static void MoveToPersistent(SceneObject root)
    {
        if (root.sceneField == null) return; // templates stay where they are
        persistent ??= new Scene("DontDestroyOnLoad", -1) { isLoaded = true };
        if (ReferenceEquals(root.sceneField, persistent)) return;
        root.sceneField.RemoveRoot(root);
        SetScene(root, persistent);
        persistent.AddRoot(root);
    }

    /// <summary>
    /// Objects hold their own scene reference, so descendants need updating too, though only the
    /// root is in a scene's list.
    /// </summary>
    static void SetScene(SceneObject go, Scene s)
    {
        go.sceneField = s;
        foreach (var c in go.transformField.Children) SetScene(c.gameObject, s);
    }

    // ---- loading ----

    public static void LoadScene(int buildIndex, LoadSceneMode mode = LoadSceneMode.Single) => LoadScene(Lookup(buildIndex), mode);

    public static void LoadScene(string name, LoadSceneMode mode = LoadSceneMode.Single) => LoadScene(Lookup(name), mode);

    static void LoadScene(Entry e, LoadSceneMode mode)
    {
        // The entry is already looked up, so an unknown scene throws at the caller. Loading at
        // once in Single mode would destroy objects the running frame may still be using.
        if (Engine.IsInFrame) pendingLoads.Add((e, mode));
        else LoadNow(e, mode);
    }

    public static AsyncLoad LoadSceneAsync(int buildIndex, LoadSceneMode mode = LoadSceneMode.Single) => LoadAsync(Lookup(buildIndex), mode);

    public static AsyncLoad LoadSceneAsync(string name, LoadSceneMode mode = LoadSceneMode.Single) => LoadAsync(Lookup(name), mode);

    /// <summary>
    /// BuildSteps is an iterator, so no builder code runs here; the first step happens in
    /// EndOfFrame, even when called outside a frame.
    /// </summary>
    static AsyncLoad LoadAsync(Entry e, LoadSceneMode mode)
    {
        var scene = new Scene(e.name, e.index);
        var op = new AsyncLoad(scene, mode, BuildSteps(e, scene).GetEnumerator());
        asyncLoads.Add(op);
        return op;
    }

    static Entry Lookup(int index) => byIndex.TryGetValue(index, out var e) ? e
        : throw new ArgumentException($"no scene is registered at build index {index}", nameof(index));

    static Entry Lookup(string name) => byName.TryGetValue(name, out var e) ? e
        : throw new ArgumentException($"no scene is registered with the name \"{name}\"", nameof(name));

    /// <summary>
    /// Wraps the builder so that building is set only around its code. It is cleared before each
    /// yield, so objects made by other code between steps go to the active scene, and the finally
    /// blocks clear it even when a builder throws.
    /// </summary>
    static IEnumerable<float> BuildSteps(Entry e, Scene scene)
    {
        IEnumerator<float> it;
        building = scene;
        // The call itself may create objects: a builder registered as an Action does all its work
        // here and returns no steps.
        try { it = e.builder(scene).GetEnumerator(); }
        finally { building = null; }
        while (true)
        {
            bool more;
            building = scene;
            try { more = it.MoveNext(); }
            finally { building = null; }
            if (!more) yield break;
            yield return it.Current;
        }
    }

    static void LoadNow(Entry e, LoadSceneMode mode)
    {
        var scene = new Scene(e.name, e.index);
        foreach (var _ in BuildSteps(e, scene)) { }
        Activate(scene, mode);
    }

    static void Activate(Scene scene, LoadSceneMode mode)
    {
        // Read before unloading, since Unload sets active to null and the event needs the old
        // scene.
        var previous = active;
        if (mode == LoadSceneMode.Single)
        {
            // Walks a copy because Unload removes from loaded. No replacement is picked, as the
            // new scene becomes active just below.
            foreach (var s in loaded.ToArray())
                if (!ReferenceEquals(s, persistent)) Unload(s, false);
        }
        scene.isLoaded = true;
        loaded.Add(scene);
        if (mode == LoadSceneMode.Single || active == null)
        {
            active = scene;
            activeSceneChanged?.Invoke(previous, scene);
        }
        // Objects start once their scene is loaded and listed. The copy lets their hooks add or
        // remove roots, and a root destroyed by an earlier one's hooks is skipped.
        foreach (var root in scene.roots.ToArray())
            if (!root.destroyed) Lifecycle.ActivateTree(root);
        Log.Info($"Scene \"{scene.name}\" loaded");
        sceneLoaded?.Invoke(scene, mode);
    }

    public static void UnloadScene(Scene scene) => Unload(scene, true);

    static void Unload(Scene scene, bool pickNewActive)
    {
        // Does nothing for a scene not in the list, such as the persistent one, and a repeated
        // call from a destroy hook also ends here.
        if (!loaded.Remove(scene)) return;
        foreach (var root in scene.roots.ToArray()) Engine.DestroyNow(root);
        scene.roots.Clear();
        scene.isLoaded = false;
        if (ReferenceEquals(active, scene))
        {
            active = null;
            if (pickNewActive)
            {
                // The earliest remaining scene takes over. With none left, active stays null and
                // GetActiveScene makes a default one when next asked.
                foreach (var s in loaded)
                    if (!ReferenceEquals(s, persistent)) { SetActiveScene(s); break; }
            }
        }
        sceneUnloaded?.Invoke(scene);
    }

    /// <summary>Runs pending loads: synchronous ones in full, asynchronous ones one build step each.</summary>
    internal static void EndOfFrame()
    {
        // Copied and cleared first, so loads queued while these run wait for the next call instead
        // of changing the list being walked.
        if (pendingLoads.Count > 0)
        {
            var loads = pendingLoads.ToArray();
            pendingLoads.Clear();
            foreach (var (e, mode) in loads) LoadNow(e, mode);
        }
        for (var i = 0; i < asyncLoads.Count; i++)
        {
            var op = asyncLoads[i];
            if (!op.built)
            {
                // A yielded 0.5 shows as 0.45. The end is noticed on the call after the last
                // yield, so a builder yielding twice is built on its third step.
                if (op.steps!.MoveNext()) op.progress = 0.9f * Math.Clamp(op.steps.Current, 0f, 1f);
                else { op.built = true; op.progress = 0.9f; op.steps.Dispose(); op.steps = null; }
            }
            if (op.built && op.allowSceneActivation)
            {
                // Stepping i back keeps the next load from being skipped after the removal. Loads
                // added during activation join the end and get a step in this same pass.
                asyncLoads.RemoveAt(i--);
                Activate(op.scene, op.mode);
                // Set after Activate, so sceneLoaded handlers still see isDone false, while
                // completed handlers see it true.
                op.progress = 1f;
                op.isDone = true;
                op.RaiseCompleted();
            }
        }
    }

    // ---- finding ----

    internal static T? FindFirst<T>(bool includeInactive) where T : class
    {
        // Depth first in root order, an object's own components before its children's. Scenes
        // still being built are not searched.
        for (var si = 0; si < RunningCount; si++)
        {
            var s = RunningAt(si);
            foreach (var root in s.roots)
            {
                var found = FindIn<T>(root, includeInactive);
                if (found != null) return found;
            }
        }
        return null;
    }

    static T? FindIn<T>(SceneObject go, bool includeInactive) where T : class
    {
        // Returning here skips the whole subtree, not just this object.
        if (go.destroyed || (!includeInactive && !go.activeInHierarchyField)) return null;
        foreach (var c in go.components)
            if (c is T t && !c.destroyed) return t;
        // The list itself, not its read-only face: a search in a race frame (a finish, a pick-up) allocates nothing.
        foreach (var child in go.transformField.children)
        {
            var f = FindIn<T>(child.gameObject, includeInactive);
            if (f != null) return f;
        }
        return null;
    }

    /// <summary>
    /// Appends to the caller's list without clearing it; an object with two matching components
    /// adds both.
    /// </summary>
    internal static void FindAll<T>(List<T> results, bool includeInactive) where T : class
    {
        for (var si = 0; si < RunningCount; si++)
        {
            var s = RunningAt(si);
            foreach (var root in s.roots) CollectAll(root, results, includeInactive);
        }
    }

    static void CollectAll<T>(SceneObject go, List<T> results, bool includeInactive) where T : class
    {
        if (go.destroyed || (!includeInactive && !go.activeInHierarchyField)) return;
        foreach (var c in go.components)
            if (c is T t && !c.destroyed) results.Add(t);
        foreach (var child in go.transformField.children) CollectAll(child.gameObject, results, includeInactive);
    }

    internal static SceneObject? FindObject(Func<SceneObject, bool> match, bool includeInactive)
    {
        var all = new List<SceneObject>();
        FindAll(all, includeInactive, match, true);
        return all.Count > 0 ? all[0] : null;
    }

    internal static SceneObject[] FindObjects(Func<SceneObject, bool> match, bool includeInactive)
    {
        var all = new List<SceneObject>();
        FindAll(all, includeInactive, match, false);
        return all.ToArray();
    }

    static void FindAll(List<SceneObject> results, bool includeInactive, Func<SceneObject, bool> match, bool firstOnly)
    {
        for (var si = 0; si < RunningCount; si++)
        {
            var s = RunningAt(si);
            foreach (var root in s.roots)
                if (Walk(root, results, includeInactive, match, firstOnly)) return;
        }
    }

    /// <summary>
    /// True means stop, not found: with firstOnly false it returns false even after adding matches.
    /// The match must not add or remove roots, as their list is being enumerated.
    /// </summary>
    static bool Walk(SceneObject go, List<SceneObject> results, bool includeInactive, Func<SceneObject, bool> match, bool firstOnly)
    {
        if (go.destroyed || (!includeInactive && !go.activeInHierarchyField)) return false;
        if (match(go))
        {
            results.Add(go);
            if (firstOnly) return true;
        }
        foreach (var child in go.transformField.children)
            if (Walk(child.gameObject, results, includeInactive, match, firstOnly)) return true;
        return false;
    }

    // The loaded scenes, then the one of objects kept across loads. Indexed rather than copied into
    // a shared list, so a search started from inside another search's match cannot disturb it.
    static int RunningCount => loaded.Count + (persistent != null ? 1 : 0);

    /// <summary>
    /// With two loaded scenes, 0 and 1 come from the list and 2 is the persistent scene, valid only
    /// when RunningCount includes it.
    /// </summary>
    static Scene RunningAt(int i) => i < loaded.Count ? loaded[i] : persistent!;

    internal static void Reset()
    {
        // Marking comes before the lists are cleared, since it reaches the objects through them.
        // No unload events are raised, and subscribers are dropped below.
        foreach (var s in loaded) MarkDestroyed(s);
        if (persistent != null) MarkDestroyed(persistent);
        loaded.Clear();
        asyncLoads.Clear();
        pendingLoads.Clear();
        byIndex.Clear();
        byName.Clear();
        active = null;
        persistent = null;
        building = null;
        activeSceneChanged = null;
        sceneLoaded = null;
        sceneUnloaded = null;
    }

    static void MarkDestroyed(Scene s)
    {
        // Tests reset without running hooks: the old objects are simply dead.
        foreach (var r in s.roots) MarkTree(r);
        s.roots.Clear();
        s.isLoaded = false;
    }

    static void MarkTree(SceneObject go)
    {
        go.destroyed = true;
        // Components have their own destroyed flag, which searches check separately from the
        // object's.
        foreach (var c in go.components) c.destroyed = true;
        foreach (var child in go.transformField.Children) MarkTree(child.gameObject);
    }
}
