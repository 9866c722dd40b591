namespace Kartwheel.Platform.Core;

/// <summary>A listener set up by content: a component and the name of its method to call.</summary>
[Serializable]
public sealed class SceneEventBinding
{
    public Component? target;
    public string method = "";

    public SceneEventBinding() { }

    public SceneEventBinding(Component target, string method)
    {
        this.target = target;
        this.method = method;
    }
}
