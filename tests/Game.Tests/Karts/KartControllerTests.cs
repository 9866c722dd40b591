/*
 * Checks how a kart drives: drifts and their turbos, throttle easing, the ground probe, the link
 * between root and physics body, and speeds. Tests build a ground, spawn a kart, set its pedal and
 * step frames, since input and state only move on when a frame runs. That is why thresholds are
 * checked as a window one frame wide. OnGround supplies a settled kart, and Drift holds and
 * releases a drift timed by the controller's clock.
 */
using System.Numerics;
using Kartwheel.Game.Content.Karts;
using Kartwheel.Game.Karts;
using Kartwheel.Platform.Core;
using Kartwheel.Platform.Mathematics;
using Kartwheel.Platform.Physics;

namespace Kartwheel.Game.Tests.Karts;

public sealed class KartControllerTests : EngineTest
{
    /// <summary>
    /// Reports that it is not owned here, which makes the controller leave the kart to the network.
    /// </summary>
    sealed class Remote : NetworkKart
    {
        public override bool IsMine => false;
    }

    Kart OnGround(float acceleration = 6f)
    {
        KartFixture.Ground();
        var kart = KartFixture.Spawn(KartFixture.Driver(acceleration: acceleration), new Vector3(0f, 0.02f, 0f));
        host.RunFrames(20); // settled, grounded, and past the wait after the start
        return kart;
    }

    /// <summary>Holds a drift of the given length (by the controller's own clock), then lets go of the drift button.</summary>
    void Drift(Kart kart, float seconds, List<(int mode, float at)>? stages = null)
    {
        var pedal = kart.Pedal();
        var c = kart.controller!;
        // Full throttle, full steering to one side and the drift button held.
        pedal.Set(1f, 1f, 1);
        host.Frame();
        Assert.True(c.Drifting);
        var mode = 0;
        // The slack absorbs rounding in the summed frame times; without it a hold of 0.3 s could
        // run one frame too long when the clock reads just under 0.3.
        while (c.DriftTime < seconds - 1e-4f)
        {
            host.Frame();
            if (c.DriftMode != mode)
            {
                mode = c.DriftMode;
                stages?.Add((mode, c.DriftTime));
            }
        }
        // Only the button is let go, the throttle stays down. The frame after it processes the
        // release, so callers see the drift already ended and any boost begun.
        pedal.Set(1f, 1f, 0);
        host.Frame();
    }

    /// <summary>
    /// Each row gives the seconds held, the stage reached, the boost speed and its duration. Stages
    /// begin at 0.5, 1 and 2 s, so 0.4 s earns nothing, 0.6 s the first, 1.5 s the second and 3 s
    /// the third.
    /// </summary>
    [Theory]
    [InlineData(0.4f, 0, 0f, 0f)]
    [InlineData(0.6f, 1, 200f, 0.3f)]
    [InlineData(1.5f, 2, 300f, 0.75f)]
    [InlineData(3f, 3, 400f, 1f)]
    public void A_drift_charges_its_turbo_stage_and_its_release_boosts_by_the_table(float held, int stage, float boost, float duration)
    {
        var kart = OnGround();
        var c = kart.controller!;
        var anim = kart.anim!;
        var stages = new List<(int mode, float at)>();
        Drift(kart, held, stages);

        // The release has already put DriftMode back to 0, so the stage reached is read from the
        // recorded list.
        Assert.Equal(stage, stages.Count == 0 ? 0 : stages[^1].mode);
        Assert.False(c.Drifting);
        Assert.Equal(0, c.DriftMode);
        Assert.Equal(KartTuning.BodyDrag, c.rb!.drag);
        if (stage == 0)
        {
            Assert.False(anim.boosting);
            return;
        }
        // The boost tween starts at the stage's value, then eases down to the driver's speed.
        Assert.True(anim.boosting);
        // The tween may have eased a little during the release frame, hence the allowance of 25
        // below the stage's value.
        Assert.InRange(c.currentSpeed, boost - 25f, boost);
        // Timed from here to the end of boosting. For the second stage that is 0.75 + 0.5 = 1.25
        // s, accepted from 1.23 to 1.29 s.
        var released = Time.unscaledTime;
        Assert.True(host.RunUntil(() => !anim.boosting, 200));
        // StopBoost after the duration, the wind-down half a second after that.
        Assert.InRange(Time.unscaledTime - released, duration + 0.5f - 0.02f, duration + 0.5f + 0.04f);
    }

    [Fact]
    public void Stages_come_in_the_first_frame_past_half_one_and_two_seconds_each_with_a_flash_and_its_colour()
    {
        var kart = OnGround();
        var c = kart.controller!;
        var stages = new List<(int mode, float at)>();
        var colours = new List<Color>();
        var flash = c.flashParticles!;
        var pedal = kart.Pedal();
        // Steers to the opposite side from the Drift helper, so the stages are checked in both
        // directions.
        pedal.Set(1f, -1f, 1);
        host.Frame();
        while (c.DriftTime < 2.5f)
        {
            host.Frame();
            // Fewer entries than the current stage means that a new one began in this frame. A
            // skipped stage would record the wrong mode and fail the comparison with 1, 2, 3.
            if (stages.Count < c.DriftMode)
            {
                stages.Add((c.DriftMode, c.DriftTime));
                colours.Add(c.SparkColor);
                Assert.True(flash.transform.GetChild(0).GetComponent<Kartwheel.Platform.Effects.ParticleSystem>()!.particleCount > 0);
            }
            // Before the first stage the spark colour is fully transparent.
            if (c.DriftMode == 0) Assert.Equal(0f, c.SparkColor.a);
        }
        Assert.Equal(new[] { 1, 2, 3 }, stages.ConvertAll(s => s.mode));
        // The stage changes in the first frame whose clock has passed the threshold, so it may
        // come up to one frame late but not early.
        Assert.InRange(stages[0].at, 0.5f, 0.5f + KartFixture.Frame + 1e-4f);
        Assert.InRange(stages[1].at, 1f, 1f + KartFixture.Frame + 1e-4f);
        Assert.InRange(stages[2].at, 2f, 2f + KartFixture.Frame + 1e-4f);
        Assert.Equal(KartTemplates.TurboColors, colours);
        // The sparks carry the stage colour in their child systems.
        var spark = c.driftParticles!.transform.GetChild(0).GetComponent<Kartwheel.Platform.Effects.ParticleSystem>()!;
        // The drift is still held in its third stage, which has index 2 in the colour table.
        Assert.Equal(KartTemplates.TurboColors[2], spark.main.startColor);
        // Drifting raises the body's drag by half; the release puts it back to the plain value.
        Assert.Equal(KartTuning.BodyDrag * 1.5f, c.rb!.drag, 4);
    }

    [Fact]
    public void No_drift_starts_in_the_air_but_leaving_the_ground_does_not_end_one()
    {
        KartFixture.Ground();
        var kart = KartFixture.Spawn(KartFixture.Driver(), new Vector3(0f, 6f, 0f));
        var c = kart.controller!;
        // The button goes down in the air and stays down, so the drift that begins after landing
        // needs no fresh press.
        kart.Pedal().Set(1f, 1f, 1);
        host.RunFrames(10);
        Assert.False(c.Grounded);
        Assert.False(c.Drifting);
        Assert.True(host.RunUntil(() => c.Grounded, 120));
        host.Frame();
        Assert.True(c.Drifting);

        // The body is lifted, not the root, because the root follows the body.
        c.rb!.position += Vector3.UnitY * 8f;
        host.RunFrames(5);
        Assert.False(c.Grounded);
        Assert.True(c.Drifting);
    }

    [Fact]
    public void A_new_drift_waits_a_fifth_of_a_second_after_the_last_and_none_starts_while_boosting()
    {
        var kart = OnGround();
        var c = kart.controller!;
        var pedal = kart.Pedal();
        // At 0.3 s the drift ends short of the first stage, so no boost follows that could hold
        // back the next drift in place of the wait.
        Drift(kart, 0.3f);
        pedal.Set(1f, 1f, 1);
        var waited = 0;
        // The cap of 60 frames ends the loop if no drift ever starts.
        while (!c.Drifting && waited < 60)
        {
            host.Frame();
            waited++;
        }
        // The frame that let go already counted toward the wait.
        Assert.InRange((waited + 1) * KartFixture.Frame, 0.2f, 0.2f + KartFixture.Frame + 1e-4f);

        // Ends the second drift and lets the wait after it run out, so that only the boost can
        // keep the next one from starting.
        pedal.Set(1f, 1f, 0);
        host.RunFrames(30);
        kart.anim!.Boost(150f, 1f);
        pedal.Set(1f, 1f, 1);
        host.RunFrames(30);
        // Shows that the boost was still running at the end, without which the missing drift would
        // prove nothing.
        Assert.True(kart.anim.boosting);
        Assert.False(c.Drifting);
    }

    [Theory]
    [InlineData(0f)]
    [InlineData(-1f)]
    public void Letting_off_the_throttle_ends_the_drift_with_the_boost_of_its_stage(float throttle)
    {
        var kart = OnGround();
        var c = kart.controller!;
        kart.Pedal().Set(1f, 1f, 1);
        host.Frame();
        while (c.DriftTime < 0.6f) host.Frame();
        Assert.Equal(1, c.DriftMode);
        // The drift button stays held, so the throttle alone ends the drift, both at zero and in
        // reverse.
        kart.Pedal().Set(throttle, 1f, 1);
        host.Frame();
        Assert.False(c.Drifting);
        Assert.True(kart.anim!.boosting);
        Assert.InRange(c.currentSpeed, 175f, 200f);
    }

    /// <summary>
    /// The step is t = acceleration x frame time, capped at 1, and the share gained is 3t² - 2t³.
    /// For 6 at 1/60 s, t = 0.1 gives 0.028, and 0.028 x 40 = 1.12. The first two rows reach t =
    /// 1.6 and t = 1, so both arrive at 40 in one frame.
    /// </summary>
    [Theory]
    [InlineData(8f, 0.2f, 40f)]
    [InlineData(5f, 0.2f, 40f)]
    [InlineData(6f, 1f / 60f, 1.12f)]
    public void The_throttle_eases_by_a_smooth_step_of_acceleration_times_frame_time(float acceleration, float frame, float expected)
    {
        KartFixture.Ground();
        host.FrameTime = frame;
        var kart = KartFixture.Spawn(KartFixture.Driver(speed: 80f, acceleration: acceleration), new Vector3(0f, 0.02f, 0f));
        host.Frame();
        var c = kart.controller!;
        kart.Pedal().Set(0.5f);
        host.Frame(); // the throttle arrives after the controller's easing of this frame
        Assert.Equal(0f, c.currentSpeed);
        host.Frame();
        // Speed 80 at half throttle: 40, reached in one frame once acceleration x frame time is 1 or
        // more; the figures are for a drive of 80, scaled to the drive the stat gives.
        Assert.Equal(expected * kart.character!.DriveSpeed / 80f, c.currentSpeed, 3);
    }

    [Fact]
    public void The_body_carries_the_kart_and_a_remote_kart_stays_where_the_network_puts_it()
    {
        KartFixture.Ground();
        var kart = KartFixture.Spawn(KartFixture.Driver(), new Vector3(0f, 0.02f, 0f));
        var c = kart.controller!;
        host.Frame();
        // Once running, the body has no parent, so physics can move it freely while the root is
        // placed from it.
        Assert.Null(c.rb!.transform.parent);
        kart.Pedal().Set(1f);
        host.RunSeconds(2f);
        Assert.True(kart.transform.position.Z > 10f);
        // Pinned before each step, so the kart trails its body by at most one step.
        Assert.InRange(Vector3.Distance(c.rb.position + KartTuning.Offset, kart.transform.position), 0f, c.rb.velocity.Length() * Time.fixedDeltaTime + 0.01f);
        Assert.InRange(kart.transform.position.Y, -0.05f, 0.05f);

        // A remote kart: the network places its root, and its body goes with it.
        kart.networkKart = kart.gameObject.AddComponent<Remote>();
        kart.Pedal().pressed = false;
        // Leftover speed that would carry the body away if the controller did not make it
        // kinematic.
        c.rb.velocity = new Vector3(0f, 0f, 20f);
        var placed = new Vector3(40f, 0f, 30f);
        kart.transform.position = placed;
        host.RunFrames(30);
        Assert.Equal(placed, kart.transform.position);
        Assert.True(c.rb.isKinematic);
        // The link now runs backwards: the root is normally body plus offset, so here the body
        // must sit at root minus offset.
        Assert.InRange(Vector3.Distance(c.rb.position, placed - KartTuning.Offset), 0f, 0.01f);

        EngineObject.Destroy(kart.gameObject);
        host.Frame();
        Assert.True(c.rb == null);
    }

    [Fact]
    public void The_normal_holder_tilts_to_the_slope_keeps_the_heading_and_the_probe_reads_the_surface_tag()
    {
        // This test lays its own ramp instead of calling KartFixture.Ground, so it registers the
        // layers itself before using them.
        KartLayers.Register();
        var slope = new SceneObject("Ramp") { layer = KartLayers.Ground, tag = "Slippery" };
        slope.transform.rotation = MathX.Euler(0f, 0f, 10f);
        slope.AddComponent<BoxCollider>().size = new Vector3(200f, 1f, 200f);
        var kart = KartFixture.Spawn(KartFixture.Driver(), new Vector3(0f, 1f, 0f), 30f);
        var c = kart.controller!;
        host.RunFrames(40);
        Assert.True(c.Grounded);
        Assert.Equal("Slippery", c.surfaceTag);
        var up = c.kartNormal!.up;
        Assert.InRange(MathX.Angle(up, slope.transform.up), 0f, 1.5f);
        // Its forward follows the kart's heading on the tilted plane.
        var flat = MathX.ProjectOnPlane(c.kartNormal.forward, Vector3.UnitY);
        // Both directions are flattened onto the horizontal, so the tilt does not count as a
        // difference in heading.
        Assert.InRange(MathX.Angle(flat, MathX.ProjectOnPlane(kart.transform.forward, Vector3.UnitY)), 0f, 6f);

        c.rb!.position += Vector3.UnitY * 20f;
        host.RunFrames(3);
        Assert.False(c.Grounded);
        // The last surface tag is kept in the air; losing the ground does not clear it.
        Assert.Equal("Slippery", c.surfaceTag);
    }

    [Fact]
    public void A_kart_high_in_the_air_gets_no_drive_and_comes_down()
    {
        KartFixture.Ground();
        var kart = KartFixture.Spawn(KartFixture.Driver(), new Vector3(0f, 14f, 0f));
        kart.Pedal().Set(1f);
        var body = kart.controller!.rb!;
        body.velocity = new Vector3(0f, 4f, 20f);
        var fastest = 0f;
        Assert.True(host.RunUntil(() =>
        {
            var v = body.velocity;
            // Only horizontal speed is tracked, since falling would raise the total without any
            // drive.
            fastest = MathF.Max(fastest, new Vector2(v.X, v.Z).Length());
            return kart.controller.Grounded;
        }, 120), "the kart never came down");
        // Only the drag acts along the way: no wheel pushes it on through the air.
        Assert.True(fastest <= 20f + 1e-3f, $"sped up to {fastest:0.0} in the air");
    }

    [Fact]
    public void On_ice_a_kart_turned_at_speed_slides_on_the_way_it_was_going_far_longer_than_on_the_road()
    {
        // Straight along +z at full speed, then the heading is swung 60 degrees: how much of the
        // old motion is left across the new heading a third of a second later.
        float Across(string tag)
        {
            // Clears the scene between the two runs, so the second surface is not mixed with the
            // first ground and kart.
            Engine.Reset();
            KartFixture.Ground(tag: tag);
            var kart = KartFixture.Spawn(KartFixture.Driver(), new Vector3(0f, 0.2f, 0f));
            kart.Pedal().Set(1f);
            host.RunFrames(120);
            // Only the heading is turned; the body keeps its old velocity, which now points partly
            // across the kart.
            kart.transform.rotation = MathX.Euler(0f, 60f, 0f);
            var before = kart.controller!.rb!.velocity;
            host.RunFrames(20);
            var v = kart.controller.rb.velocity;
            var right = kart.transform.right;
            Assert.True(before.Length() > 15f, $"only {before.Length():0.0} before the turn");
            // The sideways part as a share of the speed before the turn. Right after a 60 degree
            // swing it would be sin 60, about 0.87, and it shrinks as the tyres take hold.
            return MathF.Abs(Vector3.Dot(v, right)) / before.Length();
        }
        var road = Across("Road");
        var ice = Across(KartAnimation.SlipperyTag);
        // If 0.20 is left on the road, for example, more than 0.32 must be left on ice.
        Assert.True(ice > 1.6f * road, $"across the heading: {ice:0.00} of the speed on ice, {road:0.00} on the road");
    }

    [Fact]
    public void Karts_top_out_fast_and_even_a_full_turbo_moves_under_ten_units_in_a_tenth_of_a_second()
    {
        KartFixture.Ground();
        var kart = KartFixture.Spawn(KartFixture.Driver(speed: 100f, acceleration: 8f), new Vector3(0f, 0.02f, 0f));
        var c = kart.controller!;
        kart.Pedal().Set(1f);
        // Long enough to level off, so the speed read next is the top speed.
        host.RunSeconds(6f);
        var top = c.rb!.velocity.Length();
        Assert.InRange(top, 30f, 36f);
        // The same boost as a third-stage turbo.
        kart.anim!.Boost(400f, 1f);
        var peak = 0f;
        for (var i = 0; i < 120; i++)
        {
            host.Frame();
            peak = MathF.Max(peak, c.rb.velocity.Length());
        }
        // The upper limit is what the test's name promises: 80 units a second is 8 units in a
        // tenth of a second. The lower one shows that the boost really lifts the kart above its
        // top speed of at most 36.
        Assert.InRange(peak, 45f, 80f);
    }
}
