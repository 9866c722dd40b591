/*
 * Drives a simulated mouse and fingers frame by frame and checks the touch list the game sees.
 * Touches turns that list into one string, so an assertion covers count, order, id, phase and
 * position together. A phase describes what changed since the frame before, so the number of
 * host.Frame calls between steps is part of each test.
 */
using System.Numerics;
using Kartwheel.Platform.Controls;

namespace Kartwheel.Platform.Tests.Controls;

public sealed class TouchTests : EngineTest
{
    /// <summary>
    /// Gives "id:phase@x,y" entries in index order, separated by spaces, or an empty string when
    /// nothing touches.
    /// </summary>
    string Touches()
    {
        var parts = new List<string>();
        for (var i = 0; i < Input.touchCount; i++)
        {
            var t = Input.GetTouch(i);
            parts.Add($"{t.fingerId}:{t.phase}@{t.position.X},{t.position.Y}");
        }
        return string.Join(" ", parts);
    }

    [Fact]
    public void The_mouse_is_the_first_touch_with_began_stationary_moved_and_ended()
    {
        // Moving without a button held makes no touch.
        host.Input.MoveMouse(new Vector2(10, 20));
        host.Frame();
        Assert.Equal("", Touches());
        host.Input.PressMouse();
        host.Frame();
        Assert.Equal("0:Began@10,20", Touches());
        Assert.True(Input.touchesFromMouse);
        host.Frame();
        Assert.Equal("0:Stationary@10,20", Touches());
        host.Input.MoveMouse(new Vector2(40, 20));
        host.Frame();
        Assert.Equal("0:Moved@40,20", Touches());
        // The delta covers one frame's movement: 40 - 10 = 30 across.
        Assert.Equal(new Vector2(30, 0), Input.GetTouch(0).deltaPosition);
        host.Input.ReleaseMouse();
        host.Frame();
        Assert.Equal("0:Ended@40,20", Touches());
        // Ended is reported for a single frame, after which the touch is gone.
        host.Frame();
        Assert.Equal("", Touches());

        Input.mouseActsAsTouch = false;
        host.Input.PressMouse();
        host.Frame();
        Assert.Equal("", Touches());
    }

    [Fact]
    public void Real_fingers_keep_their_order_until_they_lift()
    {
        // The device's ids 5 and 9 are kept; the list index follows the order of landing.
        host.Input.Touch(5, new Vector2(1, 1));
        host.Frame();
        host.Input.Touch(9, new Vector2(2, 2));
        host.Frame();
        Assert.Equal("5:Stationary@1,1 9:Began@2,2", Touches());
        Assert.False(Input.touchesFromMouse);
        host.Input.Lift(5).Touch(9, new Vector2(3, 3)).PressMouse(); // the mouse does not stand in while fingers touch
        host.Frame();
        Assert.Equal("5:Ended@1,1 9:Moved@3,3", Touches());
        // Once finger 5 has had its Ended frame, finger 9 moves down to index 0, which leaves
        // index 1 out of range.
        host.Frame();
        Assert.Equal("9:Stationary@3,3", Touches());
        Assert.Throws<ArgumentOutOfRangeException>(() => Input.GetTouch(1));
    }
}
