using System.Text;

namespace Kartwheel.Platform.Controls;

/// <summary>
/// One named action and the keys and gamepad controls that drive it. A button action uses
/// <see cref="keys"/> and <see cref="buttons"/>; an axis adds the negative side and an analog axis.
/// </summary>
public sealed class InputBinding
{
    public readonly string name;
    /// <summary>What a settings screen shows for it, for example "Drift".</summary>
    public string displayName;
    /// <summary>Keys that hold the action, or push an axis to +1.</summary>
    public readonly List<KeyCode> keys = new();
    /// <summary>Keys that push an axis to −1.</summary>
    public readonly List<KeyCode> negativeKeys = new();
    public readonly List<GamepadButton> buttons = new();
    public readonly List<GamepadButton> negativeButtons = new();
    /// <summary>The analog axis of an axis action, if any.</summary>
    public GamepadAxis? gamepadAxis;
    /// <summary>Flips the analog axis (stick Y reports up as negative).</summary>
    public bool invertAxis;
    /// <summary>Analog values closer to 0 than this read as 0; values beyond it pass unchanged.</summary>
    public float deadZone = 0.15f;

    public InputBinding(string name, string? displayName = null)
    {
        if (string.IsNullOrWhiteSpace(name)) throw new ArgumentException("a binding needs a name", nameof(name));
        this.name = name;
        this.displayName = displayName ?? name;
    }

    public bool IsAxis => negativeKeys.Count > 0 || negativeButtons.Count > 0 || gamepadAxis.HasValue;

    /// <summary>The digital part: +1, −1 or 0 from keys and gamepad buttons (both sides held give 0).</summary>
    public float KeyValue(InputState s)
    {
        var v = 0f;
        if (AnyKey(s, keys) || AnyButton(s, buttons)) v += 1f;
        if (AnyKey(s, negativeKeys) || AnyButton(s, negativeButtons)) v -= 1f;
        return v;
    }

    /// <summary>The analog part, −1..1 after the dead zone; 0 without a connected gamepad.</summary>
    public float StickValue(InputState s)
    {
        if (!gamepadAxis.HasValue || !s.gamepadConnected) return 0f;
        var v = s.gamepadAxes[(int)gamepadAxis.Value];
        if (invertAxis) v = -v;
        if (MathF.Abs(v) < deadZone) return 0f;
        return Math.Clamp(v, -1f, 1f);
    }

    /// <summary>Keys and buttons when any is held, otherwise the analog axis.</summary>
    public float Value(InputState s)
    {
        var k = KeyValue(s);
        return k != 0f ? k : StickValue(s);
    }

    /// <summary>Held: a key or button is down, or the axis is pushed at least halfway either way.</summary>
    public bool Held(InputState s) => MathF.Abs(Value(s)) >= 0.5f;

    /// <summary>"A / Left arrow, D / Right arrow, Left stick X" style text for a settings screen.</summary>
    public string Describe()
    {
        var sb = new StringBuilder();
        void Add(string part)
        {
            if (part.Length == 0) return;
            if (sb.Length > 0) sb.Append(", ");
            sb.Append(part);
        }
        Add(Join(negativeKeys, negativeButtons));
        Add(Join(keys, buttons));
        if (gamepadAxis.HasValue) Add(gamepadAxis.Value.ToString());
        return sb.ToString();
    }

    static string Join(List<KeyCode> ks, List<GamepadButton> bs)
    {
        var parts = new List<string>();
        foreach (var k in ks) parts.Add(k.ToString());
        foreach (var b in bs) parts.Add("Pad " + b);
        return string.Join(" / ", parts);
    }

    static bool AnyKey(InputState s, List<KeyCode> list)
    {
        for (var i = 0; i < list.Count; i++)
        {
            var k = (int)list[i];
            if (k > 0 && k < InputState.KeyCount && s.keys[k]) return true;
        }
        return false;
    }

    static bool AnyButton(InputState s, List<GamepadButton> list)
    {
        if (!s.gamepadConnected) return false;
        for (var i = 0; i < list.Count; i++)
            if (s.gamepadButtons[(int)list[i]]) return true;
        return false;
    }
}
