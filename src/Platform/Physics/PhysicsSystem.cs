using System.Numerics;
using System.Reflection;
using Jitter2;
using Jitter2.Collision;
using Jitter2.Collision.Shapes;
using Jitter2.DataStructures;
using Jitter2.Dynamics;
using Jitter2.LinearMath;
using Kartwheel.Platform.Core;
using static Kartwheel.Platform.Physics.JitterConvert;
using JRigidBody = Jitter2.Dynamics.RigidBody;

namespace Kartwheel.Platform.Physics;

/// <summary>
/// The physics world's place in the frame. Each fixed step, after FixedUpdate:
/// <list type="number">
/// <item>moved transforms are pushed into the world (a moved static collider moves, a moved body teleports);</item>
/// <item>pending forces, gravity and drag change the body velocities, Move calls are applied;</item>
/// <item>the Jitter2 world steps (single-threaded; trigger pairs never reach its solver);</item>
/// <item>body poses are written back to their transforms;</item>
/// <item>trigger overlaps are found at the new poses and OnTriggerEnter/Stay/Exit go to both sides.</item>
/// </list>
/// Gravity, drag and forces are applied here rather than by Jitter2, which would apply them one
/// step late.
/// </summary>
internal static class PhysicsSystem
{
    public static readonly Vector3 DefaultGravity = new(0f, -9.81f, 0f);

    // Cheap contacts for a handful of karts on a big mesh: a short solver, no sub-steps.
    internal const int SolverIterations = 4;
    internal const int RelaxationIterations = 2;

    internal static Vector3 gravity = DefaultGravity;
    internal static bool queriesHitTriggers = true;
    static readonly uint[] layerCollisions = new uint[LayerMask.LayerCount];

    static World? world;
    // The triangles of the static meshes, kept out of the world's broad phase: every moving shape
    // would otherwise walk past hundreds of road triangles in the world's tree each step, only for
    // the pairs to be dropped. Nothing in it moves; the step's own searches and the queries look here too.
    static DynamicTree? meshTree;
    static readonly List<Collider> meshColliders = new();
    static int generation = 1;
    static int nextColliderId;
    // Bumped whenever a body or collider enters, leaves or changes its place in the world.
    static int registryVersion;
    static int stepIndex;

    static readonly List<RigidBody> bodies = new();
    static readonly List<RigidBody> movedBodies = new(64);
    static readonly List<Collider> movedColliders = new(128);
    static readonly List<Collider> colliders = new();
    static readonly List<RigidBodyShape> shapeBuffer = new();
    static readonly List<Collider> colliderBuffer = new();

    // Sized for a full race (a query near the track mesh meets hundreds of triangles), so they
    // do not grow while one runs.
    static readonly List<TriggerPair> pairs = new(256);
    static readonly Dictionary<long, int> pairIndex = new(256);
    static readonly List<TriggerEvent> events = new(256);
    static readonly List<IDynamicTreeProxy> queryCandidates = new(1024);
    static readonly List<Collider> overlapResults = new(64);

    static readonly LayerFilter broadPhaseFilter = new();
    static int rayMask;
    static bool rayHitsTriggers;
    static bool layerMatrixChanged;

    static PhysicsSystem() => ResetLayerCollisions();

    internal static int Generation => generation;

    /// <summary>Bodies in the physics world, kept ones included (tests).</summary>
    internal static int WorldBodyCount => world?.RigidBodies.Count ?? 0;

    internal static int WorldTreeProxyCount => world?.DynamicTree.Proxies.Count ?? 0;

    static World World => world ??= CreateWorld();

    static DynamicTree MeshTree => meshTree ??= new DynamicTree(static (_, _) => false);

    // Changes whenever triangles go into or out of the mesh tree, a mesh collider's layer or trigger
    // flag changes, or the layer matrix does: what was found near a shape then no longer holds.
    static int meshTreeVersion;
    // The mesh tree's leaves filed for vertical rays, rebuilt on the first such ray after the tree changed.
    static ColumnRayIndex? columnIndex;
    static int columnIndexVersion;

    static World CreateWorld()
    {
        var w = new World
        {
            Gravity = JVector.Zero,
            SubstepCount = 1,
            SolverIterations = (SolverIterations, RelaxationIterations),
            BroadPhaseFilter = broadPhaseFilter,
            // New contacts otherwise reach the solver in an order that changes from process to
            // process, and with it the outcome of every kart-to-kart touch: a seeded race must repeat.
            SolveMode = SolveMode.Deterministic,
        };
        // The default narrow-phase filter (TriangleEdgeCollisionFilter) stays: it keeps shapes
        // other than plain spheres from snagging on the shared edges of track triangles.
        ShrinkPairTable(w.DynamicTree);
        var treeFilter = w.DynamicTree.Filter;
        w.DynamicTree.Filter = (a, b) => KeepsPair(a, b) && treeFilter(a, b);
        PresizeBookkeeping(w);
        MeshTreeShapes.ReserveFreeNodes(w.DynamicTree, WorldTreeNodes);
        while (spareNear.Count < SpareNeighbourhoods) spareNear.Push(new MeshNeighbourhood());
        return w;
    }

    /// <summary>Nodes the world's tree starts with (the physics library's own start), and room for as many freed ones.</summary>
    const int WorldTreeNodes = 1024;

    /// <summary>Room in the world's contact and island bookkeeping at the start.</summary>
    internal const int BookkeepingSlots = 512;

    // Islands and arbiters come from pools that are empty at the start. Every body has an island
    // of its own while it touches nothing, so the islands are as many as the bodies of a race
    // (karts, items, boxes, carriers: up to 150 on the shipped tracks).
    const int IslandPoolStart = 256, IslandBodies = 16, ArbiterPoolStart = 128;

    /// <summary>
    /// Jitter2 grows its lists and tables of contacts and islands as a race needs them, so that
    /// a race frame allocates whenever the field bunches up more than ever before. Sized for a
    /// race at the start, they hold the same entries in the same order and never grow.
    /// </summary>
    static void PresizeBookkeeping(World w)
    {
        foreach (var name in (ReadOnlySpan<string>)["arbiterPool", "ccdBodies", "ccdBodySet", "ccdContacts", "ccdPairs", "ccdQueries", "ccdShapes",
                     "dispatchArbiters", "handleToIsland", "inactivateIslands", "islandPool", "islandRanges", "retiredArbiters",
                     "sortedConstraints", "sortedContacts", "sortedSmallConstraints"])
            Reserve(LibraryInternals.FieldValue(w, name), BookkeepingSlots);
        if (LibraryInternals.FieldValue(LibraryInternals.FieldValue(w, "arbiters"), "dictionaries") is Array shards)
            foreach (var shard in shards) Reserve(shard, Math.Max(16, BookkeepingSlots / shards.Length * 2));
        if (LibraryInternals.FieldValue(w, "islandPool") is Stack<Island> islandPool)
            for (var i = 0; i < IslandPoolStart; i++)
            {
                var island = (Island)Activator.CreateInstance(typeof(Island), nonPublic: true)!;
                Reserve(LibraryInternals.FieldValue(island, "InternalBodies"), IslandBodies);
                islandPool.Push(island);
            }
        if (LibraryInternals.FieldValue(w, "arbiterPool") is Stack<Arbiter> arbiterPool)
            for (var i = 0; i < ArbiterPoolStart; i++) arbiterPool.Push(new Arbiter());
        // The bags of new and broken contacts have no capacity to set: a bigger empty array does.
        foreach (var name in (ReadOnlySpan<string>)["deferredArbiters", "brokenArbiters"])
        {
            var bag = LibraryInternals.FieldValue(w, name);
            var array = bag == null ? null : LibraryInternals.Field(bag.GetType(), "array");
            if (array?.GetValue(bag) is Array a && a.Length < BookkeepingSlots && LibraryInternals.FieldValue(bag, "counter") is 0)
                array.SetValue(bag, Array.CreateInstance(a.GetType().GetElementType()!, BookkeepingSlots));
        }
    }

    /// <summary>A field the physics library keeps to itself, or null when a new version has no such field.</summary>

    // A kart touches the field and the walls at once; a piece of scenery the karts near it, on
    // several of its triangles each (a wall on ice, where the field slides along it).
    const int BodyContacts = 32, StaticBodyContacts = 32;

    static readonly FieldInfo? bodyContacts = LibraryInternals.Field(typeof(JRigidBody), "InternalContacts");
    static readonly FieldInfo? bodyConnections = LibraryInternals.Field(typeof(JRigidBody), "InternalConnections");

    // A kart's sphere, and what rides along on it in a race (a shield's volume).
    const int BodyShapes = 4;

    /// <summary>A body's own lists of contacts, touching bodies and shapes, sized for a crowded race.</summary>
    static void ReserveContacts(JRigidBody b, int slots)
    {
        Reserve(bodyContacts?.GetValue(b), slots);
        Reserve(bodyConnections?.GetValue(b), slots);
        Reserve(LibraryInternals.BodyShapes?.GetValue(b), BodyShapes);
    }

    static void Reserve(object? collection, int slots)
    {
        if (collection == null) return;
        var type = collection.GetType();
        if (type.GetMethod("EnsureCapacity", [typeof(int)]) is { } ensure) ensure.Invoke(collection, [slots]);
        else if (type.GetProperty("Capacity") is { CanWrite: true } capacity && (int)capacity.GetValue(collection)! < slots) capacity.SetValue(collection, slots);
    }

    /// <summary>Slots of the broad phase's pair table at the start; it grows by itself when a scene needs more.</summary>
    internal const int PairSlots = 1024;

    /// <summary>
    /// Jitter2 starts its table of potential pairs at 16,384 slots and its narrow phase walks every
    /// slot each step: with the few dozen pairs of a race that walk cost more than the rest of the
    /// world step. A table sized for a race gives the same pairs, in the same solve order.
    /// </summary>
    static void ShrinkPairTable(DynamicTree tree)
    {
        var set = LibraryInternals.FieldValue(tree, "potentialPairs");
        var slotsField = set?.GetType().GetField("Slots", BindingFlags.Public | BindingFlags.Instance);
        if (slotsField?.GetValue(set) is not Array slots || slots.Length <= PairSlots || tree.HashSetInfo.Item2 != 0) return;
        slotsField.SetValue(set, Array.CreateInstance(slots.GetType().GetElementType()!, PairSlots));
    }

    /// <summary>The tree of the static meshes' triangles, if any (tests).</summary>
    internal static DynamicTree? MeshTreeForTests => meshTree;

    /// <summary>Pairs in the broad phase's table (tests).</summary>
    internal static int PairTableEntries => world?.DynamicTree.HashSetInfo.Item2 ?? 0;

    /// <summary>Slots in the broad phase's pair table (tests).</summary>
    internal static int PairTableSlots => world?.DynamicTree.HashSetInfo.Item1 ?? 0;

    // ---- the step ----

    internal static void Step(float dt)
    {
        if (world == null) return;
        SyncTransforms();
        ApplyMotion(dt);
        MeshContacts();
        // The world's tree holds a few dozen shapes, and a moving one goes in again from the root
        // whenever it leaves its box: the library's own re-placing of one leaf a step is needed
        // only now and then, for the shapes that stay still.
        world.DynamicTree.EnableAutomaticOptimization = (stepIndex & (TreeTidyInterval - 1)) == 0;
        world.Step(dt, multiThread: false);
        WriteBack();
        FindTriggerOverlaps();
        DispatchTriggers();
    }

    /// <summary>Steps between two rounds of the world tree's own upkeep (a power of two).</summary>
    internal const int TreeTidyInterval = 16;

    /// <summary>Pushes transforms that changed since the world last saw them into the world.</summary>
    internal static void SyncTransforms() => SyncTransforms(true);

    static void ForgetMoved()
    {
        var moved = Transform.physicsMoved;
        for (var i = 0; i < moved.Count; i++) moved[i].physicsQueued = false;
        moved.Clear();
    }

    /// <summary>
    /// What a query needs: the bodies and colliders whose transforms moved since the world last
    /// looked, pushed in the same order as the full pass (bodies, then colliders, each in
    /// registry order), so the broad phase sees the same sequence of moves either way.
    /// </summary>
    static void SyncMoved(bool hitTriggers)
    {
        var moved = Transform.physicsMoved;
        if (moved.Count == 0) return;
        var waiting = 0;
        for (var i = 0; i < moved.Count; i++)
        {
            var t = moved[i];
            var go = t.owner;
            // A query that passes through triggers cannot tell where a trigger-only object is:
            // it goes into the world with the next query that can, or with the step, once for
            // all the moves it made by then.
            if (!hitTriggers && go != null && OnlyTriggers(go))
            {
                moved[waiting++] = t;
                continue;
            }
            t.physicsQueued = false;
            if (go == null) continue;
            var comps = go.components;
            for (var k = 0; k < comps.Count; k++)
            {
                switch (comps[k])
                {
                    case RigidBody rb when rb.body != null && rb.registryIndex >= 0 && rb.generation == generation:
                        InsertByIndex(movedBodies, rb, static x => x.registryIndex);
                        break;
                    case Collider c when c.registered && c.generation == generation && c.registryIndex >= 0:
                        InsertByIndex(movedColliders, c, static x => x.registryIndex);
                        break;
                }
            }
        }
        moved.RemoveRange(waiting, moved.Count - waiting);
        for (var i = 0; i < movedBodies.Count; i++) SyncBody(movedBodies[i]);
        for (var i = 0; i < movedColliders.Count; i++)
        {
            var c = movedColliders[i];
            if (c.registered && c.transform.changeStamp != c.seenStamp) SyncCollider(c);
        }
        movedBodies.Clear();
        movedColliders.Clear();
    }

    /// <summary>
    /// Whether every body and collider of the object in the world is, or carries only, triggers.
    /// The object's own body remembers when it last found every collider of the object among its
    /// own, so a kart's carrier is looked over again only when its parts or the world's registry changed.
    /// </summary>
    static bool OnlyTriggers(SceneObject go)
    {
        var comps = go.components;
        var structure = go.transformField.structureVersion;
        for (var k = 0; k < comps.Count; k++)
        {
            if (comps[k] is not RigidBody rb) continue;
            if (rb.body != null && rb.registryIndex >= 0 && rb.generation == generation
                && rb.onlyOwnCollidersRegistry == registryVersion && rb.onlyOwnCollidersStructure == structure)
                return AllTriggers(rb.colliders);
            break;
        }
        RigidBody? own = null;
        var any = false;
        var allOwn = true;
        for (var k = 0; k < comps.Count; k++)
        {
            switch (comps[k])
            {
                case RigidBody rb when rb.body != null && rb.registryIndex >= 0 && rb.generation == generation:
                    if (!AllTriggers(rb.colliders)) return false;
                    own ??= rb;
                    any = true;
                    break;
                case Collider c when c.registered && c.generation == generation && c.registryIndex >= 0:
                    if (!c.isTrigger) return false;
                    allOwn &= c.attached != null && ReferenceEquals(c.attached.owner, go);
                    any = true;
                    break;
            }
        }
        if (any && allOwn && own != null)
        {
            own.onlyOwnCollidersRegistry = registryVersion;
            own.onlyOwnCollidersStructure = structure;
        }
        return any;
    }

    static bool AllTriggers(List<Collider> list)
    {
        for (var i = 0; i < list.Count; i++)
            if (!list[i].isTrigger) return false;
        return true;
    }

    static void InsertByIndex<T>(List<T> list, T item, Func<T, int> index) where T : class
    {
        var at = list.Count;
        var key = index(item);
        while (at > 0 && index(list[at - 1]) > key) at--;
        if (at > 0 && ReferenceEquals(list[at - 1], item)) return;
        list.Insert(at, item);
    }

    static void SyncBody(RigidBody rb)
    {
        var t = rb.transform;
        if (t.changeStamp == rb.seenStamp) return;
        var b = rb.body!;
        var p = t.position;
        var r = t.rotation;
        var moved = ToV(b.Position) != p;
        var turned = ToQ(b.Orientation) != r;
        if ((moved || turned) && TryMovePairless(rb, b, p, r))
        {
            rb.seenStamp = t.SettledStamp;
            return;
        }
        if (moved && turned)
        {
            // One broad-phase update for the new pose rather than one for each half of it.
            b.Data.Position = ToJ(p);
            b.Orientation = ToJ(r);
        }
        else if (moved) b.Position = ToJ(p);
        else if (turned) b.Orientation = ToJ(r);
        rb.seenStamp = t.SettledStamp;
    }

    // What setting a body's pose does inside the library, less the two walks of the tree that
    // take out and put back the shape's pairs: a pairless body's shapes have none.
    static readonly Action<JRigidBody>? updateWorldInertia = LibraryInternals.Method<Action<JRigidBody>>(typeof(JRigidBody), "UpdateWorldInertia");
    static readonly Action<World, JRigidBody, bool>? activateNextStep = LibraryInternals.Method<Action<World, JRigidBody, bool>>(typeof(World), "ActivateBodyNextStep");
    static readonly Action<DynamicTree, IDynamicTreeProxy, bool>? removeLeafProxy = LibraryInternals.Method<Action<DynamicTree, IDynamicTreeProxy, bool>>(typeof(DynamicTree), "InternalRemoveProxy");
    static readonly Action<DynamicTree, int, int>? overlapCheckAdd = LibraryInternals.Method<Action<DynamicTree, int, int>>(typeof(DynamicTree), "OverlapCheckAdd");
    static readonly Action<DynamicTree, int, int>? overlapCheckRemove = LibraryInternals.Method<Action<DynamicTree, int, int>>(typeof(DynamicTree), "OverlapCheckRemove");

    static readonly Func<World, float>? broadphaseStepDt = LibraryInternals.Method<Func<World, float>>(typeof(World), "get_BroadphaseStepDt");

    static readonly bool pairlessMoves = broadphaseStepDt != null && updateWorldInertia != null && activateNextStep != null && removeLeafProxy != null
        && LibraryInternals.AddLeafProxy != null && overlapCheckAdd != null && overlapCheckRemove != null;


    /// <summary>
    /// Which pairs the broad phase keeps in its table (tree filter): none for the shapes of a
    /// pairless body, none between two static colliders, which never meet in the solver. A
    /// shape keeps its answer while it is in the tree: a static collider's body stays static.
    /// </summary>
    static bool KeepsPair(IDynamicTreeProxy a, IDynamicTreeProxy b)
    {
        var ta = (a as RigidBodyShape)?.RigidBody?.Tag;
        var tb = (b as RigidBodyShape)?.RigidBody?.Tag;
        if (ta is RigidBody { pairless: true } || tb is RigidBody { pairless: true }) return false;
        return ta is not Collider || tb is not Collider;
    }

    /// <summary>
    /// Moves a body whose colliders are all triggers (a kart's carrier) to its new pose. The world
    /// never solves a trigger pair and the trigger search walks the tree itself, so such a body's
    /// shapes are kept out of the pair table; re-placing them in the tree then needs no walk for
    /// their pairs. The tree changes as the pose setters would change it.
    /// </summary>
    static bool TryMovePairless(RigidBody rb, JRigidBody b, Vector3 p, Quaternion r)
    {
        if (!pairlessMoves || rb.colliders.Count == 0 || !AllTriggers(rb.colliders)) return false;
        var w = World;
        var tree = w.DynamicTree;
        var shapes = b.Shapes;
        if (!rb.pairless)
        {
            // Its pairs go while the filter still passes them.
            for (var i = 0; i < shapes.Count; i++) overlapCheckRemove!(tree, tree.Root, ((IDynamicTreeProxy)shapes[i]).NodePtr);
            rb.pairless = true;
        }
        ref var data = ref b.Data;
        data.Position = ToJ(p);
        data.Orientation = ToJ(r);
        updateWorldInertia!(b);
        b.ClearContactCache();
        var dt = broadphaseStepDt!(w);
        for (var i = 0; i < shapes.Count; i++)
        {
            var shape = shapes[i];
            shape.UpdateWorldBoundingBox(dt);
            var box = shape.WorldBoundingBox;
            // Placed with room to move: a small move stays inside the box the tree holds.
            var held = tree.Nodes[((IDynamicTreeProxy)shape).NodePtr].ExpandedBox.AsJBoundingBox();
            if (Inside(in box, in held)) continue;
            removeLeafProxy!(tree, shape, false);
            LibraryInternals.AddLeafProxy!(tree, shape, false);
            Widen(tree, ((IDynamicTreeProxy)shape).NodePtr, in box);
        }
        activateNextStep!(w, b, true);
        return true;
    }

    /// <summary>Room a pairless shape has in the tree around its box, in metres each way.</summary>
    internal const float PairlessRoom = 1f;

    static readonly FieldInfo? treeNodes = LibraryInternals.Field(typeof(DynamicTree), "nodes");
    static readonly Action<DynamicTree, int>? refitAncestors = LibraryInternals.Method<Action<DynamicTree, int>>(typeof(DynamicTree), "RefitAncestors");

    static bool Inside(in JBoundingBox box, in JBoundingBox outer)
        => box.Min.X >= outer.Min.X && box.Min.Y >= outer.Min.Y && box.Min.Z >= outer.Min.Z
           && box.Max.X <= outer.Max.X && box.Max.Y <= outer.Max.Y && box.Max.Z <= outer.Max.Z;

    /// <summary>Gives a leaf just placed at its exact box room around it, and its ancestors the same.</summary>
    static void Widen(DynamicTree tree, int node, in JBoundingBox box)
    {
        if (refitAncestors == null || treeNodes?.GetValue(tree) is not DynamicTree.Node[] nodes) return;
        var room = new JVector(PairlessRoom);
        var wide = new JBoundingBox(box.Min - room, box.Max + room);
        ref var leaf = ref nodes[node];
        leaf.ExpandedBox = new TreeBox(in wide);
        if (leaf.Parent != DynamicTree.NullNode) refitAncestors(tree, leaf.Parent);
    }

    /// <summary>Hands a pairless body's shapes their pairs back before its colliders or their flags change.</summary>
    static void EndPairless(RigidBody? rb)
    {
        if (rb == null || !rb.pairless) return;
        rb.pairless = false;
        var b = rb.Body;
        if (b == null || world == null) return;
        var tree = world.DynamicTree;
        var shapes = b.Shapes;
        for (var i = 0; i < shapes.Count; i++) overlapCheckAdd!(tree, tree.Root, ((IDynamicTreeProxy)shapes[i]).NodePtr);
    }

    /// <summary>
    /// Queries only need the moved transforms: they read trigger flags and layers themselves, and
    /// the contacts a changed flag or layer ends are dropped before the next step.
    /// </summary>
    static void SyncTransforms(bool flagsToo, bool hitTriggers = true)
    {
        if (world == null) return;
        if (!flagsToo)
        {
            SyncMoved(hitTriggers);
            return;
        }
        ForgetMoved();
        for (var i = 0; i < bodies.Count; i++) SyncBody(bodies[i]);
        if (layerMatrixChanged)
        {
            layerMatrixChanged = false;
            for (var i = 0; i < bodies.Count; i++) ForgetContacts(bodies[i].body!);
        }
        for (var i = 0; i < colliders.Count; i++)
        {
            var c = colliders[i];
            if (c.isTrigger != c.builtTrigger || c.owner!.layer != c.builtLayer)
            {
                if (c.isTrigger != c.builtTrigger) EndPairless(c.attached);
                c.builtTrigger = c.isTrigger;
                c.builtLayer = c.owner!.layer;
                // What was found near a shape went by the mesh's old layer and flag.
                if (c.inMeshTree) meshTreeVersion++;
                var b = c.ownBody ?? c.attached?.body;
                if (b != null) ForgetContacts(b);
            }
            if (c.transform.changeStamp != c.seenStamp) SyncCollider(c);
        }
    }

    /// <summary>
    /// Drops the contacts a body keeps from earlier steps, so that a collider turned into a
    /// trigger, or moved to a layer that no longer collides, stops holding bodies up at once.
    /// </summary>
    static void ForgetContacts(JRigidBody b)
    {
        b.ClearContactCache();
        if (b.MotionType != MotionType.Static) b.SetActivationState(true);
        else WakeConnected(b);
    }

    static void SyncCollider(Collider c)
    {
        var t = c.transform;
        if (!c.StaticOnly && FindAttachment(c) != c.attached) { Rebuild(c); return; }
        if (t.lossyScale != c.builtScale) { Rebuild(c); return; }
        var rb = c.attached;
        if (rb == null)
        {
            var b = c.ownBody!;
            var p = t.position;
            var r = t.rotation;
            // Its triangles sit in a tree of their own that never moves: they go in again at the new pose.
            if (c.inMeshTree && (ToV(b.Position) != p || ToQ(b.Orientation) != r)) { Rebuild(c); return; }
            if (ToV(b.Position) != p) b.Position = ToJ(p);
            if (ToQ(b.Orientation) != r) b.Orientation = ToJ(r);
        }
        else if (!ReferenceEquals(c.owner, rb.owner))
        {
            RelativePose(c, rb, out var offset, out var rot);
            if (Vector3.DistanceSquared(offset, c.builtOffset) > 1e-10f || MathF.Abs(Quaternion.Dot(rot, c.builtRotation)) < 1f - 1e-7f)
            {
                Rebuild(c);
                return;
            }
        }
        c.seenStamp = t.SettledStamp;
    }

    static void ApplyMotion(float dt)
    {
        var g = gravity * dt;
        for (var i = 0; i < bodies.Count; i++)
        {
            var rb = bodies[i];
            var b = rb.body!;
            if (b.MotionType == MotionType.Kinematic)
            {
                rb.pendingVelocity = rb.pendingAngular = Vector3.Zero;
                if (!rb.hasMovePosition && !rb.hasMoveRotation) continue;
                // A kinematic body sweeps to its target so that it pushes what is in the way.
                if (rb.hasMovePosition) b.Velocity = ToJ((rb.movePosition - ToV(b.Position)) / dt);
                if (rb.hasMoveRotation) b.AngularVelocity = ToJ(AngularVelocityTo(ToQ(b.Orientation), rb.moveRotation, dt));
                rb.kinematicMoving = true;
                continue;
            }
            var moved = false;
            if (rb.hasMovePosition) { b.Position = ToJ(rb.movePosition); rb.hasMovePosition = false; moved = true; }
            if (rb.hasMoveRotation) { b.Orientation = ToJ(rb.moveRotation); rb.hasMoveRotation = false; moved = true; }
            var pushed = rb.pendingVelocity != Vector3.Zero || rb.pendingAngular != Vector3.Zero;
            if (!pushed && !moved && !b.IsActive) continue; // asleep and left alone
            if (!b.IsActive) rb.woken = true; // wakes in this step: it needs its contacts
            var v = ToV(b.Velocity) + rb.pendingVelocity;
            if (rb.useGravity) v += g;
            var w = ToV(b.AngularVelocity) + rb.pendingAngular;
            v *= Mathematics.MathX.Clamp01(1f - rb.drag * dt);
            w *= Mathematics.MathX.Clamp01(1f - rb.angularDrag * dt);
            rb.pendingVelocity = rb.pendingAngular = Vector3.Zero;
            if (b.IsActive && !pushed)
            {
                // Written straight into the body: the property setters would restart its sleep timer.
                Restrict(ref v, ref w, rb.constraints);
                ref var data = ref b.Data;
                data.Velocity = ToJ(v);
                data.AngularVelocity = ToJ(w);
            }
            else
            {
                b.Velocity = ToJ(v);
                b.AngularVelocity = ToJ(w);
            }
        }
    }

    static void Restrict(ref Vector3 v, ref Vector3 w, RigidBodyConstraints c)
    {
        if (c == RigidBodyConstraints.None) return;
        if ((c & RigidBodyConstraints.FreezePositionX) != 0) v.X = 0f;
        if ((c & RigidBodyConstraints.FreezePositionY) != 0) v.Y = 0f;
        if ((c & RigidBodyConstraints.FreezePositionZ) != 0) v.Z = 0f;
        if ((c & RigidBodyConstraints.FreezeRotationX) != 0) w.X = 0f;
        if ((c & RigidBodyConstraints.FreezeRotationY) != 0) w.Y = 0f;
        if ((c & RigidBodyConstraints.FreezeRotationZ) != 0) w.Z = 0f;
    }

    /// <summary>
    /// Contacts of the dynamic bodies with the mesh triangles under them, at the poses the step
    /// starts from: a plain sphere (a kart, a bomb) in closed form, any other shape through the
    /// engine's general search and its seam filter.
    /// </summary>
    static void MeshContacts()
    {
        var w = world!;
        if (meshColliders.Count == 0) return;
        var tree = MeshTree;
        for (var bi = 0; bi < bodies.Count; bi++)
        {
            var rb = bodies[bi];
            var b = rb.body!;
            if (b.MotionType != MotionType.Dynamic || (!b.IsActive && !rb.woken)) continue;
            rb.woken = false;
            var list = rb.colliders;
            for (var ci = 0; ci < list.Count; ci++)
            {
                var c = list[ci];
                if (c.isTrigger) continue;
                var shapes = c.shapes;
                for (var si = 0; si < shapes.Length; si++)
                {
                    var shape = shapes[si];
                    var sphere = shapes.Length == 1 ? shape as SphereShape : null;
                    var box = shape.WorldBoundingBox;
                    var near = Near(c, si);
                    near.Cover(tree, meshTreeVersion, in box, layerCollisions[c.owner!.layer], false);
                    var visitor = new TriangleContacts(w, shape, sphere);
                    near.Visit(in box, ref visitor);
                }
            }
        }
    }

    /// <summary>The mesh triangles around a collider's shape, kept from step to step.</summary>
    static MeshNeighbourhood Near(Collider c, int shape)
    {
        if (shape == 0) return c.near ??= TakeNear();
        var more = c.nearMore;
        if (more == null || shape > more.Length)
        {
            var grown = new MeshNeighbourhood[c.shapes.Length - 1];
            more?.CopyTo(grown, 0);
            for (var i = more?.Length ?? 0; i < grown.Length; i++) grown[i] = TakeNear();
            c.nearMore = more = grown;
        }
        return more[shape - 1];
    }

    // Neighbourhoods of colliders that left the world, for the next ones: an item taken from its
    // pool in the middle of a race makes none.
    static readonly Stack<MeshNeighbourhood> spareNear = new(SpareNeighbourhoods);
    const int SpareNeighbourhoods = 32;

    static MeshNeighbourhood TakeNear() => spareNear.TryPop(out var near) ? near : new MeshNeighbourhood();

    static void GiveBackNear(Collider c)
    {
        if (c.near != null)
        {
            c.near.Clear();
            spareNear.Push(c.near);
            c.near = null;
        }
        if (c.nearMore == null) return;
        foreach (var near in c.nearMore)
        {
            near.Clear();
            spareNear.Push(near);
        }
        c.nearMore = null;
    }

    /// <summary>The contacts of one shape with the mesh triangles its box meets, in the tree's order.</summary>
    struct TriangleContacts(World world, RigidBodyShape shape, SphereShape? sphere) : TreeBoxQuery.IVisitor
    {
        // The neighbourhood holds only the solid triangles of layers the shape meets.
        public readonly void Visit(IDynamicTreeProxy proxy)
        {
            var triangle = (MeshTriangle)proxy;
            if (sphere != null) SphereTriangleContact.Collide(world, sphere, triangle);
            else ShapeTriangleContact(world, shape, triangle);
        }
    }

    /// <summary>What the world's own narrow phase does for a pair it found: the general search, then the seam filter.</summary>
    static void ShapeTriangleContact(World w, RigidBodyShape shape, MeshTriangle triangle)
    {
        var first = shape.ShapeId < triangle.ShapeId;
        RigidBodyShape a = first ? shape : triangle;
        RigidBodyShape b = first ? triangle : shape;
        ref var da = ref a.RigidBody.Data;
        ref var db = ref b.RigidBody.Data;
        if (!NarrowPhase.MprEpa(a, b, da.Orientation, db.Orientation, da.Position, db.Position,
                out var pointA, out var pointB, out var normal, out var penetration, EpaThreshold)) return;
        if (w.NarrowPhaseFilter is { } filter && !filter.Filter(a, b, ref pointA, ref pointB, ref normal, ref penetration)) return;
        w.RegisterContact(a.ShapeId, b.ShapeId, a.RigidBody, b.RigidBody, pointA, pointB, normal);
    }

    const float EpaThreshold = 0.04f;

    static Vector3 AngularVelocityTo(Quaternion from, Quaternion to, float dt)
    {
        var delta = Quaternion.Normalize(to * Quaternion.Conjugate(from));
        if (delta.W < 0f) delta = -delta;
        var s = MathF.Sqrt(MathF.Max(0f, 1f - delta.W * delta.W));
        if (s < 1e-7f) return Vector3.Zero;
        var angle = 2f * MathF.Atan2(s, delta.W);
        return new Vector3(delta.X, delta.Y, delta.Z) / s * (angle / dt);
    }

    static void WriteBack()
    {
        for (var i = 0; i < bodies.Count; i++)
        {
            var rb = bodies[i];
            var b = rb.body!;
            if (b.MotionType == MotionType.Kinematic)
            {
                // Its transform leads, except after a Move call: land exactly on the target and
                // stop there.
                if (!rb.kinematicMoving) continue;
                ref var data = ref b.Data;
                if (rb.hasMovePosition) data.Position = ToJ(rb.movePosition);
                if (rb.hasMoveRotation) data.Orientation = ToJ(rb.moveRotation);
                b.Velocity = JVector.Zero;
                b.AngularVelocity = JVector.Zero;
                rb.hasMovePosition = rb.hasMoveRotation = rb.kinematicMoving = false;
            }
            else if (!b.IsActive) continue;
            var t = rb.transform;
            t.SetPositionAndRotation(ToV(b.Position), ToQ(b.Orientation));
            rb.seenStamp = t.SettledStamp;
            var list = rb.colliders;
            for (var k = 0; k < list.Count; k++)
            {
                var c = list[k];
                c.seenStamp = ReferenceEquals(c.owner, rb.owner) ? rb.seenStamp : c.transform.SettledStamp;
            }
        }
    }

    // ---- bodies ----

    internal static void AddBody(RigidBody rb)
    {
        EnsureBody(rb);
        // Colliders below that were static (or on a body farther up) now move with this body.
        rb.gameObject.GetComponentsInChildren(colliderBuffer);
        for (var i = 0; i < colliderBuffer.Count; i++)
        {
            var c = colliderBuffer[i];
            if (c.registered && c.generation == generation && !c.StaticOnly && c.attached != rb && FindAttachment(c) == rb) Rebuild(c);
        }
        colliderBuffer.Clear();
    }

    static void EnsureBody(RigidBody rb)
    {
        if (rb.Body != null) return;
        registryVersion++;
        var t = rb.transform;
        var b = TakeKept(ref rb.keptBody, rb.keptGeneration);
        var reused = b != null;
        if (b == null)
        {
            b = World.CreateRigidBody();
            ReserveContacts(b, BodyContacts);
            // Its island takes in the bodies it meets (karts bunching up), rather than growing then.
            Reserve(LibraryInternals.FieldValue(b.Island, "InternalBodies"), IslandBodies);
            b.Tag = rb;
            b.AffectedByGravity = false;
            b.Damping = (0f, 0f);
        }
        b.Position = ToJ(t.position);
        b.Orientation = ToJ(t.rotation);
        b.MotionType = rb.isKinematic ? MotionType.Kinematic : MotionType.Dynamic;
        b.AllowedMotion = RigidBody.AxesOf(rb.constraints);
        b.SetMassInertia(rb.mass);
        ApplyMaterial(b, null);
        rb.TakeStoredVelocity(out var v, out var w);
        if (!rb.isKinematic || reused)
        {
            // A kept body starts still, as a new one does.
            b.Velocity = rb.isKinematic ? JVector.Zero : ToJ(v);
            b.AngularVelocity = rb.isKinematic ? JVector.Zero : ToJ(w);
        }
        if (reused) b.SetActivationState(true);
        rb.body = b;
        rb.generation = generation;
        rb.pairless = false;
        rb.colliders.Clear();
        rb.pendingVelocity = rb.pendingAngular = Vector3.Zero;
        rb.hasMovePosition = rb.hasMoveRotation = rb.kinematicMoving = false;
        rb.registryIndex = bodies.Count;
        bodies.Add(rb);
        t.physicsWatched = true;
        rb.seenStamp = t.SettledStamp;
    }

    internal static void RemoveBody(RigidBody rb)
    {
        registryVersion++;
        EndPairless(rb);
        var b = rb.Body;
        rb.body = null;
        if (b == null) return;
        SwapRemove(bodies, rb.registryIndex, static (x, i) => x.registryIndex = i);
        rb.registryIndex = -1;
        colliderBuffer.Clear();
        colliderBuffer.AddRange(rb.colliders);
        rb.colliders.Clear();
        for (var i = 0; i < colliderBuffer.Count; i++)
        {
            var c = colliderBuffer[i];
            var shapes = c.shapes;
            for (var k = 0; k < shapes.Length; k++) b.RemoveShape(shapes[k], MassInertiaUpdateMode.Preserve);
            Keep(c);
            c.attached = null;
            c.shapes = Array.Empty<RigidBodyShape>();
        }
        WakeConnected(b);
        // Kept out of the simulation, empty, for the component's next enable: a pooled object
        // that comes back makes no new body.
        b.MotionType = MotionType.Static;
        rb.keptBody = b;
        rb.keptGeneration = generation;
        // Colliders that stay enabled fall back to a body farther up, or become static.
        for (var i = 0; i < colliderBuffer.Count; i++)
        {
            var c = colliderBuffer[i];
            if (c.enabledCalled && c.owner != null && c.owner.activeInHierarchyField)
            {
                var other = FindAttachment(c);
                if (other != null) EnsureBody(other);
                Attach(c, other);
            }
            else Forget(c);
        }
        colliderBuffer.Clear();
    }

    /// <summary>The enabled body a collider belongs to: the nearest on its object or above.</summary>
    internal static RigidBody? FindAttachment(Collider c)
    {
        if (c.StaticOnly || c.owner == null) return null;
        for (var t = c.owner.transformField; t != null; t = t.parent)
        {
            var comps = t.gameObject.components;
            for (var i = 0; i < comps.Count; i++)
                if (comps[i] is RigidBody rb && rb.enabledCalled && !rb.destroyed) return rb;
        }
        return null;
    }

    // ---- colliders ----

    internal static void Register(Collider c)
    {
        if (c.registered && c.generation == generation) return;
        if (c.id == 0) c.id = ++nextColliderId;
        var rb = FindAttachment(c);
        if (rb != null) EnsureBody(rb);
        c.registered = true;
        c.generation = generation;
        c.registryIndex = colliders.Count;
        colliders.Add(c);
        c.transform.physicsWatched = true;
        Attach(c, rb);
    }

    internal static void Unregister(Collider c)
    {
        if (!c.registered) return;
        if (c.generation != generation) { c.registered = false; return; }
        Detach(c);
        Forget(c);
    }

    /// <summary>Builds the collider's shapes again (size, mesh, scale, parent or offset changed).</summary>
    internal static void Rebuild(Collider c)
    {
        if (!c.registered || c.generation != generation) return;
        Detach(c);
        var rb = FindAttachment(c);
        if (rb != null) EnsureBody(rb);
        Attach(c, rb);
    }

    static void Attach(Collider c, RigidBody? rb)
    {
        registryVersion++;
        var t = c.transform;
        var scale = t.lossyScale;
        shapeBuffer.Clear();
        c.attached = rb;
        RigidBodyShape[]? kept;
        if (rb == null)
        {
            kept = KeptShapes(c, scale, Vector3.Zero, Quaternion.Identity);
            if (kept == null) c.BuildShapes(scale, Vector3.Zero, Quaternion.Identity, shapeBuffer);
            var b = TakeKept(ref c.keptBody, c.keptGeneration);
            if (b == null)
            {
                b = World.CreateRigidBody();
                ReserveContacts(b, StaticBodyContacts);
                b.MotionType = MotionType.Static;
                b.Tag = c;
            }
            b.Position = ToJ(t.position);
            b.Orientation = ToJ(t.rotation);
            // Asleep from the start: a static body that is still awake when contacts begin is kept
            // awake by every new contact, and then the broad phase tracks all its shapes each step.
            World.ForceSleepIsland(b.Island);
            ApplyMaterial(b, c.material);
            var built = kept ?? (IReadOnlyList<RigidBodyShape>)shapeBuffer;
            // A mesh's triangles go straight to the mesh tree, never through the world's.
            var outside = c.StaticOnly && built.Count > 0 && MeshTreeShapes.AttachOutsideWorldTree(b, built);
            if (!outside && kept != null)
                for (var i = 0; i < kept.Length; i++) b.AddShape(kept[i], MassInertiaUpdateMode.Preserve);
            else if (!outside && shapeBuffer.Count > 0) b.AddShapes(shapeBuffer, MassInertiaUpdateMode.Preserve);
            c.ownBody = b;
            if (c.StaticOnly) IntoMeshTree(c, built, inWorldTree: !outside);
            c.builtOffset = Vector3.Zero;
            c.builtRotation = Quaternion.Identity;
        }
        else
        {
            var offset = Vector3.Zero;
            var rot = Quaternion.Identity;
            if (!ReferenceEquals(c.owner, rb.owner)) RelativePose(c, rb, out offset, out rot);
            kept = KeptShapes(c, scale, offset, rot);
            if (kept == null) c.BuildShapes(scale, offset, rot, shapeBuffer);
            EndPairless(rb);
            var b = rb.body!;
            if (kept != null)
                for (var i = 0; i < kept.Length; i++) b.AddShape(kept[i], MassInertiaUpdateMode.Preserve);
            else
                for (var i = 0; i < shapeBuffer.Count; i++) b.AddShape(shapeBuffer[i], MassInertiaUpdateMode.Preserve);
            rb.colliders.Add(c);
            ApplyMaterial(b, FirstMaterial(rb));
            b.SetMassInertia(rb.mass);
            b.SetActivationState(true);
            c.builtOffset = offset;
            c.builtRotation = rot;
        }
        c.shapes = kept ?? (shapeBuffer.Count == 0 ? Array.Empty<RigidBodyShape>() : shapeBuffer.ToArray());
        c.keptShapes = Array.Empty<RigidBodyShape>();
        c.shapesStale = false;
        shapeBuffer.Clear();
        c.builtScale = scale;
        c.builtTrigger = c.isTrigger;
        c.builtLayer = c.owner!.layer;
        c.seenStamp = t.SettledStamp;
    }

    static void Detach(Collider c)
    {
        registryVersion++;
        var rb = c.attached;
        if (rb != null)
        {
            EndPairless(rb);
            var b = rb.Body;
            if (b != null)
            {
                var shapes = c.shapes;
                for (var i = 0; i < shapes.Length; i++) b.RemoveShape(shapes[i], MassInertiaUpdateMode.Preserve);
                b.SetMassInertia(rb.mass);
                b.SetActivationState(true);
                Keep(c);
            }
            rb.colliders.Remove(c);
            if (b != null) ApplyMaterial(b, FirstMaterial(rb));
        }
        else if (c.ownBody != null)
        {
            var b = c.ownBody;
            WakeConnected(b);
            OutOfMeshTree(c);
            // The empty static body stays in the world for the collider's next enable.
            var shapes = c.shapes;
            for (var i = 0; i < shapes.Length; i++) b.RemoveShape(shapes[i], MassInertiaUpdateMode.Preserve);
            Keep(c);
            if (c.keptBody != null && c.keptGeneration == generation && !ReferenceEquals(c.keptBody, b)) World.Remove(c.keptBody);
            c.keptBody = b;
        }
        c.attached = null;
        c.ownBody = null;
        c.shapes = Array.Empty<RigidBodyShape>();
    }

    static void IntoMeshTree(Collider c, IReadOnlyList<RigidBodyShape> shapes, bool inWorldTree)
    {
        if (shapes.Count == 0) return;
        var worldTree = World.DynamicTree;
        var tree = MeshTree;
        if (inWorldTree)
            for (var i = 0; i < shapes.Count; i++) worldTree.RemoveProxy(shapes[i]);
        MeshTreeShapes.AddToPairlessTree(tree, shapes);
        c.inMeshTree = true;
        meshColliders.Add(c);
        meshTreeVersion++;
    }

    /// <summary>Hands the triangles back to the world's tree, where the body's shape removal expects them.</summary>
    static void OutOfMeshTree(Collider c)
    {
        if (!c.inMeshTree) return;
        c.inMeshTree = false;
        meshColliders.Remove(c);
        meshTreeVersion++;
        var worldTree = World.DynamicTree;
        var tree = MeshTree;
        var shapes = c.shapes;
        for (var i = 0; i < shapes.Length; i++)
        {
            tree.RemoveProxy(shapes[i]);
            worldTree.AddProxy(shapes[i], false);
        }
    }

    /// <summary>Takes a detached collider out of the registry; its trigger overlaps end with an exit.</summary>
    static void Forget(Collider c)
    {
        if (c.registryIndex >= 0) SwapRemove(colliders, c.registryIndex, static (x, i) => x.registryIndex = i);
        c.registryIndex = -1;
        c.registered = false;
        c.ownBody = null;
        GiveBackNear(c);
        DropPairs(c);
    }

    /// <summary>Keeps the collider's shapes, just taken off their body, for its next attach.</summary>
    static void Keep(Collider c)
    {
        c.keptShapes = c.shapes;
        c.keptScale = c.builtScale;
        c.keptOffset = c.builtOffset;
        c.keptRotation = c.builtRotation;
        c.keptGeneration = generation;
    }

    /// <summary>The kept shapes when they fit the pose asked for and belong to no body; otherwise none.</summary>
    static RigidBodyShape[]? KeptShapes(Collider c, Vector3 scale, Vector3 offset, Quaternion rotation)
    {
        var kept = c.keptShapes;
        if (kept.Length == 0 || c.shapesStale || c.keptGeneration != generation) return null;
        if (c.keptScale != scale) return null;
        for (var i = 0; i < kept.Length; i++)
            if (kept[i].RigidBody != null) return null;
        if (c.keptOffset == offset && c.keptRotation == rotation) return kept;
        // Put back at a pose a hair away from the last (an item's child volume, whose pose relative to
        // the item is worked out from world positions): the same shapes fit when moved.
        return c.TryPlace(kept, scale, offset, rotation) ? kept : null;
    }

    /// <summary>Hands over a body kept from this world, emptying the slot.</summary>
    static JRigidBody? TakeKept(ref JRigidBody? slot, int keptGeneration)
    {
        var b = slot;
        slot = null;
        return b != null && keptGeneration == generation ? b : null;
    }

    /// <summary>A component that goes for good takes its kept body out of the world.</summary>
    internal static void Discard(Collider c)
    {
        if (c.keptBody != null && c.keptGeneration == generation && world != null) World.Remove(c.keptBody);
        c.keptBody = null;
        c.keptShapes = Array.Empty<RigidBodyShape>();
    }

    internal static void Discard(RigidBody rb)
    {
        if (rb.keptBody != null && rb.keptGeneration == generation && world != null) World.Remove(rb.keptBody);
        rb.keptBody = null;
    }

    static void RelativePose(Collider c, RigidBody rb, out Vector3 offset, out Quaternion rotation)
    {
        var bt = rb.transform;
        var inv = Quaternion.Conjugate(bt.rotation);
        offset = Vector3.Transform(c.transform.position - bt.position, inv);
        rotation = Quaternion.Normalize(inv * c.transform.rotation);
    }

    /// <summary>Wakes the bodies touching one that is about to go, so nothing sleeps on thin air.</summary>
    static void WakeConnected(JRigidBody b)
    {
        foreach (var arbiter in b.Contacts)
        {
            var other = ReferenceEquals(arbiter.Body1, b) ? arbiter.Body2 : arbiter.Body1;
            if (other.MotionType != MotionType.Static) other.SetActivationState(true);
        }
        var connections = b.Connections;
        for (var i = 0; i < connections.Count; i++)
            if (connections[i].MotionType != MotionType.Static) connections[i].SetActivationState(true);
    }

    static void SwapRemove<T>(List<T> list, int index, Action<T, int> setIndex)
    {
        var last = list.Count - 1;
        if (index < 0 || index > last) return;
        if (index != last)
        {
            list[index] = list[last];
            setIndex(list[index], index);
        }
        list.RemoveAt(last);
    }

    /// <summary>The collider that owns a shape in the world.</summary>
    internal static Collider? ColliderOf(IDynamicTreeProxy proxy)
    {
        // Sealed types first: their tests are one compare, a class's a walk up its bases. The step
        // and the ray casts ask this for every shape they meet.
        var shape = proxy as MeshTriangle ?? proxy as RigidBodyShape;
        if (shape is null) return null;
        var tag = shape.RigidBody?.Tag;
        if (tag is not RigidBody rb) return tag as Collider;
        var list = rb.colliders;
        if (list.Count == 1) return list[0];
        for (var i = 0; i < list.Count; i++)
        {
            var s = list[i].shapes;
            for (var k = 0; k < s.Length; k++)
                if (ReferenceEquals(s[k], shape)) return list[i];
        }
        return null;
    }

    internal static void MaterialChanged(Collider c)
    {
        if (!c.registered || c.generation != generation) return;
        if (c.ownBody != null) ApplyMaterial(c.ownBody, c.material);
        else if (c.attached?.Body is { } b) ApplyMaterial(b, FirstMaterial(c.attached));
    }

    static PhysicMaterial? FirstMaterial(RigidBody rb) => rb.colliders.Count > 0 ? rb.colliders[0].material : null;

    /// <summary>Jitter2 keeps one surface per body and takes the larger value of the two at a contact.</summary>
    static void ApplyMaterial(JRigidBody b, PhysicMaterial? m)
    {
        b.Friction = PhysicMaterial.FrictionOf(m);
        b.Restitution = PhysicMaterial.BouncinessOf(m);
    }

    // ---- layers ----

    internal static bool LayersCollide(int a, int b) => (layerCollisions[a] & (1u << b)) != 0;

    internal static void IgnoreLayerCollision(int a, int b, bool ignore)
    {
        if ((uint)a >= LayerMask.LayerCount) throw new ArgumentOutOfRangeException(nameof(a), a, "layers are 0..31");
        if ((uint)b >= LayerMask.LayerCount) throw new ArgumentOutOfRangeException(nameof(b), b, "layers are 0..31");
        if (ignore == !LayersCollide(a, b)) return;
        if (ignore)
        {
            layerCollisions[a] &= ~(1u << b);
            layerCollisions[b] &= ~(1u << a);
        }
        else
        {
            layerCollisions[a] |= 1u << b;
            layerCollisions[b] |= 1u << a;
        }
        layerMatrixChanged = true;
        meshTreeVersion++;
    }

    static void ResetLayerCollisions() => Array.Fill(layerCollisions, uint.MaxValue);

    /// <summary>Keeps trigger pairs and pairs of layers that ignore each other out of the contact solver.</summary>
    sealed class LayerFilter : IBroadPhaseFilter
    {
        public bool Filter(IDynamicTreeProxy proxyA, IDynamicTreeProxy proxyB)
        {
            var a = ColliderOf(proxyA);
            var b = ColliderOf(proxyB);
            if (a is null || b is null) return true;
            if (a.isTrigger || b.isTrigger) return false;
            return LayersCollide(a.owner!.layer, b.owner!.layer);
        }
    }

    // ---- triggers ----

    enum TriggerKind { Enter, Stay, Exit }

    struct TriggerPair
    {
        public long key;
        public Collider a, b;
        public int seen;
        public bool entered;
    }

    readonly struct TriggerEvent(TriggerKind kind, Collider a, RigidBody? aBody, Collider b, RigidBody? bBody)
    {
        public readonly TriggerKind kind = kind;
        public readonly Collider a = a, b = b;
        public readonly RigidBody? aBody = aBody, bBody = bBody;
    }

    struct ProxySink(List<IDynamicTreeProxy> list) : ISink<IDynamicTreeProxy>, TreeBoxQuery.IVisitor
    {
        public readonly void Add(in IDynamicTreeProxy item) => list.Add(item);
        public readonly void Visit(IDynamicTreeProxy proxy) => list.Add(proxy);
    }

    static long PairKey(int idA, int idB) => idA < idB ? ((long)idA << 32) | (uint)idB : ((long)idB << 32) | (uint)idA;

    /// <summary>
    /// Finds every overlap between a trigger and another collider where at least one of the two is
    /// on a body. Queried from the bodies' shapes at their new poses, so sleeping bodies keep
    /// their overlaps and static triggers cost nothing until a body comes near.
    /// </summary>
    static void FindTriggerOverlaps()
    {
        stepIndex++;
        var tree = world!.DynamicTree;
        // A mesh takes part as a trigger, or with the triggers on bodies whose layers meet its own.
        var meshTriggers = false;
        var meshLayers = 0u;
        for (var i = 0; i < meshColliders.Count; i++)
        {
            var m = meshColliders[i];
            meshTriggers |= m.isTrigger;
            meshLayers |= 1u << m.owner!.layer;
        }
        // The world's shapes near every body shape, in one walk of the tree.
        var count = 0;
        for (var bi = 0; bi < bodies.Count; bi++)
        {
            var list = bodies[bi].colliders;
            for (var ci = 0; ci < list.Count; ci++)
            {
                var shapes = list[ci].shapes;
                for (var si = 0; si < shapes.Length; si++)
                {
                    if (count == shapeBoxes.Length) GrowShapeQueries();
                    shapeBoxes[count] = shapes[si].WorldBoundingBox;
                    shapeCandidates[count++].Clear();
                }
            }
        }
        TreeBoxQuery.QueryMany(tree, shapeBoxes.AsSpan(0, count), shapeCandidates);
        var query = 0;
        for (var bi = 0; bi < bodies.Count; bi++)
        {
            var rb = bodies[bi];
            var list = rb.colliders;
            for (var ci = 0; ci < list.Count; ci++)
            {
                var c = list[ci];
                var shapes = c.shapes;
                for (var si = 0; si < shapes.Length; si++)
                {
                    var shape = shapes[si];
                    var box = shapeBoxes[query];
                    var candidates = shapeCandidates[query++];
                    var sink = new ProxySink(candidates);
                    if ((meshTriggers || c.isTrigger) && (layerCollisions[c.owner!.layer] & meshLayers) != 0)
                    {
                        if (c.isTrigger)
                        {
                            // Only the triangles it can meet, as the tests below would leave them.
                            var near = Near(c, si);
                            near.Cover(MeshTree, meshTreeVersion, in box, layerCollisions[c.owner!.layer], true);
                            near.Visit(in box, ref sink);
                        }
                        else TreeBoxQuery.Query(MeshTree, in box, ref sink);
                    }
                    for (var k = 0; k < candidates.Count; k++)
                    {
                        var proxy = candidates[k];
                        var o = ColliderOf(proxy);
                        if (o is null || ReferenceEquals(o, c) || ReferenceEquals(o.attached, rb)) continue;
                        if (!c.isTrigger && !o.isTrigger) continue;
                        if (!LayersCollide(c.owner!.layer, o.owner!.layer)) continue;
                        var key = PairKey(c.id, o.id);
                        var found = pairIndex.TryGetValue(key, out var index);
                        if (found && pairs[index].seen == stepIndex) continue;
                        if (!Overlaps(shape, (RigidBodyShape)proxy)) continue;
                        if (found)
                        {
                            var p = pairs[index];
                            p.seen = stepIndex;
                            pairs[index] = p;
                        }
                        else
                        {
                            var first = c.id < o.id;
                            pairIndex[key] = pairs.Count;
                            pairs.Add(new TriggerPair { key = key, a = first ? c : o, b = first ? o : c, seen = stepIndex });
                        }
                    }
                    candidates.Clear();
                }
            }
        }
    }

    // One box and one list of what it meets for each body shape in the trigger search.
    static JBoundingBox[] shapeBoxes = [];
    static List<IDynamicTreeProxy>[] shapeCandidates = [];

    static void GrowShapeQueries()
    {
        var size = Math.Max(64, shapeBoxes.Length * 2);
        Array.Resize(ref shapeBoxes, size);
        var lists = new List<IDynamicTreeProxy>[size];
        shapeCandidates.CopyTo(lists, 0);
        for (var i = shapeCandidates.Length; i < size; i++) lists[i] = new List<IDynamicTreeProxy>(32);
        shapeCandidates = lists;
    }

    static bool Overlaps(RigidBodyShape a, RigidBodyShape b)
    {
        ref var da = ref a.RigidBody.Data;
        ref var db = ref b.RigidBody.Data;
        return NarrowPhase.Overlap(a, b, da.Orientation, db.Orientation, da.Position, db.Position);
    }

    static void DispatchTriggers()
    {
        var i = 0;
        while (i < pairs.Count)
        {
            var p = pairs[i];
            if (p.seen == stepIndex)
            {
                events.Add(new TriggerEvent(p.entered ? TriggerKind.Stay : TriggerKind.Enter, p.a, p.a.attached, p.b, p.b.attached));
                if (!p.entered)
                {
                    p.entered = true;
                    pairs[i] = p;
                }
                i++;
            }
            else
            {
                events.Add(new TriggerEvent(TriggerKind.Exit, p.a, p.a.attached, p.b, p.b.attached));
                RemovePairAt(i);
            }
        }
        if (events.Count == 0) return;
        try
        {
            // Callbacks may end more overlaps (deactivating objects); their exits join this list.
            for (var e = 0; e < events.Count; e++)
            {
                var ev = events[e];
                // An overlap ended by an earlier callback of this step gets its exit, nothing more.
                if (ev.kind != TriggerKind.Exit && (!ev.a.registered || !ev.b.registered)) continue;
                Send(ev.kind, ev.a, ev.aBody, ev.b);
                Send(ev.kind, ev.b, ev.bBody, ev.a);
            }
        }
        finally
        {
            events.Clear();
        }
    }

    static void RemovePairAt(int index)
    {
        pairIndex.Remove(pairs[index].key);
        var last = pairs.Count - 1;
        if (index != last)
        {
            pairs[index] = pairs[last];
            pairIndex[pairs[index].key] = index;
        }
        pairs.RemoveAt(last);
    }

    /// <summary>A collider left the world: each overlap it had ends with an exit, sent in the next dispatch.</summary>
    static void DropPairs(Collider c)
    {
        for (var i = pairs.Count - 1; i >= 0; i--)
        {
            var p = pairs[i];
            if (!ReferenceEquals(p.a, c) && !ReferenceEquals(p.b, c)) continue;
            if (p.entered) events.Add(new TriggerEvent(TriggerKind.Exit, p.a, p.a.attached, p.b, p.b.attached));
            RemovePairAt(i);
        }
    }

    static void Send(TriggerKind kind, Collider self, RigidBody? selfBody, Collider other)
    {
        var go = self.owner;
        if (go == null) return;
        SendTo(go, kind, other);
        if (selfBody != null && selfBody.owner != null && !ReferenceEquals(selfBody.owner, go)) SendTo(selfBody.owner, kind, other);
    }

    static void SendTo(SceneObject go, TriggerKind kind, Collider other)
    {
        var comps = go.components;
        for (var i = 0; i < comps.Count; i++)
        {
            var comp = comps[i];
            if (!comp.enabledCalled || comp.destroyed) continue;
            try
            {
                switch (kind)
                {
                    case TriggerKind.Enter: comp.OnTriggerEnter(other); break;
                    case TriggerKind.Stay: comp.OnTriggerStay(other); break;
                    default: comp.OnTriggerExit(other); break;
                }
            }
            catch (Exception e)
            {
                Engine.ReportException(e, comp, kind switch
                {
                    TriggerKind.Enter => nameof(Component.OnTriggerEnter),
                    TriggerKind.Stay => nameof(Component.OnTriggerStay),
                    _ => nameof(Component.OnTriggerExit),
                });
            }
        }
    }

    // ---- queries ----

    static bool Accepts(Collider c, int mask, bool hitTriggers)
        => (mask & (1 << c.owner!.layer)) != 0 && (hitTriggers || !c.isTrigger);

    internal static bool RayPre(IDynamicTreeProxy proxy)
    {
        var c = ColliderOf(proxy);
        return c is not null && Accepts(c, rayMask, rayHitsTriggers);
    }

    // A ray that starts inside a shape does not hit it.
    internal static bool RayPost(float lambda, in JVector normal) => lambda > 0f || normal != JVector.Zero;

    internal static bool Raycast(Vector3 origin, Vector3 direction, float maxDistance, int layerMask, bool hitTriggers, out RaycastHit hit)
    {
        hit = default;
        if (world == null || !(maxDistance > 0f)) return false;
        var length = direction.Length();
        if (!(length > 1e-12f) || !float.IsFinite(length) || !float.IsFinite(origin.X + origin.Y + origin.Z)) return false;
        SyncTransforms(false, hitTriggers);
        var dir = direction / length;
        rayMask = layerMask;
        rayHitsTriggers = hitTriggers;
        var max = float.IsFinite(maxDistance) ? maxDistance : float.MaxValue;
        var o = ToJ(origin);
        var d = ToJ(dir);
        IDynamicTreeProxy? proxy = null;
        var normal = JVector.Zero;
        var lambda = max;
        // The meshes first; the world's own shapes then only count when nearer.
        if (meshColliders.Count > 0 && CastMeshes(o, d, lambda, out var meshProxy, out var meshNormal, out var meshLambda))
        {
            proxy = meshProxy;
            normal = meshNormal;
            lambda = meshLambda;
        }
        if (TreeRayCast.Cast(world.DynamicTree, o, d, lambda, out var nearer, out var nearerNormal, out var nearerLambda))
        {
            proxy = nearer;
            normal = nearerNormal;
            lambda = nearerLambda;
        }
        var collider = proxy == null ? null : ColliderOf(proxy);
        if (collider is null) return false;
        var n = ToV(normal);
        var nl = n.Length();
        hit = new RaycastHit(origin + dir * lambda, nl > 0f ? n / nl : -dir, lambda, collider);
        return true;
    }

    /// <summary>The nearest mesh triangle a ray hits: through the column index for a ray straight down or up.</summary>
    static bool CastMeshes(in JVector origin, in JVector direction, float maxLambda, out IDynamicTreeProxy? proxy, out JVector normal, out float lambda)
    {
        var tree = MeshTree;
        if (direction.X == 0f && direction.Z == 0f)
        {
            if (columnIndex == null || columnIndexVersion != meshTreeVersion)
            {
                columnIndex = ColumnRayIndex.Build(tree);
                columnIndexVersion = meshTreeVersion;
            }
            var found = columnIndex.Cast(origin, direction, maxLambda, default(TreeRayCast.QueryFilter), out var handled, out proxy, out normal, out lambda);
            if (handled) return found;
        }
        return TreeRayCast.Cast(tree, origin, direction, maxLambda, out proxy, out normal, out lambda);
    }

    /// <summary>Collects the colliders that overlap a sphere into <see cref="overlapResults"/>.</summary>
    static int OverlapSphere(Vector3 center, float radius, int layerMask, bool hitTriggers, Collider[]? into)
    {
        overlapResults.Clear();
        if (world == null || !float.IsFinite(radius) || radius < 0f) return 0;
        SyncTransforms(false, hitTriggers);
        var r = MathF.Max(radius, 1e-5f);
        var c = ToJ(center);
        var box = new JBoundingBox(c - new JVector(r), c + new JVector(r));
        queryCandidates.Clear();
        var sink = new ProxySink(queryCandidates);
        world.DynamicTree.Query(ref sink, in box);
        if (meshColliders.Count > 0) MeshTree.Query(ref sink, in box);
        var sphere = new SupportPrimitives.Sphere(r);
        var identity = JQuaternion.Identity;
        var count = 0;
        for (var i = 0; i < queryCandidates.Count; i++)
        {
            var proxy = queryCandidates[i];
            var col = ColliderOf(proxy);
            if (col is null || !Accepts(col, layerMask, hitTriggers) || overlapResults.Contains(col)) continue;
            var shape = (RigidBodyShape)proxy;
            ref var data = ref shape.RigidBody.Data;
            if (!NarrowPhase.Overlap(sphere, shape, identity, data.Orientation, c, data.Position)) continue;
            overlapResults.Add(col);
            if (into != null)
            {
                if (count < into.Length) into[count] = col;
                else break;
            }
            count++;
        }
        queryCandidates.Clear();
        return count;
    }

    internal static Collider[] OverlapSphereAll(Vector3 center, float radius, int layerMask, bool hitTriggers)
    {
        OverlapSphere(center, radius, layerMask, hitTriggers, null);
        var result = overlapResults.Count == 0 ? Array.Empty<Collider>() : overlapResults.ToArray();
        overlapResults.Clear();
        return result;
    }

    internal static int OverlapSphereNonAlloc(Vector3 center, float radius, Collider[] results, int layerMask, bool hitTriggers)
    {
        var n = OverlapSphere(center, radius, layerMask, hitTriggers, results);
        overlapResults.Clear();
        return n;
    }

    // ---- reset ----

    internal static void Reset()
    {
        world?.Dispose();
        world = null;
        ForgetMoved();
        movedBodies.Clear();
        movedColliders.Clear();
        meshTree = null;
        columnIndex = null;
        registryVersion++;
        meshTreeVersion++;
        meshColliders.Clear();
        generation++;
        bodies.Clear();
        colliders.Clear();
        pairs.Clear();
        pairIndex.Clear();
        events.Clear();
        shapeBuffer.Clear();
        colliderBuffer.Clear();
        queryCandidates.Clear();
        overlapResults.Clear();
        gravity = DefaultGravity;
        queriesHitTriggers = true;
        layerMatrixChanged = false;
        ResetLayerCollisions();
        LayerMask.ResetNames();
    }
}
