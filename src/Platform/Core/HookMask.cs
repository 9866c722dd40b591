/*
 * Finds by reflection which per-frame hooks a component type overrides and keeps the answer for
 * each type in a shared dictionary, so later lookups of the same type need no reflection.
 */
using System.Collections.Concurrent;
using System.Reflection;

namespace Kartwheel.Platform.Core;

/// <summary>Which per-frame hooks a component type overrides, found once per type.</summary>
[Flags]
internal enum HookMask
{
    None = 0,
    Update = 1,
    FixedUpdate = 2,
    LateUpdate = 4,
    /// <summary>The type is marked <see cref="OnlyWhenWatchedAttribute"/>.</summary>
    OnlyWhenWatched = 8,
}

internal static class HookMaskCache
{
    static readonly ConcurrentDictionary<Type, HookMask> cache = new();

    public static HookMask For(Type type) => cache.GetOrAdd(type, Compute);

    static HookMask Compute(Type type)
    {
        var mask = HookMask.None;
        if (Overrides(type, "Update")) mask |= HookMask.Update;
        if (Overrides(type, "FixedUpdate")) mask |= HookMask.FixedUpdate;
        if (Overrides(type, "LateUpdate")) mask |= HookMask.LateUpdate;
        if (type.IsDefined(typeof(OnlyWhenWatchedAttribute), true)) mask |= HookMask.OnlyWhenWatched;
        return mask;
    }

    static bool Overrides(Type type, string method)
    {
        var m = type.GetMethod(method, BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic, Type.EmptyTypes);
        // The base definition must lie in Component, so a method that merely hides Update with
        // "new" does not count. An override inherited from a class in between does: if A overrides
        // Update and B derives from A, DeclaringType for B is A, not Component.
        return m != null && m.GetBaseDefinition().DeclaringType == typeof(Component) && m.DeclaringType != typeof(Component);
    }
}
