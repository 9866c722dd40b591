using System.Numerics;

namespace Kartwheel.Platform.Controls;

/// <summary>
/// The devices as the game reads them: held keys and buttons, their pressed and released edges
/// this frame, mouse, gamepad, touches and tilt. The frame loop polls the source once a frame.
/// </summary>
public static class Input
{
    static InputState current = new();
    static InputState previous = new();
    static IInputSource? source;
    static readonly char[] emptyText = Array.Empty<char>();

    /// <summary>The devices to read; null means none (everything released).</summary>
    public static IInputSource? Source
    {
        get => source;
        set => source = value;
    }

    public static InputState State => current;

    internal static void BeginFrame()
    {
        (previous, current) = (current, previous);
        if (source != null) source.Poll(current);
        else current.Clear();
    }

    public static bool GetKey(KeyCode key) => Valid(key) && current.keys[(int)key];
    public static bool GetKeyDown(KeyCode key) => Valid(key) && current.keys[(int)key] && !previous.keys[(int)key];
    public static bool GetKeyUp(KeyCode key) => Valid(key) && !current.keys[(int)key] && previous.keys[(int)key];

    static bool Valid(KeyCode key) => (int)key > 0 && (int)key < InputState.KeyCount;

    public static bool anyKey
    {
        get
        {
            foreach (var k in current.keys) if (k) return true;
            foreach (var b in current.mouseButtons) if (b) return true;
            return false;
        }
    }

    public static Vector2 mousePosition => current.mousePosition;
    public static Vector2 mouseDelta => current.mousePosition - previous.mousePosition;
    public static Vector2 mouseScrollDelta => current.mouseWheel;
    public static bool GetMouseButton(int button) => button is >= 0 and < InputState.MouseButtonCount && current.mouseButtons[button];
    public static bool GetMouseButtonDown(int button) => GetMouseButton(button) && !previous.mouseButtons[button];
    public static bool GetMouseButtonUp(int button) => button is >= 0 and < InputState.MouseButtonCount && !current.mouseButtons[button] && previous.mouseButtons[button];

    public static bool gamepadConnected => current.gamepadConnected;
    public static bool GetButton(GamepadButton b) => current.gamepadButtons[(int)b];
    public static bool GetButtonDown(GamepadButton b) => current.gamepadButtons[(int)b] && !previous.gamepadButtons[(int)b];
    public static bool GetButtonUp(GamepadButton b) => !current.gamepadButtons[(int)b] && previous.gamepadButtons[(int)b];
    public static float GetAxis(GamepadAxis axis) => current.gamepadAxes[(int)axis];

    public static int touchCount => current.touchCount;
    public static Touch GetTouch(int index)
    {
        if (index < 0 || index >= current.touchCount) throw new ArgumentOutOfRangeException(nameof(index));
        return current.touches[index];
    }

    public static Vector3 acceleration => current.acceleration;

    /// <summary>Characters typed this frame.</summary>
    public static IReadOnlyList<char> typedCharacters => current.typed.Count == 0 ? emptyText : current.typed;

    public static bool quitRequested => current.quitRequested;

    internal static void Reset()
    {
        source = null;
        current.Clear();
        previous.Clear();
    }
}
