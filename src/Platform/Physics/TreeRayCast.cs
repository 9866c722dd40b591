using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using Jitter2.Collision;
using Jitter2.LinearMath;

namespace Kartwheel.Platform.Physics;

/// <summary>
/// The nearest hit of a ray in a broad-phase tree: the same walk, the same box and shape tests and
/// the same order of visits as the tree's own ray cast, so the answer is bit for bit the same, but
/// with the slab tests inlined, the filters called directly and a plain array for the stack. The
/// ground rays of the karts spend most of their time here.
/// </summary>
internal static class TreeRayCast
{
    static int[] stack = new int[64];

    /// <summary>Which shapes a ray may hit, and which of its hits count (a struct, so the calls inline).</summary>
    internal interface IFilter
    {
        bool Pre(IDynamicTreeProxy proxy);
        bool Post(float lambda, in JVector normal);
    }

    /// <summary>The layer mask and trigger choice of the query under way.</summary>
    internal readonly struct QueryFilter : IFilter
    {
        public bool Pre(IDynamicTreeProxy proxy) => PhysicsSystem.RayPre(proxy);
        public bool Post(float lambda, in JVector normal) => PhysicsSystem.RayPost(lambda, normal);
    }

    internal static bool Cast(DynamicTree tree, in JVector origin, in JVector direction, float maxLambda,
        out IDynamicTreeProxy? proxy, out JVector normal, out float lambda)
        => Cast(tree, in origin, in direction, maxLambda, default(QueryFilter), out proxy, out normal, out lambda);

    internal static bool Cast<TFilter>(DynamicTree tree, in JVector origin, in JVector direction, float maxLambda, TFilter filter,
        out IDynamicTreeProxy? proxy, out JVector normal, out float lambda) where TFilter : struct, IFilter
    {
        proxy = null;
        normal = JVector.Zero;
        lambda = 0f;
        var root = tree.Root;
        if (root == DynamicTree.NullNode) return false;
        ref var nodes = ref MemoryMarshal.GetReference(tree.Nodes);
        var ox = origin.X; var oy = origin.Y; var oz = origin.Z;
        var dx = direction.X; var dy = direction.Y; var dz = direction.Z;
        // An axis the ray hardly moves along only asks whether the origin lies inside the slab.
        var flatX = dx * dx < 1e-24f;
        var flatY = dy * dy < 1e-24f;
        var flatZ = dz * dz < 1e-24f;
        var st = stack;
        var sp = 0;
        st[sp++] = root;
        var found = false;
        var best = maxLambda;
        while (sp > 0)
        {
            ref var node = ref Unsafe.Add(ref nodes, st[--sp]);
            var leaf = node.Proxy;
            if (leaf != null)
            {
                // The filter first: most leaves a ground ray meets are the karts' own shapes, which it turns away.
                if (filter.Pre(leaf) && leaf is IRayCastable castable)
                {
                    var hit = castable.RayCast(in origin, in direction, out var n, out var l);
                    if (hit && l < best && filter.Post(l, n))
                    {
                        proxy = leaf;
                        normal = n;
                        lambda = l;
                        best = l;
                        found = true;
                    }
                }
                continue;
            }
            var left = node.Left;
            var right = node.Right;
            var inLeft = Enter(in Unsafe.Add(ref nodes, left).ExpandedBox, ox, oy, oz, dx, dy, dz, flatX, flatY, flatZ, out var enterLeft);
            var inRight = Enter(in Unsafe.Add(ref nodes, right).ExpandedBox, ox, oy, oz, dx, dy, dz, flatX, flatY, flatZ, out var enterRight);
            if (enterLeft > best) inLeft = false;
            if (enterRight > best) inRight = false;
            if (sp + 2 > st.Length)
            {
                Array.Resize(ref stack, st.Length * 2);
                st = stack;
            }
            if (inLeft && inRight)
            {
                // The nearer child is searched first.
                if (enterLeft < enterRight)
                {
                    st[sp++] = right;
                    st[sp++] = left;
                }
                else
                {
                    st[sp++] = left;
                    st[sp++] = right;
                }
                continue;
            }
            if (inLeft) st[sp++] = left;
            if (inRight) st[sp++] = right;
        }
        if (!found) lambda = best;
        return found;
    }

    /// <summary>Whether the ray meets the box at all, and how far along it enters (0 when it starts inside).</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    internal static bool Enter(in TreeBox box, float ox, float oy, float oz, float dx, float dy, float dz,
        bool flatX, bool flatY, bool flatZ, out float enter)
    {
        enter = 0f;
        var exit = float.MaxValue;
        return Slab(ox, dx, flatX, box.Min.X, box.Max.X, ref enter, ref exit)
            && Slab(oy, dy, flatY, box.Min.Y, box.Max.Y, ref enter, ref exit)
            && Slab(oz, dz, flatZ, box.Min.Z, box.Max.Z, ref enter, ref exit);
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    static bool Slab(float start, float dir, bool flat, float min, float max, ref float enter, ref float exit)
    {
        if (flat) return start >= min && start <= max;
        var a = (min - start) / dir;
        var b = (max - start) / dir;
        if (a > b) (a, b) = (b, a);
        if (a > exit || b < enter) return false;
        if (a > enter) enter = a;
        if (b < exit) exit = b;
        return true;
    }
}
