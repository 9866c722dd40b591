using Kartwheel.Platform.Core;

namespace Kartwheel.Platform.Scenes;

/// <summary>A loaded scene: its root objects in order. Objects of a scene still being built do not run.</summary>
public sealed class Scene
{
    internal readonly List<SceneObject> roots = new();

    internal Scene(string name, int buildIndex)
    {
        this.name = name;
        this.buildIndex = buildIndex;
    }

    public string name { get; }

    /// <summary>The index in the registry, or -1 for scenes made at run time.</summary>
    public int buildIndex { get; }

    /// <summary>True once the scene has been activated and until it is unloaded.</summary>
    public bool isLoaded { get; internal set; }

    internal bool IsRunning => isLoaded;

    public int rootCount => roots.Count;

    public SceneObject[] GetRootGameObjects() => roots.ToArray();

    public void GetRootGameObjects(List<SceneObject> results)
    {
        results.Clear();
        results.AddRange(roots);
    }

    internal void AddRoot(SceneObject go)
    {
        if (!roots.Contains(go)) roots.Add(go);
    }

    internal void RemoveRoot(SceneObject go) => roots.Remove(go);

    internal int RootIndex(SceneObject go) => roots.IndexOf(go);

    internal void SetRootIndex(SceneObject go, int index)
    {
        roots.Remove(go);
        roots.Insert(Math.Clamp(index, 0, roots.Count), go);
    }

    public override string ToString() => $"{name} ({buildIndex})";
}
