using System.Numerics;
using Kartwheel.Platform.Hosting;

namespace Kartwheel.Platform.Controls;

/// <summary>
/// Tilt for devices without a sensor. The left stick wins when it is pushed, then the steering
/// keys, then the mouse position relative to the window centre. x steers (right positive), z is
/// minus the throttle, and y completes a vector of length 1 g, as a real sensor would report.
/// </summary>
public static class TiltEmulation
{
    /// <summary>Sideways tilt in g at full stick, key or mouse deflection; the tilt mode doubles it for steering.</summary>
    public static float steerScale = 0.5f;

    /// <summary>Forward tilt in g at full deflection (1 gives full throttle).</summary>
    public static float throttleScale = 1f;

    public static bool useStick = true;
    public static bool useKeys = true;
    public static bool useMouse = true;

    internal static Vector3 Compute(InputState state, bool mouseSeen)
    {
        var h = InputBindings.Find(InputBindings.Horizontal);
        var v = InputBindings.Find(InputBindings.Vertical);
        float x = 0, y = 0;
        var found = false;
        if (useStick && h != null && v != null && state.gamepadConnected)
        {
            x = h.StickValue(state);
            y = v.StickValue(state);
            found = x != 0 || y != 0;
        }
        if (!found && useKeys && h != null && v != null)
        {
            x = h.KeyValue(state);
            y = v.KeyValue(state);
            found = x != 0 || y != 0;
        }
        if (!found && useMouse && mouseSeen)
        {
            var hw = Screen.width * 0.5f;
            var hh = Screen.height * 0.5f;
            x = Math.Clamp((state.mousePosition.X - hw) / hw, -1f, 1f);
            y = Math.Clamp((hh - state.mousePosition.Y) / hh, -1f, 1f);
        }
        var ax = x * steerScale;
        var az = -y * throttleScale;
        var ay = -MathF.Sqrt(MathF.Max(0f, 1f - ax * ax - az * az));
        return new Vector3(ax, ay, az);
    }

    internal static void Reset()
    {
        steerScale = 0.5f;
        throttleScale = 1f;
        useStick = true;
        useKeys = true;
        useMouse = true;
    }
}
