using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using Jitter2.Collision;
using Jitter2.Collision.Shapes;
using Jitter2.LinearMath;

namespace Kartwheel.Platform.Physics;

/// <summary>
/// The shapes of a broad-phase tree whose boxes meet a box: the same walk and the same box tests
/// as the tree's own box query, so the shapes come in the same order, but with a plain array for
/// the stack and the visitor called directly. The step asks this a few dozen times.
/// </summary>
internal static class TreeBoxQuery
{
    static int[] stack = new int[64];

    /// <summary>Takes each shape whose box meets the query's (a struct, so the call inlines).</summary>
    internal interface IVisitor
    {
        void Visit(IDynamicTreeProxy proxy);
    }

    internal static void Query<TVisitor>(DynamicTree tree, in JBoundingBox box, ref TVisitor visitor) where TVisitor : struct, IVisitor
    {
        var root = tree.Root;
        if (root == DynamicTree.NullNode) return;
        var query = new TreeBox(in box);
        ref var nodes = ref MemoryMarshal.GetReference(tree.Nodes);
        var st = stack;
        var sp = 0;
        st[sp++] = root;
        while (sp > 0)
        {
            ref var node = ref Unsafe.Add(ref nodes, st[--sp]);
            var leaf = node.Proxy;
            if (leaf != null)
            {
                if (!JBoundingBox.Disjoint(BoxOf(leaf), in box)) visitor.Visit(leaf);
                continue;
            }
            var left = node.Left;
            var right = node.Right;
            if (sp + 2 > st.Length)
            {
                Array.Resize(ref stack, st.Length * 2);
                st = stack;
            }
            if (!TreeBox.Disjoint(in Unsafe.Add(ref nodes, left).ExpandedBox, in query)) st[sp++] = left;
            if (!TreeBox.Disjoint(in Unsafe.Add(ref nodes, right).ExpandedBox, in query)) st[sp++] = right;
        }
    }

    /// <summary>A leaf's own box, read without the interface call (mesh triangles, the most leaves, tested first).</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    internal static JBoundingBox BoxOf(IDynamicTreeProxy proxy)
        => proxy is MeshTriangle triangle ? triangle.WorldBoundingBox
            : proxy is Shape shape ? shape.WorldBoundingBox
            : proxy.WorldBoundingBox;
}
