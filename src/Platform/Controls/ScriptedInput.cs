/*
 * Keeps one held InputState that the chainable setters edit, and copies it into the caller's state
 * on each Poll. Keys, buttons, axes, fingers and the mouse position stay as set from poll to poll
 * until another call changes them, while typed text and the wheel reach one poll only. ReleaseAll
 * drops the held state and text not yet polled.
 */
using System.Numerics;

namespace Kartwheel.Platform.Controls;

/// <summary>Input for headless runs and tests: hold keys and buttons, move the mouse, type text.</summary>
public sealed class ScriptedInput : IInputSource
{
    readonly InputState held = new();
    readonly List<char> pendingText = new();

    public ScriptedInput Press(KeyCode key) { held.keys[(int)key] = true; return this; }
    public ScriptedInput Release(KeyCode key) { held.keys[(int)key] = false; return this; }
    public ScriptedInput Press(GamepadButton b) { held.gamepadConnected = true; held.gamepadButtons[(int)b] = true; return this; }
    public ScriptedInput Release(GamepadButton b) { held.gamepadButtons[(int)b] = false; return this; }

    public ScriptedInput SetAxis(GamepadAxis axis, float value)
    {
        // TiltEmulation reads the stick only while gamepadConnected is set, so an axis value marks
        // the pad connected too, even when it is 0.
        held.gamepadConnected = true;
        held.gamepadAxes[(int)axis] = Math.Clamp(value, -1f, 1f);
        return this;
    }

    public ScriptedInput MoveMouse(Vector2 position) { held.mousePosition = position; return this; }
    public ScriptedInput PressMouse(int button = 0) { held.mouseButtons[button] = true; return this; }
    public ScriptedInput ReleaseMouse(int button = 0) { held.mouseButtons[button] = false; return this; }
    public ScriptedInput Scroll(Vector2 wheel) { held.mouseWheel = wheel; return this; }
    /// <summary>Reports a tilt sensor with this reading (without one, tilt is emulated).</summary>
    public ScriptedInput Tilt(Vector3 acceleration)
    {
        held.acceleration = acceleration;
        held.hasAccelerometer = true;
        return this;
    }

    /// <summary>Puts a finger down, or moves it when it is down already.</summary>
    public ScriptedInput Touch(int fingerId, Vector2 position)
    {
        for (var i = 0; i < held.touchCount; i++)
            if (held.touches[i].fingerId == fingerId) { held.touches[i].position = position; return this; }
        if (held.touchCount >= InputState.MaxTouches) throw new InvalidOperationException("too many fingers down");
        // Phase and deltaPosition stay at their defaults, so the entry reads as Began with no
        // movement. Moving the finger later changes only its position.
        held.touches[held.touchCount++] = new Touch { fingerId = fingerId, position = position };
        return this;
    }

    public ScriptedInput Lift(int fingerId)
    {
        for (var i = 0; i < held.touchCount; i++)
        {
            if (held.touches[i].fingerId != fingerId) continue;
            // Closes the gap so that the first touchCount entries stay the live ones, in order:
            // lifting 5 from 5, 6, 7 leaves 6, 7 and a count of 2. An unknown id changes nothing.
            for (var k = i + 1; k < held.touchCount; k++) held.touches[k - 1] = held.touches[k];
            held.touchCount--;
            break;
        }
        return this;
    }
    public ScriptedInput Type(string text) { pendingText.AddRange(text); return this; }
    public ScriptedInput RequestQuit() { held.quitRequested = true; return this; }

    public void ReleaseAll()
    {
        held.Clear();
        pendingText.Clear();
    }

    public void Poll(InputState state)
    {
        held.CopyTo(state);
        // Emptied first, so the caller gets only the text typed since the last poll.
        state.typed.Clear();
        state.typed.AddRange(pendingText);
        pendingText.Clear();
        held.mouseWheel = default; // a scroll lasts one frame
    }
}
