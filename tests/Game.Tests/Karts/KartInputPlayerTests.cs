/*
 * Checks that tilt, joystick keys and the drift button reach the kart through KartInputPlayer.
 * Each test calls Race to build the scene in one control mode, feeds input through the host, and
 * runs frames before it reads the controller, since input is only picked up as frames pass. The
 * control mode is a global setting, so Race sets it first every time.
 */
using System.Numerics;
using Kartwheel.Game.Core;
using Kartwheel.Game.Karts;
using Kartwheel.Game.UI.Hud;
using Kartwheel.Platform.Controls;
using Kartwheel.Platform.Core;
using Kartwheel.Platform.Storage;
using Kartwheel.Platform.UI.Layout;
using Kartwheel.Platform.UI.Widgets;

namespace Kartwheel.Game.Tests.Karts;

public sealed class KartInputPlayerTests : EngineTest
{
    (Kart kart, Joystick stick, HoldButton button) Race(GameSettings.ControlModeEnum mode)
    {
        GameSettings.ControlMode = mode;
        // Nothing hands the joystick and the button to KartInputPlayer, so both are in the scene
        // before it is added and runs its first frames.
        var stick = new SceneObject("Joystick", typeof(RectTransform)).AddComponent<Joystick>();
        var button = new SceneObject("Drift Button", typeof(RectTransform)).AddComponent<HoldButton>();
        KartFixture.Ground();
        var kart = KartFixture.Spawn(KartFixture.Driver(), new Vector3(0f, 0.02f, 0f), withPedal: false);
        // Left in place, the computer driver would send its own moves to the same controller as
        // the player's input.
        EngineObject.DestroyImmediate(kart.GetComponent<KartInputAI>());
        kart.gameObject.AddComponent<KartInputPlayer>();
        host.RunFrames(2);
        return (kart, stick, button);
    }

    /// <summary>
    /// Steering is 2 * x and is not held to 1: 0.71 gives 1.42. Throttle is -z, so a reading of
    /// -0.5 drives forward at 0.5 and 0.4 reverses.
    /// </summary>
    [Theory]
    [InlineData(0.71f, -0.5f, 1.42f, 0.5f)]
    [InlineData(-0.3f, -1f, -0.6f, 1f)]
    [InlineData(0.9f, 0.4f, 1.8f, -0.4f)]
    public void Tilt_steers_by_twice_the_sideways_reading_and_throttles_by_the_forward_one(float x, float z, float steering, float throttle)
    {
        var (kart, stick, _) = Race(GameSettings.ControlModeEnum.Tilt);
        host.Input.Tilt(new Vector3(x, -0.5f, z));
        host.RunFrames(2);
        Assert.False(stick.gameObject.activeSelf);
        Assert.Equal(throttle, kart.controller!.Accelerate, 4);
        Assert.Equal(steering, kart.anim!.Steering, 4);
    }

    [Fact]
    public void The_joystick_shows_in_joystick_mode_drives_the_kart_and_hides_when_the_mode_turns_to_tilt()
    {
        var (kart, stick, _) = Race(GameSettings.ControlModeEnum.Joystick);
        Assert.True(stick.gameObject.activeSelf);
        host.Input.Press(KeyCode.W).Press(KeyCode.D);
        host.RunFrames(2);
        // Up and Right held together: full throttle and full steering, not 0.707 of each.
        Assert.Equal((1f, 1f), (kart.controller!.Accelerate, kart.anim!.Steering));

        // Changed while the kart is running, to show that the mode is followed from frame to frame
        // and not only read at the start.
        GameSettings.ControlMode = GameSettings.ControlModeEnum.Tilt;
        host.Frame();
        Assert.False(stick.gameObject.activeSelf);
        GameSettings.ControlMode = GameSettings.ControlModeEnum.Joystick;
        host.Frame();
        Assert.True(stick.gameObject.activeSelf);
    }

    [Fact]
    public void The_drift_button_held_with_throttle_and_steering_starts_a_drift_and_letting_go_ends_it()
    {
        var (kart, _, button) = Race(GameSettings.ControlModeEnum.Joystick);
        host.Input.Press(KeyCode.W).Press(KeyCode.A);
        host.RunSeconds(0.5f);
        host.Input.Press(KeyCode.Space);
        host.RunFrames(2);
        Assert.True(button.Pressed);
        Assert.True(kart.controller!.Drifting);
        // Key A steers left, so the drift goes to the negative side.
        Assert.Equal(-1, kart.anim!.DriftDirection);
        host.Input.Release(KeyCode.Space);
        host.RunFrames(2);
        Assert.False(kart.controller.Drifting);
    }

    [Fact]
    public void A_kart_that_may_not_move_gets_no_input()
    {
        var (kart, _, _) = Race(GameSettings.ControlModeEnum.Joystick);
        // Cleared after Race, because the fixture lets the kart move as soon as it is spawned.
        kart.canMove = false;
        host.Input.Press(KeyCode.W);
        host.RunFrames(5);
        Assert.Equal(0f, kart.controller!.Accelerate);
    }
}
