/*
 * Passes one value first to the methods bound by content, in list order, and then to the code
 * listeners. AddBinding and Invoke share Resolve, which turns a type and method name into a cached
 * delegate.
 */
using System.Collections.Concurrent;
using System.Reflection;

namespace Kartwheel.Platform.Core;

/// <summary>An event with one argument; a bound method may take the argument or nothing.</summary>
[Serializable]
public class SceneEvent<T>
{
    public List<SceneEventBinding> bindings = new();

    [NonSerialized] Action<T>? listeners;

    /// <summary>
    /// Static in a generic class, so each T has its own cache and the key needs only the component
    /// type and the name.
    /// </summary>
    static readonly ConcurrentDictionary<(Type, string), Action<Component, T>> cache = new();

    public void AddBinding(Component target, string method)
    {
        // The result is dropped: the call is here to throw on a wrong name before the binding is
        // stored.
        Resolve(target.GetType(), method);
        bindings.Add(new SceneEventBinding(target, method));
    }

    public void AddListener(Action<T> listener) => listeners += listener;
    public void RemoveListener(Action<T> listener) => listeners -= listener;
    public void RemoveAllListeners() => listeners = null;

    public int BindingCount => bindings.Count;

    public void Invoke(T value)
    {
        for (var i = 0; i < bindings.Count; i++)
        {
            var b = bindings[i];
            if (b.target == null) continue;
            Resolve(b.target.GetType(), b.method)(b.target, value);
        }
        listeners?.Invoke(value);
    }

    static Action<Component, T> Resolve(Type type, string method) => cache.GetOrAdd((type, method), static key =>
    {
        var (t, name) = key;
        for (var tt = t; tt != null; tt = tt.BaseType)
        {
            // DeclaredOnly makes the search go one class at a time from the most derived. Within a
            // class the form with an argument wins, but a parameterless method in a derived class
            // beats a base method that takes the argument.
            const BindingFlags flags = BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly;
            var withArg = tt.GetMethod(name, flags, new[] { typeof(T) });
            if (withArg != null) return (c, v) => withArg.Invoke(c, new object?[] { v });
            var noArg = tt.GetMethod(name, flags, Type.EmptyTypes);
            if (noArg != null)
            {
                var call = Invoker.Resolve(t, name);
                return (c, _) => call(c);
            }
        }
        throw new MissingMethodException($"{t.Name} has no method named \"{name}\" taking {typeof(T).Name} or nothing");
    });
}
