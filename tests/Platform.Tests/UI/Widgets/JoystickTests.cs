/*
 * Tests that a joystick reports one direction from three sources: dragging, keys and a gamepad
 * stick. ByDrag, ByKeys and ByStick each apply an input, run a frame, read the direction while the
 * input is still held and then let go, so that calls can follow one another on the same joystick.
 * Positive y means up in the results, whatever the source uses. Keys and stick can reach 1 on both
 * axes together, while a drag stays within a circle.
 */
using System.Numerics;
using Kartwheel.Platform.Controls;
using Kartwheel.Platform.UI.Layout;
using Kartwheel.Platform.UI.Widgets;

namespace Kartwheel.Platform.Tests.UI.Widgets;

public sealed class JoystickTests : UITest
{
    // A 200-unit base at (100, 700): its centre is at (200, 800) on the screen.
    Joystick NewJoystick()
    {
        var canvas = NewCanvas();
        var stick = Add<Joystick>(canvas.transform, "joystick", 100, 700, 200, 200);
        stick.gameObject.AddComponent<Image>();
        var handle = Place(stick.transform, "handle", 0, 0, 80, 80);
        // With anchors and pivot at the centre, the handle's anchored position is its offset from
        // the middle of the base, and zero is its rest.
        handle.anchorMin = handle.anchorMax = handle.pivot = new Vector2(0.5f, 0.5f);
        handle.anchoredPosition = Vector2.Zero;
        // The handle covers the centre, where the drags begin; it must not catch the press meant
        // for the base.
        handle.gameObject.AddComponent<Image>().raycastTarget = false;
        Frame();
        return stick;
    }

    Vector2 ByDrag(Joystick j, Vector2 offset)
    {
        // The offset is in radii: 1 is 100 units, half the base. Screen y grows downwards, so it
        // is subtracted. The direction is read before the release, which resets it.
        Press(200, 800);
        host.Input.MoveMouse(new Vector2(200 + offset.X * 100, 800 - offset.Y * 100));
        Frame();
        var v = j.Direction;
        Release(200, 800);
        return v;
    }

    Vector2 ByKeys(Joystick j, params KeyCode[] keys)
    {
        foreach (var k in keys) host.Input.Press(k);
        Frame();
        var v = j.Direction;
        foreach (var k in keys) host.Input.Release(k);
        Frame();
        return v;
    }

    Vector2 ByStick(Joystick j, Vector2 stick)
    {
        // LeftY gets the opposite sign, so that callers can give up as positive, as Direction
        // does.
        host.Input.SetAxis(GamepadAxis.LeftX, stick.X).SetAxis(GamepadAxis.LeftY, -stick.Y);
        Frame();
        var v = j.Direction;
        host.Input.SetAxis(GamepadAxis.LeftX, 0).SetAxis(GamepadAxis.LeftY, 0);
        Frame();
        return v;
    }

    static void Near(Vector2 expected, Vector2 actual)
        => Assert.True(Vector2.Distance(expected, actual) < 1e-3f, $"expected {expected}, got {actual}");

    [Theory]
    [InlineData(1, 0, KeyCode.D, KeyCode.None)]
    [InlineData(-1, 0, KeyCode.LeftArrow, KeyCode.None)]
    [InlineData(0, 1, KeyCode.W, KeyCode.None)]
    [InlineData(0, -1, KeyCode.DownArrow, KeyCode.None)]
    [InlineData(1, 1, KeyCode.W, KeyCode.D)]
    [InlineData(-1, -1, KeyCode.S, KeyCode.A)]
    public void Keys_and_a_stick_at_its_rim_give_full_values_on_both_axes_and_a_drag_stays_in_its_circle(float x, float y, KeyCode k1, KeyCode k2)
    {
        var j = NewJoystick();
        var dir = Vector2.Normalize(new Vector2(x, y));
        // KeyCode.None marks a case with one key and is not pressed.
        var keys = k2 == KeyCode.None ? new[] { k1 } : new[] { k1, k2 };
        var fromKeys = ByKeys(j, keys);
        var fromDrag = ByDrag(j, dir * 1.5f); // past the rim: clamped to length 1
        var fromStick = ByStick(j, dir);
        // Up and Right held: full throttle and full steering, not 0.707 of each.
        Near(new Vector2(x, y), fromKeys);
        Near(new Vector2(x, y), fromStick);
        Near(dir, fromDrag);
        Assert.Equal(Vector2.Zero, j.Direction);
    }

    [Fact]
    public void A_stick_part_way_keeps_its_share_on_the_square_of_the_axes()
    {
        var j = NewJoystick();
        // Half way out on the diagonal: half of each axis.
        Near(new Vector2(0.5f, 0.5f), ByStick(j, new Vector2(0.5f, 0.5f) / MathF.Sqrt(2f)));
        // The stick is 0.5 long, at about (0.447, 0.224). At the rim this direction maps to (1,
        // 0.5) on the square, so half way out gives (0.5, 0.25).
        Near(new Vector2(0.5f, 0.25f), ByStick(j, new Vector2(0.5f, 0.25f) * (0.5f / new Vector2(0.5f, 0.25f).Length())));
    }

    [Fact]
    public void A_partial_drag_and_a_partial_stick_agree_and_the_handle_follows()
    {
        var j = NewJoystick();
        Press(200, 800);
        host.Input.MoveMouse(new Vector2(250, 800));
        Frame();
        Assert.Equal(0.5f, j.Horizontal, 3);
        Assert.True(j.IsDragging);
        Frame();
        // A drag of 50 units is half the radius, and the handle sits under the pointer at that
        // same offset.
        Assert.Equal(new Vector2(50, 0), ((RectTransform)j.transform.GetChild(0)).anchoredPosition);
        Release(250, 800);
        Assert.Equal(0.5f, ByStick(j, new Vector2(0.5f, 0)).X, 3);
    }

    [Fact]
    public void Axis_options_dead_zone_and_snapping_shape_every_source()
    {
        var j = NewJoystick();
        j.snapX = j.snapY = true;
        // (0.6, 0.2) lies about 18° from the axis, so y is dropped and x goes to 1. The next one
        // lies at about 42° and snaps to the diagonal.
        Near(new Vector2(1, 0), ByDrag(j, new Vector2(0.6f, 0.2f)));   // within 22.5° of the x axis
        Near(new Vector2(1, 1), ByDrag(j, new Vector2(0.5f, 0.45f)));  // diagonal
        Near(new Vector2(1, 1), ByKeys(j, KeyCode.W, KeyCode.D));
        j.snapX = j.snapY = false;

        j.axisOptions = AxisOptions.Horizontal;
        // Removing y does not stretch x: it stays 0.6.
        Near(new Vector2(0.6f, 0), ByDrag(j, new Vector2(0.6f, 0.6f)));
        Near(new Vector2(0, 0), ByKeys(j, KeyCode.W));

        j.axisOptions = AxisOptions.Both;
        j.deadZone = 0.3f;
        // This drag is about 0.22 long, inside the dead zone of 0.3. The stick value below is
        // outside it and comes through as 0.5, not rescaled to the range that remains.
        Near(Vector2.Zero, ByDrag(j, new Vector2(0.2f, 0.1f)));
        Near(new Vector2(0.5f, 0), ByStick(j, new Vector2(0.5f, 0)));
    }

    [Fact]
    public void A_hidden_joystick_reads_zero_and_forgets_a_drag()
    {
        var j = NewJoystick();
        Press(200, 800);
        host.Input.MoveMouse(new Vector2(300, 800));
        Frame();
        j.gameObject.SetActive(false);
        host.Input.Press(KeyCode.D);
        Frame();
        Assert.Equal(Vector2.Zero, j.Direction);
        Assert.False(j.IsDragging);
        j.gameObject.SetActive(true);
        Frame();
        // D was held all along, so it counts again once the joystick is shown, whereas the drag
        // had already ended on hiding.
        Assert.Equal(1f, j.Horizontal);
    }
}
