/*
 * Resolves a call name to methods marked [NetworkRpc] on the components of a view's object and
 * runs them through reflection. Exists only asks whether some component has the name, while Invoke
 * runs it on each component that does, passing its arguments through Convert first. Both go
 * through Find, whose results stay cached, and both fill the same scratch list. A call that cannot
 * be delivered is logged and dropped rather than thrown.
 */
using System.Collections.Concurrent;
using System.Reflection;
using Kartwheel.Platform.Core;
using Kartwheel.Platform.Diagnostics;

namespace Kartwheel.Platform.Networking;

/// <summary>
/// Finds and runs the [NetworkRpc] methods of a view's object by name. Lookups are cached per
/// component type and name; arguments are checked against the parameters before a call.
/// </summary>
internal static class RpcMethods
{
    /// <summary>
    /// Misses are stored as null too, so a type without the method is searched by reflection once,
    /// not at each call.
    /// </summary>
    static readonly ConcurrentDictionary<(Type, string), MethodInfo?> cache = new();
    static readonly List<Component> scratch = new();

    static MethodInfo? Find(Type type, string name) => cache.GetOrAdd((type, name), static key =>
    {
        // Walks from the most derived type up, so an override wins over its base. DeclaredOnly at
        // each level also reaches private methods of base classes, which a single lookup on the
        // derived type would leave out.
        for (var t = key.Item1; t != null && t != typeof(Component); t = t.BaseType)
            foreach (var m in t.GetMethods(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly))
                if (m.Name == key.Item2 && m.IsDefined(typeof(NetworkRpcAttribute), true)) return m;
        return null;
    });

    public static bool Exists(NetworkView view, string name)
    {
        view.gameObject.GetComponents(scratch);
        foreach (var c in scratch)
            if (Find(c.GetType(), name) != null) return true;
        return false;
    }

    public static void Invoke(NetworkView view, string name, object?[] args, int sender)
    {
        view.gameObject.GetComponents(scratch);
        // Works on a copy because a called method may itself start another lookup, which refills
        // scratch and would break a loop over it.
        var targets = scratch.ToArray();
        var found = false;
        foreach (var c in targets)
        {
            var m = Find(c.GetType(), name);
            // An earlier target's method may have destroyed this component in the meantime.
            if (m == null || c.destroyed) continue;
            found = true;
            var call = Convert(m, args);
            if (call == null)
            {
                Log.Warning($"Call \"{name}\" from actor {sender} for view {view.ViewId} dropped: its arguments do not fit {c.GetType().Name}.{name}");
                continue;
            }
            try { m.Invoke(c, call); }
            catch (TargetInvocationException e) when (e.InnerException != null)
            {
                Engine.ReportException(e.InnerException, c, name);
            }
        }
        if (!found) Log.Warning($"Call \"{name}\" from actor {sender} for view {view.ViewId} dropped: no [NetworkRpc] method of that name");
    }

    /// <summary>The arguments converted to the parameters' types, or null when they do not fit.</summary>
    static object?[]? Convert(MethodInfo m, object?[] args)
    {
        var ps = m.GetParameters();
        if (ps.Length != args.Length) return null;
        var result = new object?[args.Length];
        for (var i = 0; i < ps.Length; i++)
        {
            var type = ps[i].ParameterType;
            var a = args[i];
            if (a == null)
            {
                if (type.IsValueType && Nullable.GetUnderlyingType(type) == null) return null;
            }
            else if (!type.IsInstanceOfType(a))
            {
                // Numbers may change width on the way (an int for a float parameter).
                if (!(a is IConvertible && type.IsPrimitive && a.GetType().IsPrimitive && type != typeof(bool) && a is not bool)) return null;
                // Converting to an integer rounds, so 2.7f becomes 3; 300 for a byte parameter
                // overflows and the call does not fit.
                try { a = System.Convert.ChangeType(a, type, System.Globalization.CultureInfo.InvariantCulture); }
                catch (OverflowException) { return null; }
            }
            result[i] = a;
        }
        return result;
    }
}
