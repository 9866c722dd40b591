using System.Numerics;

namespace Kartwheel.Platform.Controls;

/// <summary>
/// The devices as the game reads them: held keys and buttons, their pressed and released edges
/// this frame, mouse, gamepad, touches and tilt. The frame loop polls the source once a frame.
/// The mouse stands in for the first touch when the host reports no real touches, and tilt is
/// emulated from the stick, the steering keys or the mouse when there is no sensor.
/// </summary>
public static class Input
{
    static InputState current = new();
    static InputState previous = new();
    static IInputSource? source;
    static readonly char[] emptyText = Array.Empty<char>();

    // Touches as the game sees them this frame (with phases), and the contacts of the last frame.
    static readonly Touch[] frameTouches = new Touch[InputState.MaxTouches * 2];
    static int frameTouchCount;
    static readonly Touch[] lastContacts = new Touch[InputState.MaxTouches];
    static int lastContactCount;
    static readonly Touch[] nextContacts = new Touch[InputState.MaxTouches];
    static bool lastContactsFromMouse;
    static bool touchesMouse;
    static bool mouseSeen;
    static Vector3 tilt = new(0, -1, 0);

    /// <summary>The devices to read; null means none (everything released).</summary>
    public static IInputSource? Source
    {
        get => source;
        set => source = value;
    }

    public static InputState State => current;

    internal static InputState PreviousState => previous;

    /// <summary>When true (the default) the left mouse button acts as finger 0 while no real finger touches.</summary>
    public static bool mouseActsAsTouch { get; set; } = true;

    internal static void BeginFrame()
    {
        (previous, current) = (current, previous);
        if (source != null) source.Poll(current);
        else current.Clear();
        if (current.mousePosition != previous.mousePosition || current.mouseButtons[0]) mouseSeen = true;
        UpdateTouches();
        tilt = current.hasAccelerometer ? current.acceleration : TiltEmulation.Compute(current, mouseSeen);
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

    /// <summary>A gamepad axis as the device reports it: sticks −1..1 with up negative, triggers 0..1.</summary>
    public static float GetAxis(GamepadAxis axis) => current.gamepadAxes[(int)axis];

    /// <summary>Fingers this frame, including those lifted this frame (phase Ended), first finger first.</summary>
    public static int touchCount => frameTouchCount;

    public static Touch GetTouch(int index)
    {
        if (index < 0 || index >= frameTouchCount) throw new ArgumentOutOfRangeException(nameof(index));
        return frameTouches[index];
    }

    /// <summary>True when this frame's touches are the mouse standing in for a finger.</summary>
    public static bool touchesFromMouse => touchesMouse;

    /// <summary>Device tilt in g: the sensor's reading, or the emulation of <see cref="TiltEmulation"/>.</summary>
    public static Vector3 acceleration => tilt;

    /// <summary>Characters typed this frame.</summary>
    public static IReadOnlyList<char> typedCharacters => current.typed.Count == 0 ? emptyText : current.typed;

    public static bool quitRequested => current.quitRequested;

    static void UpdateTouches()
    {
        // This frame's contacts: the real fingers, or the mouse button as finger 0.
        var contacts = current.touches;
        var count = Math.Min(current.touchCount, InputState.MaxTouches);
        var fromMouse = false;
        if (count == 0 && mouseActsAsTouch && current.mouseButtons[0])
        {
            nextContacts[0] = new Touch { fingerId = 0, position = current.mousePosition };
            contacts = nextContacts;
            count = 1;
            fromMouse = true;
        }

        // Fingers of the last frame keep their order (the first finger stays first until it lifts).
        frameTouchCount = 0;
        var kept = 0;
        for (var i = 0; i < lastContactCount; i++)
        {
            var last = lastContacts[i];
            var at = IndexOf(contacts, count, last.fingerId);
            Touch t;
            if (at < 0)
            {
                t = last;
                t.deltaPosition = Vector2.Zero;
                t.phase = TouchPhase.Ended;
            }
            else
            {
                t = last;
                t.deltaPosition = contacts[at].position - last.position;
                t.position = contacts[at].position;
                t.phase = t.deltaPosition == Vector2.Zero ? TouchPhase.Stationary : TouchPhase.Moved;
            }
            frameTouches[frameTouchCount++] = t;
        }
        for (var i = 0; i < count; i++)
        {
            if (IndexOf(lastContacts, lastContactCount, contacts[i].fingerId) >= 0) continue;
            if (IndexOf(frameTouches, frameTouchCount, contacts[i].fingerId) >= 0) continue; // a repeated id
            frameTouches[frameTouchCount++] = new Touch
            {
                fingerId = contacts[i].fingerId,
                position = contacts[i].position,
                phase = TouchPhase.Began,
            };
        }

        // What stays down is next frame's baseline.
        for (var i = 0; i < frameTouchCount && kept < InputState.MaxTouches; i++)
            if (frameTouches[i].phase != TouchPhase.Ended) lastContacts[kept++] = frameTouches[i];
        touchesMouse = fromMouse || (count == 0 && lastContactsFromMouse && frameTouchCount > 0);
        lastContactCount = kept;
        lastContactsFromMouse = fromMouse;
    }

    static int IndexOf(Touch[] list, int count, int fingerId)
    {
        for (var i = 0; i < count; i++)
            if (list[i].fingerId == fingerId) return i;
        return -1;
    }

    internal static void Reset()
    {
        source = null;
        current.Clear();
        previous.Clear();
        frameTouchCount = 0;
        lastContactCount = 0;
        lastContactsFromMouse = false;
        touchesMouse = false;
        mouseSeen = false;
        mouseActsAsTouch = true;
        tilt = new Vector3(0, -1, 0);
        TiltEmulation.Reset();
        InputBindings.RestoreDefaults();
    }
}
