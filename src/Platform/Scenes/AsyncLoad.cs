namespace Kartwheel.Platform.Scenes;

/// <summary>
/// A scene loading in the background. Progress runs to 0.9 while the scene is built and holds
/// there until <see cref="allowSceneActivation"/> is true; activation takes it to 1 and done.
/// </summary>
public sealed class AsyncLoad
{
    internal readonly Scene scene;
    internal readonly LoadSceneMode mode;
    internal IEnumerator<float>? steps;
    internal bool built;

    internal AsyncLoad(Scene scene, LoadSceneMode mode, IEnumerator<float> steps)
    {
        this.scene = scene;
        this.mode = mode;
        this.steps = steps;
    }

    public float progress { get; internal set; }
    public bool isDone { get; internal set; }
    public bool allowSceneActivation { get; set; } = true;

    /// <summary>The scene being loaded (not yet running until done).</summary>
    public Scene Scene => scene;

    /// <summary>Raised once, when the scene has been activated.</summary>
    public event Action<AsyncLoad>? completed;

    internal void RaiseCompleted() => completed?.Invoke(this);
}
