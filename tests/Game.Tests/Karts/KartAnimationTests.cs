/*
 * Checks how a kart's input becomes turning, leaning, boosting, crashing and painting. KartFixture
 * supplies the ground, the driver and the kart, and Pedal().Set stands for the input as throttle,
 * steering and drift. Most turning tests start from Rolling, since a kart below speed three does
 * not turn, and then read CurRotate after the smoothing has settled. Expected turns are scaled by
 * KartFixture.Frame, so the host's frame time has to match it.
 */
using System.Numerics;
using Kartwheel.Game.Karts;
using Kartwheel.Game.Race;
using Kartwheel.Platform.Core;
using Kartwheel.Platform.Mathematics;
using Kartwheel.Platform.Rendering;

namespace Kartwheel.Game.Tests.Karts;

public sealed class KartAnimationTests : EngineTest
{
    /// <summary>
    /// Turn rates in degrees a second; multiplied by the frame time they give the yaw expected in
    /// one frame.
    /// </summary>
    const float Steer = 60f, DriftRate = 45f;

    Kart Rolling(string groundTag = "Road")
    {
        KartFixture.Ground(tag: groundTag);
        var kart = KartFixture.Spawn(KartFixture.Driver(steer: Steer, drift: DriftRate), new Vector3(0f, 0.02f, 0f));
        kart.Pedal().Set(1f);
        host.RunSeconds(1f);
        return kart;
    }

    /// <summary>Runs until the smoothed turn has settled (it closes 20 % of the gap a frame) and gives the yaw turned per frame.</summary>
    float SettledTurn(Kart kart)
    {
        // After 30 frames 0.8^30, about 0.12 % of the gap, is left, well inside the 0.5 % that
        // Near allows.
        host.RunFrames(30);
        return kart.anim!.CurRotate;
    }

    /// <summary>
    /// The margin is 0.5 % of the expected value plus 0.001; the fixed part keeps an expected zero
    /// from demanding an exact match.
    /// </summary>
    static void Near(float expected, float actual) => Assert.InRange(actual, expected - MathF.Abs(expected) * 0.005f - 1e-3f, expected + MathF.Abs(expected) * 0.005f + 1e-3f);

    /// <summary>
    /// Steering is multiplied by its own size, so half steering gives 0.5 × 0.5 = 0.25 of the turn
    /// while the sign is kept. Negative throttle flips the turn, and zero throttle counts as
    /// forward.
    /// </summary>
    [Theory]
    [InlineData(1f, 1f, 1f)]
    [InlineData(1f, 0.5f, 0.25f)]
    [InlineData(1f, -1f, -1f)]
    [InlineData(-1f, 1f, -1f)]
    [InlineData(0f, 1f, 1f)]
    public void Outside_a_drift_the_turn_is_steering_times_its_size_and_follows_the_throttle_sign(float throttle, float steering, float share)
    {
        var kart = Rolling();
        // Reversing first needs speed the other way; coasting keeps the speed it has.
        if (throttle < 0f)
        {
            kart.Pedal().Set(-1f);
            host.RunSeconds(2.5f);
        }
        kart.Pedal().Set(throttle, steering);
        var turn = SettledTurn(kart);
        // Speed squared above 9 means speed above 3, so the low-speed cut-off cannot be what
        // shaped the turn.
        Assert.True(kart.controller!.rb!.velocity.LengthSquared() > 9f);
        Near(KartFixture.Frame * Steer * share, turn);
    }

    /// <summary>
    /// The two directions are not mirror images: full steering into the drift gives 2.5 one way and
    /// -1.5 the other, while steering against it gives 0.5 both times. No steering gives no turn.
    /// </summary>
    [Theory]
    [InlineData(1, 1f, 2.5f)]
    [InlineData(1, 0f, 0f)]
    [InlineData(1, -1f, 0.5f)]
    [InlineData(-1, -1f, -1.5f)]
    [InlineData(-1, 0f, 0f)]
    [InlineData(-1, 1f, 0.5f)]
    public void In_a_drift_the_turn_follows_the_drift_direction_table(int direction, float steering, float turnInput)
    {
        var kart = Rolling();
        // The steering held when the drift starts fixes its direction, so one frame runs with it
        // before the steering under test is set. Drift stays pressed throughout, or the drift
        // would end.
        kart.Pedal().Set(1f, direction, 1);
        host.Frame();
        Assert.Equal(direction, kart.anim!.DriftDirection);
        kart.Pedal().Set(1f, steering, 1);
        host.RunFrames(30);
        Assert.True(kart.anim.Drifting);
        Near(KartFixture.Frame * DriftRate * turnInput, kart.anim.CurRotate);
    }

    [Fact]
    public void A_boost_halves_the_turn_outside_a_drift_and_a_slippery_surface_triples_it()
    {
        var kart = Rolling();
        kart.Pedal().Set(1f, 1f);
        var normal = SettledTurn(kart);
        // A three-second boost outlasts the 30 frames in which the turn settles.
        kart.anim!.Boost(120f, 3f);
        Near(normal * 0.5f, SettledTurn(kart));

        // The slippery case needs fresh ground, so the engine is reset and a second host made; the
        // inherited host must not be used after this. Only the plain number in normal carries
        // over.
        Engine.Reset();
        var host2 = new Kartwheel.Platform.Hosting.HeadlessHost(KartFixture.Frame);
        KartFixture.Ground(tag: "Slippery");
        var ice = KartFixture.Spawn(KartFixture.Driver(steer: Steer, drift: DriftRate), new Vector3(0f, 0.02f, 0f));
        ice.Pedal().Set(1f);
        host2.RunSeconds(1f);
        ice.Pedal().Set(1f, 1f);
        host2.RunFrames(30);
        Near(normal * 3f, ice.anim!.CurRotate);
    }

    [Fact]
    public void Below_speed_three_a_kart_neither_turns_nor_leans()
    {
        KartFixture.Ground();
        var kart = KartFixture.Spawn(KartFixture.Driver(), new Vector3(0f, 0.02f, 0f), 40f);
        host.RunFrames(10);
        var yaw = kart.Yaw();
        // Full steering without throttle on a kart at rest: the heading, the turn and the model's
        // lean must all stay as they are.
        kart.Pedal().Set(0f, 1f);
        host.RunFrames(60);
        Assert.Equal(yaw, kart.Yaw(), 3);
        Assert.Equal(0f, kart.anim!.CurRotate);
        Assert.InRange(MathX.Angle(kart.anim.kartModel!.localRotation, Quaternion.Identity), 0f, 0.01f);
    }

    [Fact]
    public void A_kart_that_may_not_move_keeps_its_heading_and_wheel_lock_but_its_steering_wheel_centres()
    {
        var kart = Rolling();
        kart.Pedal().Set(1f, 1f);
        host.RunFrames(30);
        var axle = kart.anim!.frontWheels!.parent!;
        Assert.Equal(15f, axle.localEulerAngles.Y, 2);
        // The input is released together with the ban on moving. The wheels keep their 15 degrees
        // although the steering itself falls to 0, and one frame runs before the heading is taken
        // as the reference.
        kart.CanMove = false;
        kart.Pedal().pressed = false;
        host.Frame();
        var yaw = kart.Yaw();
        host.RunFrames(10);
        Assert.Equal(yaw, kart.Yaw(), 3);
        Assert.Equal(15f, axle.localEulerAngles.Y, 2);
        Assert.Equal(0f, kart.anim.Steering);
        var wheel = kart.anim.steeringWheel!.localEulerAngles;
        // DeltaAngle treats 359.99 as almost 0, so a wheel centred from either side passes.
        Assert.Equal(0f, MathX.DeltaAngle(0f, wheel.Z), 2);
    }

    [Fact]
    public void A_crash_spins_the_model_two_turns_and_ends_at_its_starting_heading()
    {
        KartFixture.Ground();
        var kart = KartFixture.Spawn(KartFixture.Driver(), new Vector3(0f, 0.02f, 0f));
        var model = kart.anim!.kartModel!;
        host.Frame();
        kart.CanMove = false;
        // A starting heading of 12 degrees tells a return to the old heading from a plain reset to
        // zero.
        model.localEulerAngles = new Vector3(0f, 12f, 0f);
        var last = model.localEulerAngles.Y;
        kart.anim.Crash(1f, 2); // the first step runs at once
        Assert.Equal(Vector3.Zero, kart.controller!.rb!.velocity);
        // Crash has already turned the model once, so that step opens the sum. DeltaAngle gives
        // the shortest signed angle, so adding up to 720 works only while each frame turns less
        // than 180 degrees.
        var turned = MathX.DeltaAngle(last, model.localEulerAngles.Y);
        last = model.localEulerAngles.Y;
        var firstStep = -1f;
        // 70 frames at 60 a second last about 1.17 seconds, enough for the one-second spin to
        // finish.
        for (var i = 0; i < 70; i++)
        {
            host.Frame();
            var y = model.localEulerAngles.Y;
            var step = MathX.DeltaAngle(last, y);
            if (firstStep < 0f) firstStep = step;
            turned += step;
            last = y;
        }
        Assert.Equal(12f, model.localEulerAngles.Y, 2);
        Assert.Equal(720f, turned, 0);
        Assert.True(firstStep > 20f); // fast at first, easing out
    }

    [Fact]
    public void Karts_of_one_driver_compare_colours_in_list_order_so_A_and_B_end_alike()
    {
        KartFixture.Ground();
        var driver = KartFixture.Driver();
        var a = KartFixture.Spawn(driver, new Vector3(-5f, 0.02f, 0f));
        var b = KartFixture.Spawn(driver, new Vector3(0f, 0.02f, 0f));
        var c = KartFixture.Spawn(driver, new Vector3(5f, 0.02f, 0f));
        GameManager.Karts = new List<Kart> { a, b, c };
        // The colours are settled during this frame, so the list must be set before it. The
        // indexes end as 1, 1 and 0: a and b share a colour and c keeps the first.
        host.Frame();
        Assert.Equal((1, 1, 0), (a.anim!.colorIndex, b.anim!.colorIndex, c.anim!.colorIndex));

        static MeshRenderer Paint(Kart k) => k.anim!.kartModel!.GetComponent<MeshRenderer>()!;
        Assert.Equal(driver.GetColor(1), Paint(a).material!.color);
        Assert.Equal(driver.GetColor(1), Paint(b).material!.color);
        Assert.Equal(driver.GetColor(0), Paint(c).material!.color);
        // Each painted kart has a material of its own; the template's stays as it was.
        Assert.NotSame(Paint(a).material, Paint(b).material);
        // The template must still show colour 0, or karts spawned from it later would start in
        // another kart's paint.
        var template = driver.prefabOffline!.GetComponent<KartAnimation>()!.kartModel!.GetComponent<MeshRenderer>()!;
        Assert.Equal(driver.GetColor(0), template.material!.color);
    }

    [Fact]
    public void A_boost_eases_from_its_start_to_the_drivers_speed_and_winds_down_on_the_real_clock()
    {
        var kart = Rolling();
        var c = kart.controller!;
        var pivot = kart.anim!.boostPivot!;
        kart.anim.Boost(200f, 0.3f);
        host.Frame();
        // The boost starts at 200 and eases down, so one frame in it is still high, and ten frames
        // in it is under 150.
        Assert.InRange(c.currentSpeed, 160f, 200f);
        host.RunFrames(9);
        Assert.True(c.currentSpeed < 150f);
        // Euler angles read back between 0 and 360, so a pitch of -20 would show as 340.
        Assert.True(pivot.localEulerAngles.X > 200f); // nose up: a negative pitch
        Assert.True(kart.anim.boostParticle!.isPlaying);

        // Paused: the speed tween stops, the wind-down goes on in real time.
        Time.timeScale = 0f;
        // With the time scale at zero the speed must hold at this value, while one real second
        // outlasts the 0.3-second boost and clears its flag.
        var frozen = c.currentSpeed;
        host.RunSeconds(1f);
        Assert.False(kart.anim.boosting);
        Assert.Equal(frozen, c.currentSpeed, 3);
        Time.timeScale = 1f;
        host.RunSeconds(1f);
        // Back at the drive the driver's speed stat gives.
        Assert.Equal(kart.character!.DriveSpeed, c.currentSpeed, 1);
        Assert.InRange(MathX.Angle(pivot.localRotation, Quaternion.Identity), 0f, 0.1f);
    }

    [Fact]
    public void A_drift_start_hops_the_model_and_the_driver_leans_with_the_steering()
    {
        var kart = Rolling();
        var model = kart.anim!.kartModel!;
        var rest = model.localPosition;
        var torso = kart.transform.Find("Normal/Boost Pivot/Kart Model/Driver/Torso")!;
        var upright = torso.localRotation;
        kart.Pedal().Set(1f, 1f, 1);
        // Six frames in, the model is still in the air; 30 frames later it must be back at its
        // rest height, with the drift still held.
        host.RunFrames(6);
        Assert.True(model.localPosition.Y > rest.Y + 0.1f);
        host.RunFrames(30);
        Assert.Equal(rest.Y, model.localPosition.Y, 3);
        // Leaning right: the torso rolls about its forward axis toward +X.
        Assert.True(MathX.Angle(torso.localRotation, upright) > 8f);
        // Turning the up axis by the torso's rotation shows the side of the lean: a positive X
        // means toward +X.
        Assert.True(Vector3.Transform(Vector3.UnitY, torso.localRotation).X > 0.1f);
    }

    [Fact]
    public void Offline_the_kart_counts_as_the_players_once_a_human_drives_it()
    {
        KartFixture.Ground();
        var kart = KartFixture.Spawn(KartFixture.Driver(), new Vector3(0f, 0.02f, 0f));
        host.Frame();
        Assert.False(kart.anim!.IsPlayer);
        kart.gameObject.AddComponent<KartInputPlayer>();
        // No frame runs between this assignment and the next check, so IsPlayer has to follow the
        // new input at once.
        kart.input = kart.GetComponent<KartInput>();
        Assert.True(kart.anim.IsPlayer);
    }
}
