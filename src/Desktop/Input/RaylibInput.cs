using System.Numerics;
using Kartwheel.Platform.Controls;
using Raylib_cs;
using PadAxis = Kartwheel.Platform.Controls.GamepadAxis;
using PadButton = Kartwheel.Platform.Controls.GamepadButton;
using RlAxis = Raylib_cs.GamepadAxis;
using RlButton = Raylib_cs.GamepadButton;

namespace Kartwheel.Desktop.Input;

/// <summary>
/// The window's devices for the engine: keyboard, mouse and wheel, the first gamepad with its
/// sticks and triggers, touches (the left mouse button stands in for a finger where the
/// system reports none), typed text, and the tilt that arrow keys and the left stick emulate.
/// </summary>
public sealed class RaylibInput : IInputSource
{
    /// <summary>For the emulated tilt, sticks closer to the centre than this read zero.</summary>
    public const float StickDeadZone = 0.15f;
    const int MaxGamepads = 4;

    static readonly int[] keyCodes = BuildKeyList();
    static readonly (RlButton raylib, PadButton pad)[] buttonMap =
    {
        (RlButton.RightFaceDown, PadButton.A),
        (RlButton.RightFaceRight, PadButton.B),
        (RlButton.RightFaceLeft, PadButton.X),
        (RlButton.RightFaceUp, PadButton.Y),
        (RlButton.LeftTrigger1, PadButton.LeftShoulder),
        (RlButton.RightTrigger1, PadButton.RightShoulder),
        (RlButton.MiddleLeft, PadButton.Back),
        (RlButton.MiddleRight, PadButton.Start),
        (RlButton.Middle, PadButton.Guide),
        (RlButton.LeftThumb, PadButton.LeftStick),
        (RlButton.RightThumb, PadButton.RightStick),
        (RlButton.LeftFaceUp, PadButton.DpadUp),
        (RlButton.LeftFaceDown, PadButton.DpadDown),
        (RlButton.LeftFaceLeft, PadButton.DpadLeft),
        (RlButton.LeftFaceRight, PadButton.DpadRight),
    };

    readonly TiltEmulator tilt = new();
    readonly int[] previousIds = new int[InputState.MaxTouches];
    readonly Vector2[] previousPositions = new Vector2[InputState.MaxTouches];
    int previousCount;

    public TiltEmulator Tilt => tilt;

    static int[] BuildKeyList()
    {
        var list = new List<int>();
        foreach (var k in Enum.GetValues<KeyboardKey>())
        {
            var v = (int)k;
            // Below 32 are the phone keys (back, menu, volume), which a desktop does not have.
            if (v >= 32 && v < InputState.KeyCount && !list.Contains(v)) list.Add(v);
        }
        return list.ToArray();
    }

    public void Poll(InputState state)
    {
        Array.Clear(state.keys);
        // A tap that went down and up between two frames still counts for the frame it fell in.
        foreach (var k in keyCodes) state.keys[k] = Raylib.IsKeyDown((KeyboardKey)k) || Raylib.IsKeyPressed((KeyboardKey)k);

        state.mouseButtons[0] = Raylib.IsMouseButtonDown(MouseButton.Left) || Raylib.IsMouseButtonPressed(MouseButton.Left);
        state.mouseButtons[1] = Raylib.IsMouseButtonDown(MouseButton.Right);
        state.mouseButtons[2] = Raylib.IsMouseButtonDown(MouseButton.Middle);
        state.mousePosition = Raylib.GetMousePosition();
        state.mouseWheel = Raylib.GetMouseWheelMoveV();

        PollGamepad(state);
        PollTouches(state);
        PollText(state);

        var steer = Axis(state.keys, KeyCode.RightArrow, KeyCode.LeftArrow);
        var throttle = Axis(state.keys, KeyCode.UpArrow, KeyCode.DownArrow);
        if (state.gamepadConnected)
        {
            var stick = DeadZone(new Vector2(state.gamepadAxes[(int)PadAxis.LeftX], -state.gamepadAxes[(int)PadAxis.LeftY]));
            steer = Math.Clamp(steer + stick.X, -1f, 1f);
            throttle = Math.Clamp(throttle + stick.Y, -1f, 1f);
        }
        tilt.Update(steer, throttle, Raylib.GetFrameTime());
        state.acceleration = tilt.Acceleration;
        state.quitRequested = Raylib.WindowShouldClose();
    }

    static float Axis(bool[] keys, KeyCode positive, KeyCode negative)
        => (keys[(int)positive] ? 1f : 0f) - (keys[(int)negative] ? 1f : 0f);

    static void PollGamepad(InputState state)
    {
        Array.Clear(state.gamepadButtons);
        Array.Clear(state.gamepadAxes);
        state.gamepadConnected = false;
        var pad = -1;
        for (var i = 0; i < MaxGamepads; i++)
            if (Raylib.IsGamepadAvailable(i)) { pad = i; break; }
        if (pad < 0) return;
        state.gamepadConnected = true;
        foreach (var (raylib, mapped) in buttonMap) state.gamepadButtons[(int)mapped] = Raylib.IsGamepadButtonDown(pad, raylib);
        // Sticks as the device reports them (down is positive); the engine's bindings flip and
        // dead-zone them as each action needs.
        state.gamepadAxes[(int)PadAxis.LeftX] = Math.Clamp(Raylib.GetGamepadAxisMovement(pad, RlAxis.LeftX), -1f, 1f);
        state.gamepadAxes[(int)PadAxis.LeftY] = Math.Clamp(Raylib.GetGamepadAxisMovement(pad, RlAxis.LeftY), -1f, 1f);
        state.gamepadAxes[(int)PadAxis.RightX] = Math.Clamp(Raylib.GetGamepadAxisMovement(pad, RlAxis.RightX), -1f, 1f);
        state.gamepadAxes[(int)PadAxis.RightY] = Math.Clamp(Raylib.GetGamepadAxisMovement(pad, RlAxis.RightY), -1f, 1f);
        state.gamepadAxes[(int)PadAxis.LeftTrigger] = Trigger(Raylib.GetGamepadAxisMovement(pad, RlAxis.LeftTrigger));
        state.gamepadAxes[(int)PadAxis.RightTrigger] = Trigger(Raylib.GetGamepadAxisMovement(pad, RlAxis.RightTrigger));
    }

    /// <summary>Radial dead zone, rescaled so the stick still reaches 1 at its edge.</summary>
    public static Vector2 DeadZone(Vector2 stick)
    {
        var len = stick.Length();
        if (len <= StickDeadZone) return Vector2.Zero;
        var scaled = Math.Min(1f, (len - StickDeadZone) / (1f - StickDeadZone));
        return stick / len * scaled;
    }

    /// <summary>Triggers rest at -1 and reach 1 when pulled; the engine reads 0..1.</summary>
    public static float Trigger(float raw) => Math.Clamp((raw + 1f) * 0.5f, 0f, 1f);

    void PollTouches(InputState state)
    {
        var count = 0;
        var n = Math.Min(Raylib.GetTouchPointCount(), InputState.MaxTouches);
        Span<int> ids = stackalloc int[InputState.MaxTouches];
        Span<Vector2> positions = stackalloc Vector2[InputState.MaxTouches];
        for (var i = 0; i < n; i++)
        {
            ids[count] = Raylib.GetTouchPointId(i);
            positions[count] = Raylib.GetTouchPosition(i);
            count++;
        }
        if (count == 0 && state.mouseButtons[0])
        {
            ids[0] = 0;
            positions[0] = state.mousePosition;
            count = 1;
        }
        state.touchCount = TouchTracker.Merge(ids[..count], positions[..count], previousIds, previousPositions, ref previousCount, state.touches);
    }

    static void PollText(InputState state)
    {
        state.typed.Clear();
        for (var c = Raylib.GetCharPressed(); c != 0; c = Raylib.GetCharPressed())
        {
            if (c < 0x10000) state.typed.Add((char)c);
            else if (c <= 0x10FFFF)
            {
                var v = c - 0x10000;
                state.typed.Add((char)(0xD800 + (v >> 10)));
                state.typed.Add((char)(0xDC00 + (v & 0x3FF)));
            }
        }
    }
}
