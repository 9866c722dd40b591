/*
 * Feeds simulated keys and gamepad input to the host and checks what the named axes and buttons
 * report. Input set on host.Input is seen by the bindings after the next host.Frame, so tests set,
 * step and then read. The binding table itself can be changed at run time, which the last test
 * covers.
 */
using Kartwheel.Platform.Controls;

namespace Kartwheel.Platform.Tests.Controls;

public sealed class InputBindingsTests : EngineTest
{
    /// <summary>
    /// W is pressed as well to show that a key bound elsewhere leaves the horizontal axis at 0.
    /// </summary>
    [Theory]
    [InlineData(KeyCode.D, 1f)]
    [InlineData(KeyCode.RightArrow, 1f)]
    [InlineData(KeyCode.A, -1f)]
    [InlineData(KeyCode.LeftArrow, -1f)]
    [InlineData(KeyCode.W, 0f)]
    public void Steering_keys_give_full_axis_values(KeyCode key, float expected)
    {
        host.Input.Press(key);
        host.Frame();
        Assert.Equal(expected, InputBindings.GetAxis(InputBindings.Horizontal));
    }

    /// <summary>
    /// 0.1 falls inside the dead zone and reads 0, while 0.5 comes through as 0.5, not rescaled
    /// from the zone's edge.
    /// </summary>
    [Theory]
    [InlineData(0.1f, 0f)]
    [InlineData(0.5f, 0.5f)]
    [InlineData(-1f, -1f)]
    public void The_stick_passes_beyond_its_dead_zone_and_keys_win_over_it(float stick, float expected)
    {
        host.Input.SetAxis(GamepadAxis.LeftX, stick);
        host.Frame();
        Assert.Equal(expected, InputBindings.GetAxis(InputBindings.Horizontal), 4);
        host.Input.SetAxis(GamepadAxis.LeftY, -stick);
        host.Frame();
        Assert.Equal(expected, InputBindings.GetAxis(InputBindings.Vertical), 4); // stick up is negative on the device
        // In the -1 row the stick is hard left, yet the result is a full 1: the key replaces the
        // stick value and is not added to it.
        host.Input.Press(KeyCode.D);
        host.Frame();
        Assert.Equal(1f, InputBindings.GetAxis(InputBindings.Horizontal));
    }

    [Fact]
    public void Buttons_report_held_pressed_and_released_edges()
    {
        host.Input.Press(KeyCode.Space);
        host.Frame();
        Assert.True(InputBindings.GetButtonDown(InputBindings.Drift));
        // The hold passes from one input to the other within a frame. The button stays held
        // throughout, so no second press is reported.
        host.Input.Release(KeyCode.Space).Press(GamepadButton.RightShoulder);
        host.Frame();
        Assert.True(InputBindings.GetButton(InputBindings.Drift));
        Assert.False(InputBindings.GetButtonDown(InputBindings.Drift));
        // The release edge comes only when the last held input of the binding lets go.
        host.Input.Release(GamepadButton.RightShoulder);
        host.Frame();
        Assert.True(InputBindings.GetButtonUp(InputBindings.Drift));
        // A misspelt name throws instead of quietly reading as not pressed.
        Assert.Throws<KeyNotFoundException>(() => InputBindings.GetButton("Drfit"));
    }

    [Fact]
    public void The_table_can_be_changed_listed_and_restored()
    {
        var drift = InputBindings.Find(InputBindings.Drift)!;
        // The replacement lets the text use either " / " or ", " between inputs.
        Assert.Equal("Space, Pad RightShoulder", drift.Describe().Replace(" / ", ", "));
        var custom = new InputBinding(InputBindings.Drift, "Drift");
        custom.keys.Add(KeyCode.LeftShift);
        // Adding a binding under an existing name replaces it, so the table still holds just one
        // with that name.
        InputBindings.Add(custom);
        host.Input.Press(KeyCode.LeftShift);
        host.Frame();
        Assert.True(InputBindings.GetButton(InputBindings.Drift));
        Assert.Single(InputBindings.All, b => b.name == InputBindings.Drift);
        InputBindings.RestoreDefaults();
        // Left Shift is still down and no frame has run, so the change of table takes effect at
        // once.
        Assert.False(InputBindings.GetButton(InputBindings.Drift));
    }
}
