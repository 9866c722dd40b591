using Jitter2.Collision;
using Jitter2.LinearMath;

namespace Kartwheel.Platform.Physics;

/// <summary>
/// The mesh triangles around one moving shape that it can meet, in the mesh tree's own order: the
/// triangles whose boxes meet a reach around the shape's box, longer the way it is going, of the colliders its
/// layer and trigger flag let it meet. While the shape's box stays inside that reach, the triangles
/// its box meets are found among these, in the order a search of the whole tree would give, so a
/// kart rolling along the road searches the tree every few steps instead of twice a step, and a
/// kart's trigger box, which only meets the walls, skips the road.
/// </summary>
internal sealed class MeshNeighbourhood
{
    /// <summary>How far the reach goes past the shape's box on every side.</summary>
    internal const float Margin = 0.4f;

    /// <summary>How many steps of its last move the reach runs ahead of the shape (a kart on the road searches every few steps).</summary>
    internal const float Ahead = 10f;

    JBoundingBox reach;
    int version = -1;
    uint layers;
    bool trigger;
    JVector lastCentre;
    MeshTriangle[] triangles = new MeshTriangle[64];
    int count;

    /// <summary>
    /// Searches the tree again unless the box is inside the reach of the last search of this tree
    /// version for the same filter: the layers the shape meets and whether it is a trigger (which
    /// meets trigger meshes too; a solid shape only solid ones).
    /// </summary>
    internal void Cover(DynamicTree tree, int treeVersion, in JBoundingBox box, uint meets, bool isTrigger)
    {
        var centre = box.Center;
        var moved = centre - lastCentre;
        lastCentre = centre;
        if (version == treeVersion && layers == meets && trigger == isTrigger && JBoundingBox.Contains(in reach, in box)) return;
        // Longer the way the shape is going; a jump (a teleport) gets none.
        var margin = new JVector(Margin);
        var ahead = moved * Ahead;
        if (!(ahead.LengthSquared() < 100f)) ahead = JVector.Zero;
        reach = new JBoundingBox(box.Min - margin + JVector.Min(ahead, JVector.Zero), box.Max + margin + JVector.Max(ahead, JVector.Zero));
        version = treeVersion;
        layers = meets;
        trigger = isTrigger;
        Array.Clear(triangles, 0, count);
        count = 0;
        var fill = new Fill(this, meets, isTrigger);
        TreeBoxQuery.Query(tree, in reach, ref fill);
        // A box that is not a box (not finite) is searched afresh each time.
        if (!JBoundingBox.Contains(in reach, in box)) version = -1;
    }

    /// <summary>Calls the visitor for each triangle whose box meets <paramref name="box"/>, which <see cref="Cover"/> was given.</summary>
    internal void Visit<TVisitor>(in JBoundingBox box, ref TVisitor visitor) where TVisitor : struct, TreeBoxQuery.IVisitor
    {
        var list = triangles;
        for (var i = 0; i < count; i++)
        {
            var t = list[i];
            if (!JBoundingBox.Disjoint(t.WorldBoundingBox, in box)) visitor.Visit(t);
        }
    }

    /// <summary>Forgets the triangles, so that it holds on to no mesh.</summary>
    internal void Clear()
    {
        Array.Clear(triangles, 0, count);
        count = 0;
        version = -1;
    }

    void Add(MeshTriangle triangle)
    {
        if (count == triangles.Length) Array.Resize(ref triangles, count * 2);
        triangles[count++] = triangle;
    }

    readonly struct Fill(MeshNeighbourhood into, uint meets, bool isTrigger) : TreeBoxQuery.IVisitor
    {
        // Only mesh colliders' triangles live in the mesh tree.
        public void Visit(IDynamicTreeProxy proxy)
        {
            if (proxy is not MeshTriangle triangle) return;
            var o = (Collider)triangle.RigidBody.Tag!;
            if ((meets & (1u << o.owner!.layer)) == 0 || (!isTrigger && o.isTrigger)) return;
            into.Add(triangle);
        }
    }
}
