using System.Numerics;

namespace Kartwheel.Platform.Controls;

/// <summary>
/// Everything the devices say in one frame. The host's input source fills it; <see cref="Input"/>
/// compares it with the previous frame for the pressed and released edges.
/// </summary>
public sealed class InputState
{
    public const int KeyCount = 512;
    public const int MouseButtonCount = 3;
    public const int GamepadButtonCount = 16;
    public const int GamepadAxisCount = 6;
    public const int MaxTouches = 10;

    public readonly bool[] keys = new bool[KeyCount];
    public readonly bool[] mouseButtons = new bool[MouseButtonCount];
    public Vector2 mousePosition;
    public Vector2 mouseWheel;
    public bool gamepadConnected;
    public readonly bool[] gamepadButtons = new bool[GamepadButtonCount];
    public readonly float[] gamepadAxes = new float[GamepadAxisCount];
    /// <summary>
    /// Fingers on a real touch screen: finger id and position are enough, the phases are worked
    /// out by <see cref="Input"/>. Hosts leave this empty for the mouse, which stands in for the
    /// first touch by itself.
    /// </summary>
    public readonly Touch[] touches = new Touch[MaxTouches];
    public int touchCount;
    /// <summary>Device tilt in g (x right, y up, z toward the player), when the device has a sensor.</summary>
    public Vector3 acceleration = new(0, -1, 0);
    /// <summary>True when <see cref="acceleration"/> comes from a real sensor; otherwise it is emulated.</summary>
    public bool hasAccelerometer;
    /// <summary>Characters typed this frame, for text fields.</summary>
    public readonly List<char> typed = new(16);
    public bool quitRequested;

    public void CopyTo(InputState other)
    {
        Array.Copy(keys, other.keys, KeyCount);
        Array.Copy(mouseButtons, other.mouseButtons, MouseButtonCount);
        other.mousePosition = mousePosition;
        other.mouseWheel = mouseWheel;
        other.gamepadConnected = gamepadConnected;
        Array.Copy(gamepadButtons, other.gamepadButtons, GamepadButtonCount);
        Array.Copy(gamepadAxes, other.gamepadAxes, GamepadAxisCount);
        Array.Copy(touches, other.touches, MaxTouches);
        other.touchCount = touchCount;
        other.acceleration = acceleration;
        other.hasAccelerometer = hasAccelerometer;
        other.typed.Clear();
        other.typed.AddRange(typed);
        other.quitRequested = quitRequested;
    }

    public void Clear()
    {
        Array.Clear(keys);
        Array.Clear(mouseButtons);
        mousePosition = default;
        mouseWheel = default;
        gamepadConnected = false;
        Array.Clear(gamepadButtons);
        Array.Clear(gamepadAxes);
        Array.Clear(touches);
        touchCount = 0;
        acceleration = new Vector3(0, -1, 0);
        hasAccelerometer = false;
        typed.Clear();
        quitRequested = false;
    }
}
