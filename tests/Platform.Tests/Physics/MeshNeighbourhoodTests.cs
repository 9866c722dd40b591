/*
 * Compares the platform's own tree searches with the query built into Jitter's DynamicTree, then
 * checks that bodies on meshes behave as those searches imply. The first two tests ask both sides
 * for the same boxes and compare the lists element by element, so a change of order fails as
 * surely as a missing shape. The remaining tests run whole scenes: a mesh that stops colliding, a
 * ball moved far away, a trigger meeting meshes, and pooled balls that must roll without
 * allocating. Random input comes from fixed seeds, so a failure repeats.
 */
using System.Numerics;
using Jitter2;
using Jitter2.Collision;
using Jitter2.Collision.Shapes;
using Jitter2.DataStructures;
using Jitter2.Dynamics;
using RigidBody = Kartwheel.Platform.Physics.RigidBody;
using Jitter2.LinearMath;
using Kartwheel.Platform.Physics;

namespace Kartwheel.Platform.Tests.Physics;

/// <summary>
/// The step's searches of the trees must find the same shapes in the same order as the trees' own
/// box query: contacts and trigger events follow that order, and a seeded race depends on it.
/// </summary>
public sealed class MeshNeighbourhoodTests : PhysicsTest
{
    /// <summary>
    /// Appends to the caller's list in the order of the visits, which makes the order of the search
    /// itself comparable.
    /// </summary>
    struct Collect(List<IDynamicTreeProxy> into) : TreeBoxQuery.IVisitor
    {
        public readonly void Visit(IDynamicTreeProxy proxy) => into.Add(proxy);
    }

    /// <summary>
    /// The same recorder for the tree's own query, which reports through Jitter's sink interface
    /// instead.
    /// </summary>
    struct Sink(List<IDynamicTreeProxy> into) : ISink<IDynamicTreeProxy>
    {
        public readonly void Add(in IDynamicTreeProxy item) => into.Add(item);
    }

    /// <summary>
    /// Takes half the edge length: a half of 1 around the origin spans -1 to 1 on each axis.
    /// </summary>
    static JBoundingBox BoxAround(JVector centre, float half) => new(centre - new JVector(half), centre + new JVector(half));

    [Fact]
    public void Box_queries_find_the_same_shapes_in_the_same_order_as_the_trees_own()
    {
        using var world = new World();
        var random = new Random(3);
        float R(float a, float b) => a + (float)random.NextDouble() * (b - a);
        for (var i = 0; i < 200; i++)
        {
            var body = world.CreateRigidBody();
            body.AddShape(i % 2 == 0 ? new BoxShape(R(0.3f, 3f), R(0.3f, 3f), R(0.3f, 3f)) : new SphereShape(R(0.2f, 1.5f)));
            body.Position = new JVector(R(-30f, 30f), R(-3f, 3f), R(-30f, 30f));
            body.MotionType = i % 3 == 0 ? MotionType.Dynamic : MotionType.Static;
        }
        world.Step(0.02f, multiThread: false);

        // Many at once (more than one walk's worth of 64), each as if asked alone.
        var boxes = new JBoundingBox[150];
        var lists = new List<IDynamicTreeProxy>[boxes.Length];
        for (var i = 0; i < boxes.Length; i++)
        {
            boxes[i] = BoxAround(new JVector(R(-30f, 30f), R(-3f, 3f), R(-30f, 30f)), R(0.1f, 8f));
            lists[i] = new List<IDynamicTreeProxy>();
        }
        // Fills lists[i] with what boxes[i] meets, so the lists are made beforehand, one to a box.
        // The 150 boxes take walks of 64, 64 and 22, which covers a last walk that is not full.
        TreeBoxQuery.QueryMany(world.DynamicTree, boxes, lists);
        for (var i = 0; i < boxes.Length; i++)
        {
            var alone = new List<IDynamicTreeProxy>();
            var aloneSink = new Sink(alone);
            world.DynamicTree.Query(ref aloneSink, in boxes[i]);
            Assert.Equal(alone, lists[i]);
        }
        // Two empty lists are equal too, so the comparisons above prove something only if enough
        // shapes were found.
        Assert.True(lists.Sum(l => l.Count) > 150, "the boxes met almost nothing");

        var expected = new List<IDynamicTreeProxy>();
        var actual = new List<IDynamicTreeProxy>();
        var found = 0;
        for (var i = 0; i < 500; i++)
        {
            var box = BoxAround(new JVector(R(-30f, 30f), R(-3f, 3f), R(-30f, 30f)), R(0.1f, 8f));
            expected.Clear();
            actual.Clear();
            var sink = new Sink(expected);
            world.DynamicTree.Query(ref sink, in box);
            var collect = new Collect(actual);
            // The single-box search is tested apart from QueryMany, with new boxes and with lists
            // that are cleared and used again.
            TreeBoxQuery.Query(world.DynamicTree, in box, ref collect);
            Assert.Equal(expected, actual);
            found += actual.Count;
        }
        Assert.True(found > 500, $"only {found} shapes found");
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void The_triangles_near_a_moving_box_are_those_a_search_of_the_tree_finds_that_it_can_meet(bool trigger)
    {
        // Ground it meets, a wall on a layer it does not meet and a trigger sheet, all overlapping.
        var ground = Ground("ground", 20f, 16, (x, z) => 0.3f * MathF.Sin(x) * MathF.Cos(z));
        var wall = Ground("wall", 20f, 8, (x, _) => 0.5f + 0.1f * x);
        wall.gameObject.layer = 5;
        var sheet = Ground("sheet", 20f, 8, (_, z) => 0.2f * z);
        sheet.isTrigger = true;
        Kartwheel.Platform.Physics.Physics.IgnoreLayerCollision(0, 5);
        Steps(1);
        var tree = PhysicsSystem.MeshTreeForTests!;
        // Bits 0 and 3 give 9. The wall's layer 5 has the bit 32, and 9 & 32 is 0, so its
        // triangles must be left out.
        var meets = 1u << 0 | 1u << 3;

        // One instance serves all 600 boxes, so whatever it keeps from earlier boxes must still
        // give right answers after small moves and after jumps.
        var near = new MeshNeighbourhood();
        var random = new Random(11);
        var centre = new JVector(-18f, 0f, -18f);
        var expected = new List<IDynamicTreeProxy>();
        var actual = new List<IDynamicTreeProxy>();
        var hits = 0;
        for (var i = 0; i < 600; i++)
        {
            // Mostly rolling along, now and then a jump somewhere else (a kart put back on the road).
            centre = i % 50 == 49
                ? new JVector(random.NextSingle() * 36f - 18f, 0f, random.NextSingle() * 36f - 18f)
                : centre + new JVector(random.NextSingle() * 0.8f, random.NextSingle() * 0.4f - 0.2f, random.NextSingle() * 0.6f - 0.1f);
            // Goes back to the starting corner before the box can run off the far edges: its half
            // size is at most 0.5 + 6 * 0.2 = 1.7, and 18 + 1.7 is still inside 20.
            if (centre.X > 18f || centre.Z > 18f) centre = new JVector(-18f, 0f, -18f);
            var box = BoxAround(centre, 0.5f + (i % 7) * 0.2f);
            expected.Clear();
            actual.Clear();
            var sink = new Sink(expected);
            tree.Query(ref sink, in box);
            // The tree's query knows nothing of layers or triggers, so they are filtered out here.
            // RemoveAll keeps the order of what remains, which the comparison below needs.
            expected.RemoveAll(p =>
            {
                var o = (Collider)((RigidBodyShape)p).RigidBody.Tag!;
                return (meets & (1u << o.gameObject.layer)) == 0 || (!trigger && o.isTrigger);
            });
            // Cover comes before Visit for each box: it is given the tree, the layers and the
            // trigger rule, while Visit gets just the box and the collector.
            near.Cover(tree, 1, in box, meets, trigger);
            var collect = new Collect(actual);
            near.Visit(in box, ref collect);
            Assert.Equal(expected, actual);
            hits += actual.Count;
        }
        Assert.True(hits > 1000, $"only {hits} triangles met");
        Assert.NotNull(ground);
    }

    [Theory]
    [InlineData("trigger")]
    [InlineData("layer")]
    [InlineData("matrix")]
    public void A_mesh_that_stops_colliding_lets_go_of_a_ball_rolling_on_it(string how)
    {
        var floor = Flat("floor", 30f, 30);
        var ball = Body("ball", new Vector3(-20f, 0.5f, 0f)).GetComponent<RigidBody>()!;
        // At 8 units a second the ball travels about 9.6 in 60 steps, from x = -20 to about -10.
        // It is still far from the floor's edge at 30, so a later fall can come only from the
        // change.
        ball.velocity = new Vector3(8f, 0f, 0f);
        // Set up front for all three cases, so that in the layer case the floor's move to layer 7
        // is the single change made during the roll.
        Kartwheel.Platform.Physics.Physics.IgnoreLayerCollision(0, 7);
        Steps(60);
        Assert.Equal(0.5f, ball.position.Y, 1);
        switch (how)
        {
            case "trigger": floor.isTrigger = true; break;
            case "layer": floor.gameObject.layer = 7; break;
            default: Kartwheel.Platform.Physics.Physics.IgnoreLayerCollision(0, 0); break;
        }
        Steps(20);
        // A ball that is held has its centre at 0.5; below 0 the centre has sunk through the
        // floor's plane.
        Assert.True(ball.position.Y < 0f, $"still held at {ball.position.Y}");
    }

    [Fact]
    public void A_ball_put_down_far_away_on_a_mesh_rests_on_it_there()
    {
        // Vertices lie 2 apart, so the ground is 0 up to x = 10, climbs to 3 at x = 12 and is
        // level from there on.
        Ground("hill", 40f, 40, (x, _) => x > 10f ? 3f : 0f);
        var ball = Body("ball", new Vector3(-30f, 0.5f, 0f)).GetComponent<RigidBody>()!;
        Steps(30);
        Assert.Equal(0.5f, ball.position.Y, 1);
        // A jump of 60 units in one go, to a height of 3 + 0.5 that just touches the upper level.
        // What was found near the old place is of no use here.
        ball.position = new Vector3(30f, 3.5f, 10f);
        Steps(30);
        Assert.Equal(3.5f, ball.position.Y, 1);
        Assert.Equal(30f, ball.position.X, 1);
    }

    [Fact]
    public void A_trigger_on_a_body_reports_a_mesh_wall_it_meets_and_not_a_mesh_its_layer_ignores()
    {
        var wall = Ground("wall", 10f, 10, (_, _) => 0f);
        // The road lies 0.2 above the wall, so the falling sphere reaches it first; if its layer
        // were not ignored, the road would head the log.
        var road = Ground("road", 10f, 10, (_, _) => 0.2f);
        road.gameObject.layer = 6;
        Kartwheel.Platform.Physics.Physics.IgnoreLayerCollision(6, 9);
        var kart = Body("kart", new Vector3(0f, 3f, 0f), gravity: false);
        kart.layer = 9;
        kart.GetComponent<SphereCollider>()!.isTrigger = true;
        var body = kart.GetComponent<RigidBody>()!;
        body.velocity = new Vector3(0f, -5f, 0f);
        var log = kart.AddComponent<TriggerLog>();
        // 40 steps are 0.8 s, and at 5 units a second the centre goes from 3 to -1. The sphere's
        // top is then at -0.5, clear of the wall again.
        Steps(40);
        Assert.StartsWith("enter wall", log.entries[0]);
        Assert.DoesNotContain(log.entries, e => e.Contains("road"));
        Assert.EndsWith("x", log.Kinds);
    }

    [Fact]
    public void Objects_taken_from_a_pool_and_put_back_roll_on_a_mesh_without_making_anything()
    {
        Flat("ground", 30f, 30);
        var balls = new List<Kartwheel.Platform.Core.SceneObject>();
        for (var i = 0; i < 6; i++)
        {
            var ball = Body($"ball {i}", new Vector3(i * 3f - 9f, 0.5f, 0f));
            ball.SetActive(i < 3);
            balls.Add(ball);
        }
        Steps(5);
        for (var round = 0; round < 8; round++)
        {
            // One round to warm up, then the measured rounds: the one in the pool swaps with one rolling.
            var before = GC.GetAllocatedBytesForCurrentThread();
            balls[round % 3].SetActive(false);
            var next = balls[3 + round % 3];
            next.transform.position = new Vector3(next.transform.position.X, 0.5f, 0f);
            next.SetActive(true);
            Steps(4);
            var made = GC.GetAllocatedBytesForCurrentThread() - before;
            // Rounds 0 to 2 enable balls 3 to 5 for the first time. From round 3 on, balls that
            // have rolled before come back, and neither the swap nor the four steps may allocate.
            if (round > 2) Assert.Equal(0, made);
            (balls[round % 3], balls[3 + round % 3]) = (next, balls[round % 3]);
            Assert.Equal(0.5f, next.GetComponent<RigidBody>()!.position.Y, 1);
        }
    }
}
