using System.Numerics;
using Kartwheel.Platform.Controls;

namespace Kartwheel.Platform.Tests.Controls;

public sealed class TiltTests : EngineTest
{
    static void AssertTilt(float x, float z)
    {
        var a = Input.acceleration;
        Assert.Equal(x, a.X, 4);
        Assert.Equal(z, a.Z, 4);
        Assert.Equal(1f, a.Length(), 3);
    }

    [Fact]
    public void Without_a_sensor_tilt_comes_from_the_stick_then_the_keys_then_the_mouse()
    {
        host.Frame();
        Assert.Equal(new Vector3(0, -1, 0), Input.acceleration); // an untouched mouse at the corner does not steer

        // Three quarters across and a quarter down: half right, half throttle.
        host.Input.MoveMouse(new Vector2(1920 * 0.75f, 1080 * 0.25f));
        host.Frame();
        AssertTilt(0.25f, -0.5f);

        host.Input.Press(KeyCode.A);
        host.Frame();
        AssertTilt(-0.5f, 0f);
        host.Input.Release(KeyCode.A).Press(KeyCode.S);
        host.Frame();
        Assert.Equal(1f, Input.acceleration.Z, 4); // reverse

        host.Input.SetAxis(GamepadAxis.LeftX, 0.5f).SetAxis(GamepadAxis.LeftY, -0.6f); // right and forward
        host.Frame();
        AssertTilt(0.25f, -0.6f);

        // Steering in the tilt mode is twice x: full stick right gives steering 1.
        host.Input.ReleaseAll();
        host.Input.SetAxis(GamepadAxis.LeftX, 1f);
        host.Frame();
        Assert.Equal(1f, Input.acceleration.X * 2f, 4);
    }

    [Fact]
    public void A_real_sensor_is_passed_through()
    {
        var reading = new Vector3(0.71f, -0.7f, -0.1f);
        host.Input.Tilt(reading).SetAxis(GamepadAxis.LeftX, 1f);
        host.Frame();
        Assert.Equal(reading, Input.acceleration);
    }
}
