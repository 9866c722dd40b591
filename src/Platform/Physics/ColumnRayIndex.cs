using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using Jitter2.Collision;
using Jitter2.LinearMath;

namespace Kartwheel.Platform.Physics;

/// <summary>
/// The leaves of a tree that does not change, filed by a grid over the ground plane, for rays
/// straight up or down (every kart casts one at the ground each step). Such a ray meets only the
/// leaves whose boxes hold its origin's column, so one cell lists them all, where the tree's walk
/// goes through dozens of nodes scattered in memory.
/// <para>
/// The answer is the tree walk's to the last bit. That walk keeps the first hit it meets at the
/// nearest distance: every leaf whose shape the ray hits at that distance lies in boxes the walk
/// enters (a box is entered no later than its leaves' hits, which this checks), and of two such
/// leaves the walk meets first the one under the child it enters first where their paths part,
/// which is read off the tree itself.
/// </para>
/// </summary>
internal sealed class ColumnRayIndex
{
    readonly DynamicTree tree;
    readonly IDynamicTreeProxy[] proxies;
    readonly TreeBox[] boxes;
    // Three lines per leaf in the ground plane, a*x + b*z + c >= 0 on the side of a triangle's
    // shadow; pushed out well past what rounding and the triangle test's edge tolerance can
    // reach, so only rays that cannot hit are passed over. Not a number until worked out, which
    // lets every ray through.
    readonly float[] edges;
    readonly int[] cellStart;
    readonly int[] cellItems;
    readonly float minX, minZ, maxX, maxZ, invCell;
    readonly int columns, rows;

    ColumnRayIndex(DynamicTree tree, IDynamicTreeProxy[] proxies, TreeBox[] boxes, float[] edges, int[] cellStart, int[] cellItems,
        float minX, float minZ, float maxX, float maxZ, float invCell, int columns, int rows)
    {
        this.tree = tree;
        this.proxies = proxies;
        this.boxes = boxes;
        this.edges = edges;
        this.cellStart = cellStart;
        this.cellItems = cellItems;
        this.minX = minX;
        this.minZ = minZ;
        this.maxX = maxX;
        this.maxZ = maxZ;
        this.invCell = invCell;
        this.columns = columns;
        this.rows = rows;
    }

    /// <summary>Leaves filed (tests).</summary>
    internal int LeafCount => proxies.Length;

    /// <summary>Files the tree's leaves as they are now; the index is only good until the tree changes.</summary>
    internal static ColumnRayIndex Build(DynamicTree tree)
    {
        var nodes = tree.Nodes;
        var leaves = new List<IDynamicTreeProxy>();
        var boxList = new List<TreeBox>();
        for (var i = 0; i < nodes.Length; i++)
        {
            if (nodes[i].Proxy is not { } proxy || proxy.NodePtr != i) continue;
            leaves.Add(proxy);
            boxList.Add(nodes[i].ExpandedBox);
        }
        var proxies = leaves.ToArray();
        var boxes = boxList.ToArray();
        float x0 = float.MaxValue, z0 = float.MaxValue, x1 = float.MinValue, z1 = float.MinValue;
        for (var i = 0; i < boxes.Length; i++)
        {
            x0 = MathF.Min(x0, boxes[i].Min.X);
            z0 = MathF.Min(z0, boxes[i].Min.Z);
            x1 = MathF.Max(x1, boxes[i].Max.X);
            z1 = MathF.Max(z1, boxes[i].Max.Z);
        }
        if (boxes.Length == 0 || !float.IsFinite(x0 + z0 + x1 + z1)) { x0 = z0 = 0f; x1 = z1 = 1f; }

        // About one leaf per cell where they lie evenly, coarser when big leaves would be filed in too many cells.
        var area = MathF.Max((x1 - x0) * (z1 - z0), 1e-6f);
        var cell = MathF.Max(MathF.Sqrt(area / Math.Max(1, boxes.Length)), 1e-3f);
        while (true)
        {
            var inv = 1f / cell;
            var columns = Math.Clamp((int)((x1 - x0) * inv) + 1, 1, 4096);
            var rows = Math.Clamp((int)((z1 - z0) * inv) + 1, 1, 4096);
            long filed = 0;
            var spans = new int[boxes.Length * 4];
            for (var i = 0; i < boxes.Length; i++)
            {
                Span(boxes[i], x0, z0, inv, columns, rows, out var c0, out var c1, out var r0, out var r1);
                filed += (long)(c1 - c0 + 1) * (r1 - r0 + 1);
                spans[i * 4] = c0;
                spans[i * 4 + 1] = c1;
                spans[i * 4 + 2] = r0;
                spans[i * 4 + 3] = r1;
            }
            var cells = (long)columns * rows;
            if ((filed > 8L * boxes.Length + 64 || cells > 4L * boxes.Length + 64) && cell < 1e6f)
            {
                cell *= 1.5f;
                continue;
            }
            var start = new int[cells + 1];
            for (var i = 0; i < boxes.Length; i++)
                for (var r = spans[i * 4 + 2]; r <= spans[i * 4 + 3]; r++)
                    for (var c = spans[i * 4]; c <= spans[i * 4 + 1]; c++) start[r * columns + c + 1]++;
            for (var k = 0; k < cells; k++) start[k + 1] += start[k];
            var fill = (int[])start.Clone();
            var items = new int[filed];
            // Leaves in tree order within a cell, so the walk's order is close at hand when two tie.
            for (var i = 0; i < boxes.Length; i++)
                for (var r = spans[i * 4 + 2]; r <= spans[i * 4 + 3]; r++)
                    for (var c = spans[i * 4]; c <= spans[i * 4 + 1]; c++) items[fill[r * columns + c]++] = i;
            // Worked out for a leaf when a ray first reaches its box: most of a track's triangles never meet a kart's ray.
            var edges = new float[proxies.Length * 9];
            Array.Fill(edges, float.NaN);
            return new ColumnRayIndex(tree, proxies, boxes, edges, start, items, x0, z0, x1, z1, inv, columns, rows);
        }
    }

    /// <summary>The lines around a triangle's shadow on the ground; lines every point passes for anything else.</summary>
    static void Shadow(IDynamicTreeProxy proxy, Span<float> into)
    {
        for (var k = 0; k < 3; k++)
        {
            into[k * 3] = 0f;
            into[k * 3 + 1] = 0f;
            into[k * 3 + 2] = 1f;
        }
        if (proxy is not MeshTriangle triangle || triangle.RigidBody is not { } body) return;
        ref readonly var tri = ref triangle.Mesh.Indices[triangle.Index];
        var vertices = triangle.Mesh.Vertices;
        ref var data = ref body.Data;
        Span<double> x = stackalloc double[3];
        Span<double> z = stackalloc double[3];
        ReadOnlySpan<int> corners = [tri.IndexA, tri.IndexB, tri.IndexC];
        for (var k = 0; k < 3; k++)
            WorldXZ(vertices[corners[k]], data.Orientation, data.Position, out x[k], out z[k]);
        var longest = 0d;
        for (var k = 0; k < 3; k++)
            longest = Math.Max(longest, Math.Sqrt(Square(x[(k + 1) % 3] - x[k]) + Square(z[(k + 1) % 3] - z[k])));
        var area2 = (x[1] - x[0]) * (z[2] - z[0]) - (z[1] - z[0]) * (x[2] - x[0]);
        // A wall casts no shadow to speak of: rays down onto it always go to the triangle test.
        if (!(Math.Abs(area2) > 1e-3 * longest * longest) || !double.IsFinite(area2)) return;
        var side = Math.Sign(area2);
        // Rounding in the test reaches some 1e-4 at the track's scale; the edge tolerance a
        // 1e-5 share of the triangle's size.
        var margin = 1e-2 + 1e-4 * longest;
        for (var k = 0; k < 3; k++)
        {
            double px = x[k], pz = z[k], qx = x[(k + 1) % 3], qz = z[(k + 1) % 3];
            var length = Math.Sqrt(Square(qx - px) + Square(qz - pz));
            // side * cross(q - p, point - p) / length: the distance inside this edge.
            var a = -side * (qz - pz) / length;
            var b = side * (qx - px) / length;
            var c = -(a * px + b * pz) + margin;
            into[k * 3] = (float)a;
            into[k * 3 + 1] = (float)b;
            into[k * 3 + 2] = (float)c;
        }
    }

    static double Square(double v) => v * v;

    static void WorldXZ(in JVector v, in JQuaternion q, in JVector position, out double x, out double z)
    {
        double vx = v.X, vy = v.Y, vz = v.Z, qx = q.X, qy = q.Y, qz = q.Z, qw = q.W;
        // v + 2w (q x v) + 2 q x (q x v)
        var tx = 2 * (qy * vz - qz * vy);
        var ty = 2 * (qz * vx - qx * vz);
        var tz = 2 * (qx * vy - qy * vx);
        x = vx + qw * tx + (qy * tz - qz * ty) + position.X;
        z = vz + qw * tz + (qx * ty - qy * tx) + position.Z;
    }

    static void Span(in TreeBox box, float x0, float z0, float inv, int columns, int rows, out int c0, out int c1, out int r0, out int r1)
    {
        c0 = Cell((box.Min.X - x0) * inv, columns);
        c1 = Cell((box.Max.X - x0) * inv, columns);
        r0 = Cell((box.Min.Z - z0) * inv, rows);
        r1 = Cell((box.Max.Z - z0) * inv, rows);
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    static int Cell(float at, int count)
    {
        if (!(at > 0f)) return 0;
        if (at >= count) return count - 1;
        return Math.Min((int)at, count - 1);
    }

    /// <summary>
    /// The tree walk's nearest hit, found through the grid. False in <paramref name="handled"/>
    /// when the ray is not vertical or the answer cannot be vouched for; the caller then walks the tree.
    /// </summary>
    internal bool Cast<TFilter>(in JVector origin, in JVector direction, float maxLambda, TFilter filter, out bool handled,
        out IDynamicTreeProxy? proxy, out JVector normal, out float lambda) where TFilter : struct, TreeRayCast.IFilter
    {
        proxy = null;
        normal = JVector.Zero;
        lambda = 0f;
        handled = false;
        var ox = origin.X; var oy = origin.Y; var oz = origin.Z;
        var dx = direction.X; var dy = direction.Y; var dz = direction.Z;
        var flatX = dx * dx < 1e-24f;
        var flatY = dy * dy < 1e-24f;
        var flatZ = dz * dz < 1e-24f;
        if (!flatX || !flatZ || flatY) return false;
        var root = tree.Root;
        var nodes = tree.Nodes;
        // A lone leaf at the root is cast without a box test.
        if (root == DynamicTree.NullNode || nodes[root].Proxy != null) return false;
        handled = true;
        if (!(ox >= minX && ox <= maxX && oz >= minZ && oz <= maxZ)) return Miss(maxLambda, out lambda);
        var cell = Cell((oz - minZ) * invCell, rows) * columns + Cell((ox - minX) * invCell, columns);
        ref var box0 = ref MemoryMarshal.GetArrayDataReference(boxes);
        ref var item0 = ref MemoryMarshal.GetArrayDataReference(cellItems);
        var best = maxLambda;
        var bestItem = -1;
        var bestEnter = 0f;
        var bestNormal = JVector.Zero;
        var tied = false;
        for (int k = cellStart[cell], end = cellStart[cell + 1]; k < end; k++)
        {
            var item = Unsafe.Add(ref item0, k);
            ref var box = ref Unsafe.Add(ref box0, item);
            if (!TreeRayCast.Enter(in box, ox, oy, oz, dx, dy, dz, true, false, true, out var enter) || enter > maxLambda) continue;
            if (Outside(item, ox, oz)) continue;
            var leaf = proxies[item];
            if (float.IsNaN(edges[item * 9])) Shadow(leaf, edges.AsSpan(item * 9, 9));
            if (leaf is not IRayCastable castable || !filter.Pre(leaf)) continue;
            if (!castable.RayCast(in origin, in direction, out var n, out var l) || !(l <= best) || !filter.Post(l, n)) continue;
            if (l == best)
            {
                // Not below the limit, or a tie with the nearest so far: the walk keeps whichever it meets first.
                if (bestItem < 0 || !MetFirst(leaf, proxies[bestItem], in origin, in direction)) { tied |= bestItem >= 0; continue; }
                tied = true;
            }
            else tied = false;
            best = l;
            bestItem = item;
            bestEnter = enter;
            bestNormal = n;
        }
        if (bestItem < 0) return Miss(maxLambda, out lambda);
        // A leaf whose box the ray enters past its hit could be passed over by the walk.
        if (bestEnter > best || (tied && !TiesEntered(cell, best, in origin, in direction, filter)))
        {
            handled = false;
            return false;
        }
        proxy = proxies[bestItem];
        normal = bestNormal;
        lambda = best;
        return true;
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    bool Outside(int item, float x, float z)
    {
        ref var e = ref Unsafe.Add(ref MemoryMarshal.GetArrayDataReference(edges), item * 9);
        return e * x + Unsafe.Add(ref e, 1) * z + Unsafe.Add(ref e, 2) < 0f
            || Unsafe.Add(ref e, 3) * x + Unsafe.Add(ref e, 4) * z + Unsafe.Add(ref e, 5) < 0f
            || Unsafe.Add(ref e, 6) * x + Unsafe.Add(ref e, 7) * z + Unsafe.Add(ref e, 8) < 0f;
    }

    static bool Miss(float maxLambda, out float lambda)
    {
        lambda = maxLambda;
        return false;
    }

    /// <summary>Whether every leaf hit at the nearest distance has its box entered by then.</summary>
    bool TiesEntered<TFilter>(int cell, float best, in JVector origin, in JVector direction, TFilter filter) where TFilter : struct, TreeRayCast.IFilter
    {
        for (int k = cellStart[cell], end = cellStart[cell + 1]; k < end; k++)
        {
            var item = cellItems[k];
            if (!TreeRayCast.Enter(in boxes[item], origin.X, origin.Y, origin.Z, direction.X, direction.Y, direction.Z, true, false, true, out var enter)) continue;
            var leaf = proxies[item];
            if (leaf is not IRayCastable castable || !filter.Pre(leaf)) continue;
            if (castable.RayCast(in origin, in direction, out var n, out var l) && l == best && filter.Post(l, n) && enter > best) return false;
        }
        return true;
    }

    /// <summary>Whether the tree walk meets leaf <paramref name="a"/> before leaf <paramref name="b"/>.</summary>
    bool MetFirst(IDynamicTreeProxy a, IDynamicTreeProxy b, in JVector origin, in JVector direction)
    {
        var nodes = tree.Nodes;
        int na = a.NodePtr, nb = b.NodePtr;
        var da = Depth(nodes, na);
        var db = Depth(nodes, nb);
        for (; da > db; da--) na = nodes[na].Parent;
        for (; db > da; db--) nb = nodes[nb].Parent;
        while (nodes[na].Parent != nodes[nb].Parent)
        {
            na = nodes[na].Parent;
            nb = nodes[nb].Parent;
        }
        ref readonly var parent = ref nodes[nodes[na].Parent];
        var ox = origin.X; var oy = origin.Y; var oz = origin.Z;
        var dx = direction.X; var dy = direction.Y; var dz = direction.Z;
        TreeRayCast.Enter(in nodes[parent.Left].ExpandedBox, ox, oy, oz, dx, dy, dz, true, false, true, out var enterLeft);
        TreeRayCast.Enter(in nodes[parent.Right].ExpandedBox, ox, oy, oz, dx, dy, dz, true, false, true, out var enterRight);
        // The walk goes into the left child first only when it is entered strictly sooner.
        var leftFirst = enterLeft < enterRight;
        return leftFirst ? na == parent.Left : na == parent.Right;
    }

    static int Depth(ReadOnlySpan<DynamicTree.Node> nodes, int node)
    {
        var depth = 0;
        for (var p = nodes[node].Parent; p != DynamicTree.NullNode; p = nodes[p].Parent) depth++;
        return depth;
    }
}
