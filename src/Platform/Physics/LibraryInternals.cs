using System.Reflection;
using Jitter2.Collision;
using JRigidBody = Jitter2.Dynamics.RigidBody;

namespace Kartwheel.Platform.Physics;

/// <summary>
/// The one way into what the physics library keeps to itself (its bookkeeping sizes, the tree's
/// own insert and remove). Each lookup gives null when a library version has no such member, and
/// every caller then keeps to the library's public path.
/// </summary>
internal static class LibraryInternals
{
    /// <summary>A body's own list of shapes.</summary>
    public static readonly FieldInfo? BodyShapes = Field(typeof(JRigidBody), "InternalShapes");

    /// <summary>The tree's insert past its checks, short of looking for pairs.</summary>
    public static readonly Action<DynamicTree, IDynamicTreeProxy, bool>? AddLeafProxy =
        Method<Action<DynamicTree, IDynamicTreeProxy, bool>>(typeof(DynamicTree), "InternalAddProxy");

    /// <summary>An instance field the library keeps to itself, or null.</summary>
    public static FieldInfo? Field(Type owner, string name) => owner.GetField(name, BindingFlags.NonPublic | BindingFlags.Instance);

    /// <summary>The value of an instance field the library keeps to itself, or null when there is none.</summary>
    public static object? FieldValue(object? owner, string name) => owner == null ? null : Field(owner.GetType(), name)?.GetValue(owner);

    /// <summary>A call into an instance method the library keeps to itself, or null when a new version has no such method.</summary>
    public static T? Method<T>(Type owner, string name) where T : Delegate
    {
        var invoke = typeof(T).GetMethod("Invoke")!;
        var args = invoke.GetParameters();
        var types = new Type[args.Length - 1];
        for (var i = 1; i < args.Length; i++) types[i - 1] = args[i].ParameterType;
        var method = owner.GetMethod(name, BindingFlags.NonPublic | BindingFlags.Public | BindingFlags.Instance, types);
        if (method == null || method.ReturnType != invoke.ReturnType) return null;
        try { return method.CreateDelegate<T>(); }
        catch (ArgumentException) { return null; }
    }
}
