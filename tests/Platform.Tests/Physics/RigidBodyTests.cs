/*
 * Checks how a RigidBody turns velocities, forces, constraints and moves into motion, by running a
 * counted number of physics steps and comparing the result with numbers worked by hand. Many tests
 * take a body from Free, which switches off gravity and damping so that one effect is left to
 * measure, then set or queue a change, call Steps and read the body or its transform. Forces and
 * MovePosition wait for the next step, so a read before Steps still shows the old state. The
 * expected values rest on a step of 0.02 s.
 */
using System.Numerics;
using Kartwheel.Platform.Core;
using Kartwheel.Platform.Physics;

namespace Kartwheel.Platform.Tests.Physics;

public sealed class RigidBodyTests : PhysicsTest
{
    /// <summary>
    /// With gravity and angular drag off, and drag zero unless asked for, a change of velocity
    /// comes from what the test itself does. A vector like (0, 100, 0) is no compile-time constant
    /// and can't be a parameter default, so null stands for it.
    /// </summary>
    static RigidBody Free(float mass = 1f, float drag = 0f, Vector3? at = null)
    {
        var rb = Body("free", at ?? new Vector3(0f, 100f, 0f), mass: mass, gravity: false).GetComponent<RigidBody>()!;
        rb.drag = drag;
        rb.angularDrag = 0f;
        return rb;
    }

    /// <summary>
    /// The expected value is 10 x max(0, 1 - drag x 0.02). Without the clamp, drag 100 would give
    /// 10 x -1 = -10 and throw the body into reverse.
    /// </summary>
    [Theory]
    [InlineData(0f, 10f)]
    [InlineData(2f, 9.6f)]          // 10 x (1 - 2 x 0.02)
    [InlineData(25f, 5f)]           // 10 x (1 - 0.5)
    [InlineData(100f, 0f)]          // clamped: 1 - 2 < 0
    public void Drag_scales_the_velocity_once_per_step(float drag, float expected)
    {
        var rb = Free(drag: drag);
        rb.velocity = new Vector3(10f, 0f, 0f);
        Steps(1);
        Assert.Equal(expected, rb.velocity.X, 4);
    }

    /// <summary>
    /// Mass 1 alone can't tell Force from Acceleration or Impulse from VelocityChange, so each mode
    /// runs with mass 4 as well: Force then gives 10 / 4 x 0.02 = 0.05 where Acceleration stays at
    /// 0.2.
    /// </summary>
    [Theory]
    [InlineData(ForceMode.Force, 1f, 0.2f)]          // F / m x dt
    [InlineData(ForceMode.Force, 4f, 0.05f)]
    [InlineData(ForceMode.Acceleration, 1f, 0.2f)]   // a x dt, whatever the mass
    [InlineData(ForceMode.Acceleration, 4f, 0.2f)]
    [InlineData(ForceMode.Impulse, 1f, 10f)]         // J / m
    [InlineData(ForceMode.Impulse, 4f, 2.5f)]
    [InlineData(ForceMode.VelocityChange, 1f, 10f)]  // dv, whatever the mass
    [InlineData(ForceMode.VelocityChange, 4f, 10f)]
    public void Each_force_mode_gives_its_velocity_after_one_step(ForceMode mode, float mass, float expected)
    {
        var rb = Free(mass);
        rb.AddForce(new Vector3(0f, 0f, 10f), mode);
        Assert.Equal(0f, rb.velocity.Z);      // pending until the step
        Steps(1);
        Assert.Equal(expected, rb.velocity.Z, 4);
        Steps(1);
        Assert.Equal(expected, rb.velocity.Z, 4); // used up: no second push
    }

    [Fact]
    public void Gravity_pulls_by_default_and_can_be_changed_or_switched_off()
    {
        var falling = Body("falling", new Vector3(0f, 100f, 0f)).GetComponent<RigidBody>()!;
        var floating = Body("floating", new Vector3(10f, 100f, 0f), gravity: false).GetComponent<RigidBody>()!;
        Steps(1);
        Assert.Equal(-9.81f * Dt, falling.velocity.Y, 4);
        Assert.Equal(Vector3.Zero, floating.velocity);

        // The full name is needed because plain Physics would bind to this test namespace. The
        // falling body keeps the Y speed of its first step, so X alone shows the new vector: one
        // step of 1 x 0.02.
        Kartwheel.Platform.Physics.Physics.gravity = new Vector3(1f, 0f, 0f);
        Steps(1);
        Assert.Equal(1f * Dt, falling.velocity.X, 4);
        Assert.Equal(Vector3.Zero, floating.velocity);
    }

    [Fact]
    public void The_transform_follows_the_simulation()
    {
        var rb = Free();
        rb.velocity = new Vector3(5f, 0f, 0f);
        // Ten steps cover 0.2 s, so 5 units/s moves the body by 1. The position and the transform
        // are then compared exactly, since the one must be copied to the other and not merely come
        // near it.
        Steps(10);
        Assert.Equal(1f, rb.transform.position.X, 3);
        Assert.Equal(rb.position, rb.transform.position);
    }

    [Fact]
    public void A_push_off_centre_spins_the_body_and_frozen_rotation_stops_that()
    {
        var spinning = Free(at: new Vector3(0f, 100f, 0f));
        var frozen = Free(at: new Vector3(10f, 100f, 0f));
        frozen.constraints = RigidBodyConstraints.FreezeRotation;
        // The push lands 1 above the centre, so its torque points along (0, 1, 0) x (0, 0, 5) =
        // (5, 0, 0) and the free body must spin about +X. The linear part doesn't depend on where
        // the push lands, so both bodies still reach 5 on Z.
        foreach (var rb in new[] { spinning, frozen })
            rb.AddForceAtPosition(new Vector3(0f, 0f, 5f), rb.position + new Vector3(0f, 1f, 0f), ForceMode.VelocityChange);
        Steps(1);
        Assert.Equal(5f, spinning.velocity.Z, 4);
        Assert.Equal(5f, frozen.velocity.Z, 4);
        Assert.True(spinning.angularVelocity.X > 1f, $"angular velocity {spinning.angularVelocity}");
        Assert.Equal(Vector3.Zero, frozen.angularVelocity);
        Assert.Equal(Quaternion.Identity, frozen.transform.rotation);
    }

    [Fact]
    public void A_frozen_position_axis_does_not_move_under_gravity_or_pushes()
    {
        var rb = Body("pinned", new Vector3(0f, 100f, 0f)).GetComponent<RigidBody>()!;
        rb.constraints = RigidBodyConstraints.FreezePositionY;
        // The push has a part on the frozen axis and a part on a free one, so the test also shows
        // that the freeze is per axis. X can cover about 3 x 0.4 s = 1.2 in 20 steps, just over
        // the bound of 1 below.
        rb.AddForce(new Vector3(3f, 20f, 0f), ForceMode.VelocityChange);
        Steps(20);
        Assert.Equal(100f, rb.position.Y, 4);
        Assert.True(rb.position.X > 1f);
    }

    [Fact]
    public void An_explosion_pushes_away_and_up_falls_off_with_distance_and_stops_at_its_radius()
    {
        // The three bodies stand 1, 2.5 and 6 from the centre, so the last is beyond the radius of
        // 5 and must stay at rest.
        var near = Free(at: new Vector3(1f, 100f, 0f));
        var mid = Free(at: new Vector3(0f, 100f, 2.5f));
        var outside = Free(at: new Vector3(-6f, 100f, 0f));
        var centre = new Vector3(0f, 100f, 0f);
        foreach (var rb in new[] { near, mid, outside })
            rb.AddExplosionForce(50f, centre, 5f, 1f, ForceMode.VelocityChange);
        Steps(1);

        // away from the centre, lifted by the upward modifier
        Assert.True(near.velocity.X > 0f && near.velocity.Y > 0f, $"near {near.velocity}");
        Assert.True(mid.velocity.Z > 0f && mid.velocity.Y > 0f, $"mid {mid.velocity}");
        // linear fall-off: 50 x (1 - 1/5) = 40 and 50 x (1 - 2.5/5) = 25
        Assert.Equal(40f, near.velocity.Length(), 3);
        // The fall-off uses the distance to the real centre, while the upward modifier lowers the
        // centre for the direction alone. Measured from the lowered centre, near would be 1.414
        // away and get about 35.9 instead of 40.
        Assert.Equal(25f, mid.velocity.Length(), 3);
        // direction from the centre lowered by the modifier: (1, 1, 0) normalised
        Assert.Equal(near.velocity.X, near.velocity.Y, 3);
        Assert.Equal(Vector3.Zero, outside.velocity);
    }

    [Fact]
    public void MovePosition_and_MoveRotation_take_effect_at_the_next_step()
    {
        var go = new SceneObject("mover");
        var kinematic = go.AddComponent<RigidBody>();
        kinematic.isKinematic = true;
        go.AddComponent<BoxCollider>();
        var dynamic = Free(at: new Vector3(20f, 0f, 0f));

        var target = new Vector3(3f, 1f, 2f);
        var turn = Quaternion.CreateFromAxisAngle(Vector3.UnitY, 0.5f);
        kinematic.MovePosition(target);
        kinematic.MoveRotation(turn);
        dynamic.MovePosition(new Vector3(20f, 5f, 0f));
        // The call only stores the target; the body must not jump before the step.
        Assert.Equal(Vector3.Zero, kinematic.position);
        Steps(1);

        AssertClose(target, kinematic.position);
        AssertClose(target, go.transform.position);
        // A quaternion and its negative are the same rotation, so the absolute value of the dot
        // product is compared; 1 means equal.
        Assert.True(MathF.Abs(Quaternion.Dot(turn, go.transform.rotation)) > 0.99999f);
        AssertClose(new Vector3(20f, 5f, 0f), dynamic.position);
        Steps(5);
        AssertClose(target, kinematic.position); // stays on its target until moved again
    }

    [Fact]
    public void A_kinematic_body_ignores_gravity_and_forces_and_pushes_dynamic_bodies()
    {
        var go = new SceneObject("paddle");
        var paddle = go.AddComponent<RigidBody>();
        paddle.isKinematic = true;
        go.AddComponent<BoxCollider>().size = new Vector3(1f, 4f, 4f);
        var ball = Free(at: new Vector3(1.2f, 0f, 0f));
        // Were this push not ignored, ten steps at 100 units/s would carry the paddle 20 units
        // away.
        paddle.AddForce(new Vector3(100f, 0f, 0f), ForceMode.VelocityChange);
        Steps(10);
        Assert.Equal(Vector3.Zero, paddle.position);

        for (var i = 1; i <= 10; i++)
        {
            // Each target is taken up by one step, so the paddle advances 0.1 at a time. It ends
            // at x = 1 with its face at 1.5, beyond the ball's start at 1.2, so the ball must have
            // been pushed ahead of it.
            paddle.MovePosition(new Vector3(0.1f * i, 0f, 0f));
            Steps(1);
        }
        Assert.True(ball.position.X > 1.5f, $"ball at {ball.position}");
    }

    [Fact]
    public void A_body_detached_from_its_parent_moves_on_its_own_in_world_space()
    {
        var root = new SceneObject("kart");
        root.transform.position = new Vector3(10f, 50f, 0f);
        var child = Body("body", Vector3.Zero, gravity: false);
        // Passing false keeps the local pose, so the child's local zero becomes the parent's (10,
        // 50, 0). The body takes that over in the next step.
        child.transform.SetParent(root.transform, false);
        var rb = child.GetComponent<RigidBody>()!;
        Steps(1);
        AssertClose(new Vector3(10f, 50f, 0f), rb.position);

        // Here the world pose is kept, so the body goes on from (10, 50, 0) and covers 10 x 0.2 s
        // = 2 on Z. Moving the old parent afterwards must not drag it along; the extra step adds
        // only its own 0.2.
        child.transform.SetParent(null);
        rb.velocity = new Vector3(0f, 0f, 10f);
        Steps(10);
        AssertClose(new Vector3(10f, 50f, 2f), child.transform.position);
        root.transform.position = new Vector3(-100f, 0f, 0f);
        Steps(1);
        AssertClose(new Vector3(10f, 50f, 2.2f), rb.position);

        // while parented, moving the parent carries the body along
        var other = Body("carried", Vector3.Zero, gravity: false);
        other.transform.SetParent(root.transform, false);
        // This step settles the body at the parent's old place, so the check below can pass only
        // if the later move of the parent reaches it.
        Steps(1);
        root.transform.position = new Vector3(-90f, 0f, 0f);
        Steps(1);
        AssertClose(new Vector3(-90f, 0f, 0f), other.GetComponent<RigidBody>()!.position);
    }

    [Fact]
    public void Setting_the_transform_teleports_the_body()
    {
        var rb = Free();
        rb.velocity = new Vector3(1f, 0f, 0f);
        Steps(1);
        // The teleport replaces the position but keeps the velocity: the next step adds 1 x 0.02
        // to the new X of 0. A lost velocity would leave X at 0, a lost teleport would give 0.04.
        rb.transform.position = new Vector3(0f, 7f, 0f);
        Steps(1);
        AssertClose(new Vector3(0.02f, 7f, 0f), rb.position);
    }

    [Fact]
    public void Bad_settings_are_refused()
    {
        // The exception must come from the assignment or call itself, even for AddForce, whose
        // effect would otherwise show only in a later step.
        var rb = Free();
        Assert.Throws<ArgumentOutOfRangeException>(() => rb.mass = 0f);
        Assert.Throws<ArgumentOutOfRangeException>(() => rb.drag = -1f);
        Assert.Throws<ArgumentOutOfRangeException>(() => rb.AddForce(new Vector3(float.NaN, 0f, 0f)));
        Assert.Throws<ArgumentOutOfRangeException>(() => Kartwheel.Platform.Physics.Physics.gravity = new Vector3(0f, float.PositiveInfinity, 0f));
    }

    /// <summary>
    /// Adds 1 unit/s per call, so the body's speed counts the pushes that have taken effect. The
    /// body field must be set before the first FixedUpdate, which uses it without a null check.
    /// </summary>
    sealed class Thruster : Component
    {
        public RigidBody? body;
        public int steps;

        protected internal override void FixedUpdate()
        {
            steps++;
            body!.AddForce(new Vector3(1f, 0f, 0f), ForceMode.VelocityChange);
        }
    }

    [Fact]
    public void A_force_added_in_FixedUpdate_acts_in_the_same_step()
    {
        var rb = Free();
        var thruster = rb.gameObject.AddComponent<Thruster>();
        thruster.body = rb;
        Steps(4);
        // FixedUpdate starts once the component has started (after the first frame's physics)
        Assert.Equal(3, thruster.steps);
        // Three calls give a speed of 3. If a push waited for the following step, the last one
        // would still be pending and the speed would be 2.
        Assert.Equal(3f, rb.velocity.X, 4);
    }

    [Fact]
    public void Copies_of_a_template_get_bodies_of_their_own()
    {
        var template = SceneObject.CreateTemplate("bomb");
        var body = template.AddComponent<RigidBody>();
        body.mass = 3f;
        body.useGravity = false;
        template.AddComponent<SphereCollider>().radius = 0.25f;
        var a = EngineObject.Instantiate(template, new Vector3(0f, 10f, 0f), Quaternion.Identity).GetComponent<RigidBody>()!;
        var b = EngineObject.Instantiate(template, new Vector3(5f, 10f, 0f), Quaternion.Identity).GetComponent<RigidBody>()!;
        a.AddForce(new Vector3(0f, 0f, 6f), ForceMode.Impulse);
        Steps(1);
        // 6 / 3 = 2 also proves that the template's mass reached the simulated copy; with a mass
        // of 1 the speed would be 6.
        Assert.Equal(2f, a.velocity.Z, 4);
        Assert.Equal(Vector3.Zero, b.velocity);
        Assert.Equal(3f, b.mass);
        Assert.Equal(0.25f, b.GetComponent<SphereCollider>()!.radius);
        // The copied collider must point at the body of its own copy, not at the template's or the
        // sibling's.
        Assert.Same(b, b.GetComponent<SphereCollider>()!.attachedRigidbody);
    }

    /// <summary>
    /// Compares the distance between the points, not each axis. A NaN in either vector fails too,
    /// as a comparison with NaN is false.
    /// </summary>
    static void AssertClose(Vector3 expected, Vector3 actual, float tolerance = 1e-3f)
        => Assert.True(Vector3.Distance(expected, actual) <= tolerance, $"expected {expected}, got {actual}");
}
