using System.Numerics;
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

    static int[] batchNodes = new int[64];
    static ulong[] batchMasks = new ulong[64];
    static TreeBox[] batchBoxes = new TreeBox[64];

    /// <summary>
    /// Many box queries in one walk of the tree: <paramref name="into"/>[i] gets what a query of
    /// <paramref name="boxes"/>[i] alone would give, in the same order (each query's walk is the
    /// shared walk restricted to the nodes its box meets), while the nodes near the root are read once.
    /// </summary>
    internal static void QueryMany(DynamicTree tree, ReadOnlySpan<JBoundingBox> boxes, List<IDynamicTreeProxy>[] into)
    {
        for (var start = 0; start < boxes.Length; start += 64)
            QueryUpTo64(tree, boxes.Slice(start, Math.Min(64, boxes.Length - start)), into, start);
    }

    static void QueryUpTo64(DynamicTree tree, ReadOnlySpan<JBoundingBox> boxes, List<IDynamicTreeProxy>[] into, int offset)
    {
        var root = tree.Root;
        if (root == DynamicTree.NullNode || boxes.Length == 0) return;
        var queries = batchBoxes;
        for (var q = 0; q < boxes.Length; q++) queries[q] = new TreeBox(in boxes[q]);
        ref var nodes = ref MemoryMarshal.GetReference(tree.Nodes);
        var st = batchNodes;
        var masks = batchMasks;
        var sp = 0;
        st[sp] = root;
        masks[sp++] = boxes.Length == 64 ? ulong.MaxValue : (1UL << boxes.Length) - 1;
        while (sp > 0)
        {
            sp--;
            ref var node = ref Unsafe.Add(ref nodes, st[sp]);
            var mask = masks[sp];
            var leaf = node.Proxy;
            if (leaf != null)
            {
                var box = BoxOf(leaf);
                for (var m = mask; m != 0; m &= m - 1)
                {
                    var q = BitOperations.TrailingZeroCount(m);
                    if (!JBoundingBox.Disjoint(in box, in boxes[q])) into[offset + q].Add(leaf);
                }
                continue;
            }
            var left = node.Left;
            var right = node.Right;
            ref readonly var leftBox = ref Unsafe.Add(ref nodes, left).ExpandedBox;
            ref readonly var rightBox = ref Unsafe.Add(ref nodes, right).ExpandedBox;
            ulong inLeft = 0, inRight = 0;
            for (var m = mask; m != 0; m &= m - 1)
            {
                var q = BitOperations.TrailingZeroCount(m);
                if (!TreeBox.Disjoint(in leftBox, in queries[q])) inLeft |= 1UL << q;
                if (!TreeBox.Disjoint(in rightBox, in queries[q])) inRight |= 1UL << q;
            }
            if (sp + 2 > st.Length)
            {
                Array.Resize(ref batchNodes, st.Length * 2);
                Array.Resize(ref batchMasks, st.Length * 2);
                st = batchNodes;
                masks = batchMasks;
            }
            if (inLeft != 0) { st[sp] = left; masks[sp++] = inLeft; }
            if (inRight != 0) { st[sp] = right; masks[sp++] = inRight; }
        }
    }

    /// <summary>A leaf's own box, read without the interface call (mesh triangles, the most leaves, tested first).</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    internal static JBoundingBox BoxOf(IDynamicTreeProxy proxy)
        => proxy is MeshTriangle triangle ? triangle.WorldBoundingBox
            : proxy is Shape shape ? shape.WorldBoundingBox
            : proxy.WorldBoundingBox;
}
