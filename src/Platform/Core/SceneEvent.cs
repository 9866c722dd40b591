using System.Collections.Concurrent;
using System.Reflection;

namespace Kartwheel.Platform.Core;

/// <summary>
/// An event with listeners of two kinds: bindings made by content (component + method name),
/// which are copied and remapped with the object, and code listeners, which are not.
/// </summary>
[Serializable]
public class SceneEvent
{
    public List<SceneEventBinding> bindings = new();

    [NonSerialized] Action? listeners;

    /// <summary>Binds a parameterless method of a component by name; a wrong name fails here.</summary>
    public void AddBinding(Component target, string method)
    {
        Invoker.Resolve(target.GetType(), method);
        bindings.Add(new SceneEventBinding(target, method));
    }

    public void AddListener(Action listener) => listeners += listener;
    public void RemoveListener(Action listener) => listeners -= listener;
    public void RemoveAllListeners() => listeners = null;

    public int BindingCount => bindings.Count;

    public void Invoke()
    {
        for (var i = 0; i < bindings.Count; i++)
        {
            var b = bindings[i];
            if (b.target == null) continue; // its object is gone
            Invoker.Resolve(b.target.GetType(), b.method)(b.target);
        }
        listeners?.Invoke();
    }
}
