using System.Reflection;
using Jitter2.Collision;
using Jitter2.Collision.Shapes;
using Jitter2.DataStructures;
using JRigidBody = Jitter2.Dynamics.RigidBody;

namespace Kartwheel.Platform.Physics;

/// <summary>
/// Puts a static mesh's triangles on their body without the world's broad phase. The triangles
/// live in the mesh tree; adding them through the body first would insert every one into the
/// world's tree and take it out again, which costs more than building the mesh tree itself.
/// The mesh tree pairs nothing, so a triangle goes in without the search for overlapping leaves
/// that the tree's own add makes (the same insertion, so the same tree). Falls back to the
/// library's own calls when its internals are not as expected.
/// </summary>
internal static class MeshTreeShapes
{
    // What the tree's own add does past its checks, short of looking for pairs.
    static readonly Action<DynamicTree, IDynamicTreeProxy, bool>? insert = LibraryInternals.AddLeafProxy;
    static readonly FieldInfo? treeProxies = LibraryInternals.Field(typeof(DynamicTree), "proxies");
    // The tree's own limit for a box it can still balance.
    const double MaxSurface = 9007000000000000.0;

    /// <summary>
    /// Adds the triangles, inactive, to a tree whose filter pairs nothing: the tree comes out as
    /// its own add would leave it, without walking it for pairs that the filter would refuse.
    /// </summary>
    public static void AddToPairlessTree(DynamicTree tree, IReadOnlyList<RigidBodyShape> shapes)
    {
        var set = insert != null ? treeProxies?.GetValue(tree) as PartitionedSet<IDynamicTreeProxy> : null;
        for (var i = 0; i < shapes.Count; i++)
        {
            var shape = shapes[i];
            if (set == null || set.Contains(shape) || !(shape.WorldBoundingBox.GetSurfaceArea() <= MaxSurface))
            {
                // The library's own add, with its own checks and messages.
                tree.AddProxy(shape, false);
                continue;
            }
            insert!(tree, shape, true);
            set.Add(shape, false);
        }
    }

    static readonly Action<RigidBodyShape, JRigidBody?>? setBody = BodySetter();

    static Action<RigidBodyShape, JRigidBody?>? BodySetter()
    {
        var setter = typeof(RigidBodyShape).GetProperty(nameof(RigidBodyShape.RigidBody))?.GetSetMethod(true);
        return setter?.CreateDelegate<Action<RigidBodyShape, JRigidBody?>>();
    }

    static readonly FieldInfo? treeFreeNodes = LibraryInternals.Field(typeof(DynamicTree), "freeNodes");

    /// <summary>
    /// Room in the world tree's list of free nodes for as many nodes as the tree starts with. The
    /// world's tree never holds a mesh's triangles, so nothing grows that list before the race: it
    /// would grow the first time more items and effects are taken out of the tree than ever before.
    /// </summary>
    public static void ReserveFreeNodes(DynamicTree tree, int nodes)
    {
        if (treeFreeNodes?.GetValue(tree) is Stack<int> free) free.EnsureCapacity(nodes);
    }

    /// <summary>
    /// Attaches the shapes to the static body as the body's own add does, but leaves them out of the
    /// world's tree. Returns false (nothing done) when that cannot be done here.
    /// </summary>
    public static bool AttachOutsideWorldTree(JRigidBody body, IReadOnlyList<RigidBodyShape> shapes)
    {
        if (setBody == null || LibraryInternals.BodyShapes?.GetValue(body) is not List<RigidBodyShape> list) return false;
        for (var i = 0; i < shapes.Count; i++)
            if (shapes[i].RigidBody != null) throw new ArgumentException("Shape has already been added to a body.", nameof(shapes));
        if (list.Capacity < list.Count + shapes.Count) list.Capacity = list.Count + shapes.Count;
        for (var i = 0; i < shapes.Count; i++)
        {
            var shape = shapes[i];
            setBody(shape, body);
            // A static body neither moves nor turns: no swept bounds.
            shape.UpdateWorldBoundingBox();
            list.Add(shape);
        }
        return true;
    }
}
