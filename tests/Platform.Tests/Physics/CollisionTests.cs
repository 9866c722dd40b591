/*
 * Drops, slides and rolls bodies on meshes, boxes and each other, then reads their positions to
 * tell whether contacts hold, let go or pass through. Each test builds its scene, runs a number of
 * fixed steps and compares heights, mostly against a ball of radius 0.5 whose centre rests at 0.5
 * on a floor with its top at 0. Changes to colliders, layers or bodies are made between steps and
 * must show in the steps that follow.
 */
using System.Numerics;
using Kartwheel.Platform.Core;
using Kartwheel.Platform.Physics;

namespace Kartwheel.Platform.Tests.Physics;

public sealed class CollisionTests : PhysicsTest
{
    [Fact]
    public void A_sphere_dropped_on_a_mesh_slope_rolls_down_and_stays_on_it()
    {
        // Falls 0.25 per unit of +x.
        Ground("slope", 20f, 20, (x, _) => -0.25f * x);
        var ball = Body("ball", new Vector3(-10f, 4f, 0f));
        Steps(250);
        var p = ball.transform.position;
        Assert.True(p.X > 0f, $"did not roll down: {p}");
        // The gap is measured straight up, so at rest it is a little over the radius: 0.5 times
        // the square root of 1 + 0.25 squared, about 0.515, which the range allows for.
        var surface = -0.25f * p.X;
        // resting on the surface: the centre is one radius above it (measured along the normal)
        Assert.InRange(p.Y - surface, 0.45f, 0.6f);
    }

    [Fact]
    public void A_sphere_sliding_across_shared_triangle_edges_does_not_bump()
    {
        var ground = Ground("tiles", 20f, 40, (_, _) => 0f);
        // Mesh and puck share a frictionless material, so a loss of speed can only come from
        // catching on triangle edges.
        ground.material = new PhysicMaterial("ice", friction: 0f);
        var go = Body("puck", new Vector3(-15f, 0.5f, 0.3f));
        go.GetComponent<SphereCollider>()!.material = ground.material;
        var rb = go.GetComponent<RigidBody>()!;
        // Lets the puck settle first, so its landing is not counted as a bump.
        Steps(5);
        // The sideways 3 takes the puck across edges that run in different directions.
        rb.velocity = new Vector3(12f, 0f, 3f);
        var maxUp = 0f;
        var minY = float.MaxValue;
        var maxY = float.MinValue;
        for (var i = 0; i < 100; i++)
        {
            Steps(1);
            maxUp = MathF.Max(maxUp, rb.velocity.Y);
            minY = MathF.Min(minY, rb.position.Y);
            maxY = MathF.Max(maxY, rb.position.Y);
        }
        Assert.True(rb.position.X > 5f, $"slowed down: {rb.position}");
        Assert.True(maxUp < 0.05f, $"bumped up at {maxUp} units/s");
        Assert.True(maxY - minY < 0.02f, $"height varied {minY}..{maxY}");
        Assert.Equal(12f, rb.velocity.X, 1);
    }

    [Theory]
    [InlineData(-0.3f)] // over a crest
    [InlineData(0.3f)]  // across a valley
    public void A_sphere_rolling_over_a_bend_in_the_mesh_stays_on_its_surface(float slope)
    {
        Ground("bend", 20f, 20, (x, _) => slope * MathF.Abs(x));
        // Starts 0.1 clear of the surface: at slope -0.3 the ground under x = -8 is at -2.4 and
        // the centre at -1.8.
        var ball = Body("ball", new Vector3(-8f, slope * 8f + 0.6f, 0.3f));
        var rb = ball.GetComponent<RigidBody>()!;
        Steps(10);
        rb.velocity = new Vector3(6f, 0f, 0f);
        var lowest = float.MaxValue;
        // Ends at x = 8, well past the bend at 0, or after 150 steps if the ball gets stuck.
        for (var i = 0; i < 150 && rb.position.X < 8f; i++)
        {
            Steps(1);
            // A steady push keeps the ball going up the far side of the valley.
            rb.AddForce(new Vector3(4f, 0f, 0f), ForceMode.Acceleration);
            // distance from the centre to the surface's profile y = slope |x|
            var p = rb.position;
            // Near the bend the closest surface point need not be straight below the centre, so
            // the profile is sampled one unit to each side and the shortest distance kept.
            for (var x = p.X - 1f; x <= p.X + 1f; x += 0.005f)
                lowest = MathF.Min(lowest, new Vector2(p.X - x, p.Y - slope * MathF.Abs(x)).Length());
        }
        Assert.True(rb.position.X > 4f, $"stuck at {rb.position}");
        Assert.True(lowest > 0.42f, $"sank to {lowest} above the surface (radius 0.5)");
    }

    [Theory]
    [InlineData("box")]
    [InlineData("capsule")]
    [InlineData("offset sphere")]
    public void Other_shapes_dropped_on_a_mesh_come_to_rest_on_it(string shape)
    {
        Ground("tiles", 10f, 20, (_, _) => 0f);
        var go = new SceneObject(shape);
        go.transform.position = new Vector3(0.3f, 2f, 0.2f);
        // Without rotation a box or capsule cannot tip over, so its resting height stays half its
        // own height.
        go.AddComponent<RigidBody>().constraints = RigidBodyConstraints.FreezeRotation;
        // Resting, each shape's centre (the object's origin) sits half a unit above the ground.
        switch (shape)
        {
            case "box": go.AddComponent<BoxCollider>().size = Vector3.One; break;
            case "capsule": go.AddComponent<CapsuleCollider>().radius = 0.5f; go.GetComponent<CapsuleCollider>()!.height = 1f; break;
            default:
                var sphere = go.AddComponent<SphereCollider>();
                sphere.radius = 0.5f;
                sphere.center = new Vector3(0f, -0.25f, 0f);
                // Raised by as much as the sphere was lowered, so it falls as far as the other
                // shapes.
                go.transform.position += new Vector3(0f, 0.25f, 0f);
                break;
        }
        Steps(150);
        var settled = go.transform.position;
        Steps(50);
        // The offset sphere's centre is 0.25 below the origin, so the origin rests at 0.75 and the
        // subtraction brings it back to 0.5.
        var bottom = shape == "offset sphere" ? go.transform.position.Y - 0.25f : go.transform.position.Y;
        Assert.InRange(bottom, 0.45f, 0.56f);
        // The second run of 50 steps tells a body at rest from one still creeping through the
        // right height.
        Assert.True(Vector3.Distance(settled, go.transform.position) < 0.01f, $"still moving: {settled} then {go.transform.position}");
    }

    [Fact]
    public void A_mesh_moved_or_switched_off_and_on_holds_bodies_where_it_is_now()
    {
        var ground = Flat("ground", 10f, 10);
        var ball = Body("ball", new Vector3(0f, 1f, 0f));
        Steps(50);
        Assert.Equal(0.5f, ball.transform.position.Y, 1);

        ground.transform.position = new Vector3(0f, -3f, 0f);
        Steps(100);
        // The ground is now at -3, so the centre should rest near -2.5.
        Assert.InRange(ball.transform.position.Y, -2.62f, -2.45f);

        ground.enabled = false;
        Steps(10);
        Assert.True(ball.transform.position.Y < -2.6f, $"held up by a mesh that is off: {ball.transform.position}");
        // Clears the speed gained in the fall, so the ball meets the mesh again from a short,
        // gentle drop of half a unit.
        ball.GetComponent<RigidBody>()!.velocity = Vector3.Zero;
        ball.transform.position = new Vector3(0f, -2f, 0f);
        ground.enabled = true;
        Steps(100);
        Assert.InRange(ball.transform.position.Y, -2.62f, -2.45f);
    }

    [Fact]
    public void Bodies_collide_with_boxes_and_each_other()
    {
        Box("floor", new Vector3(0f, -0.5f, 0f), new Vector3(20f, 1f, 20f));
        var lower = Body("lower", new Vector3(0f, 0.5f, 0f));
        var upper = Body("upper", new Vector3(0f, 2f, 0f));
        Steps(100);
        Assert.Equal(0.5f, lower.transform.position.Y, 1);
        // The upper ball rests one diameter above the lower: 0.5 + 1.
        Assert.Equal(1.5f, upper.transform.position.Y, 1);
    }

    [Fact]
    public void Layers_the_matrix_keeps_apart_pass_through_each_other()
    {
        var floor = Box("floor", new Vector3(0f, -0.5f, 0f), new Vector3(20f, 1f, 20f));
        floor.gameObject.layer = 8;
        var ghost = Body("ghost", new Vector3(0f, 0.5f, 0f));
        ghost.layer = 9;
        var solid = Body("solid", new Vector3(5f, 0.5f, 0f));
        Kartwheel.Platform.Physics.Physics.IgnoreLayerCollision(8, 9);
        // Asked with the layers swapped, as the setting must hold both ways round.
        Assert.True(Kartwheel.Platform.Physics.Physics.GetIgnoreLayerCollision(9, 8));
        Steps(50);
        Assert.True(ghost.transform.position.Y < -1f);
        // The solid ball kept its own layer, so it shows that the floor still holds what was not
        // set apart from it.
        Assert.Equal(0.5f, solid.transform.position.Y, 1);
    }

    [Fact]
    public void Disabling_or_destroying_a_collider_takes_it_out_of_the_world()
    {
        var floor = Box("floor", new Vector3(0f, -0.5f, 0f), new Vector3(20f, 1f, 20f));
        var ball = Body("ball", new Vector3(0f, 0.5f, 0f));
        Steps(20);
        Assert.Equal(0.5f, ball.transform.position.Y, 1);

        floor.enabled = false;
        Steps(20);
        Assert.True(ball.transform.position.Y < 0f);

        floor.enabled = true;
        // Spans x 18 to 22, clear of the first floor's edge at 10, so nothing else can hold the
        // second ball.
        var other = Box("other floor", new Vector3(20f, -0.5f, 0f), new Vector3(4f, 1f, 4f));
        var ball2 = Body("ball2", new Vector3(20f, 0.5f, 0f));
        Steps(20);
        EngineObject.Destroy(other.gameObject);
        Steps(20);
        Assert.True(ball2.transform.position.Y < 0f);
    }

    [Theory]
    [InlineData("trigger")]
    [InlineData("layer")]
    [InlineData("matrix")]
    public void A_floor_that_stops_colliding_lets_go_of_a_body_resting_on_it(string how)
    {
        var floor = Box("floor", new Vector3(0f, -0.5f, 0f), new Vector3(20f, 1f, 20f));
        var ball = Body("ball", new Vector3(0f, 0.5f, 0f)).GetComponent<RigidBody>()!;
        // Long enough for the ball to fall asleep, as the test after this one shows with the same
        // setup, so each change must also wake it.
        Steps(150);
        Assert.Equal(0.5f, ball.position.Y, 1);
        switch (how)
        {
            case "trigger": floor.isTrigger = true; break;
            case "layer":
                Kartwheel.Platform.Physics.Physics.IgnoreLayerCollision(0, 7);
                // The ball stays on layer 0, so moving the floor to 7 is what brings the ignored
                // pair into force.
                floor.gameObject.layer = 7;
                break;
            // Ball and floor are both on layer 0, so the layer is set to ignore itself.
            default: Kartwheel.Platform.Physics.Physics.IgnoreLayerCollision(0, 0); break;
        }
        Steps(20);
        Assert.True(ball.position.Y < 0f, $"still held at {ball.position.Y}");
    }

    [Fact]
    public void A_body_asleep_on_a_floor_falls_when_the_floor_goes()
    {
        var floor = Box("floor", new Vector3(0f, -0.5f, 0f), new Vector3(20f, 1f, 20f));
        var ball = Body("ball", new Vector3(0f, 0.5f, 0f)).GetComponent<RigidBody>()!;
        Steps(150);
        Assert.True(ball.IsSleeping());
        floor.gameObject.SetActive(false);
        Steps(20);
        // Falling needs the body awake, so removing its support has to wake it.
        Assert.False(ball.IsSleeping());
        Assert.True(ball.position.Y < 0f);
    }

    [Fact]
    public void Moving_a_static_collider_moves_it_in_the_world()
    {
        var floor = Box("floor", new Vector3(0f, -0.5f, 0f), new Vector3(4f, 1f, 4f));
        var ball = Body("ball", new Vector3(30f, 5f, 0f));
        // Nothing lies under the ball at x = 30 until this move, so it lands only if the world
        // follows the transform.
        floor.transform.position = new Vector3(30f, -0.5f, 0f);
        Steps(100);
        Assert.Equal(0.5f, ball.transform.position.Y, 1);
    }

    [Fact]
    public void A_body_picks_up_colliders_on_its_children_and_a_removed_body_leaves_them_static()
    {
        var root = new SceneObject("cart");
        root.transform.position = new Vector3(0f, 10f, 0f);
        var child = new SceneObject("wheel");
        child.transform.SetParent(root.transform, false);
        child.transform.localPosition = new Vector3(0f, -1f, 0f);
        var wheel = child.AddComponent<SphereCollider>();
        Assert.Null(wheel.attachedRigidbody);
        // The collider was there first, so the new body has to find it among the children.
        var rb = root.AddComponent<RigidBody>();
        Assert.Same(rb, wheel.attachedRigidbody);

        Box("floor", new Vector3(0f, -0.5f, 0f), new Vector3(20f, 1f, 20f));
        Steps(150);
        // the child's sphere (radius 0.5, one unit below the root) rests on the floor
        Assert.Equal(1.5f, root.transform.position.Y, 1);

        // Removed at once rather than at the end of a frame, as the next line already expects the
        // wheel to be detached.
        EngineObject.DestroyImmediate(rb);
        Assert.Null(wheel.attachedRigidbody);
        var ball = Body("ball", child.transform.position + new Vector3(0f, 3f, 0f));
        Steps(100);
        // The wheel stayed where it was and now bears the ball: two radii of 0.5 put the centres
        // one unit apart.
        Assert.Equal(child.transform.position.Y + 1f, ball.transform.position.Y, 1);
    }

    [Fact]
    public void A_bouncy_material_bounces()
    {
        var floor = Box("floor", new Vector3(0f, -0.5f, 0f), new Vector3(20f, 1f, 20f));
        var bouncy = new PhysicMaterial("rubber", bounciness: 1f);
        floor.material = bouncy;
        var ball = Body("ball", new Vector3(0f, 3f, 0f));
        ball.GetComponent<SphereCollider>()!.material = bouncy;
        var rb = ball.GetComponent<RigidBody>()!;
        var bounced = false;
        for (var i = 0; i < 80 && !bounced; i++)
        {
            Steps(1);
            // Checked after each step, since the rebound is brief and a reading at the end could
            // miss it.
            bounced = rb.velocity.Y > 3f;
        }
        Assert.True(bounced);
    }
}
