namespace Kartwheel.Platform.Controls;

/// <summary>
/// The one table of key and gamepad bindings: the on-screen joystick and hold button read it,
/// the focus navigation of menus reads it, and a settings screen can list and change it.
/// </summary>
public static class InputBindings
{
    /// <summary>Steering: A / D, the arrows, the d-pad and the left stick.</summary>
    public const string Horizontal = "Horizontal";
    /// <summary>Throttle: W / S, the arrows, the d-pad and the left stick (up is +1).</summary>
    public const string Vertical = "Vertical";
    /// <summary>The drift button: Space or the right shoulder.</summary>
    public const string Drift = "Drift";
    /// <summary>Presses the focused widget: Enter or A.</summary>
    public const string Submit = "Submit";
    /// <summary>Back: Escape or B.</summary>
    public const string Cancel = "Cancel";
    /// <summary>Focus movement in menus: the arrows, the d-pad and the left stick (no letter keys, which type).</summary>
    public const string NavigateHorizontal = "NavigateHorizontal";
    public const string NavigateVertical = "NavigateVertical";

    static readonly List<InputBinding> all = new();
    static readonly Dictionary<string, InputBinding> byName = new(StringComparer.Ordinal);

    static InputBindings() => RestoreDefaults();

    public static IReadOnlyList<InputBinding> All => all;

    public static InputBinding? Find(string name) => byName.TryGetValue(name, out var b) ? b : null;

    /// <summary>Adds a binding, or replaces the one with the same name.</summary>
    public static void Add(InputBinding binding)
    {
        ArgumentNullException.ThrowIfNull(binding);
        if (byName.TryGetValue(binding.name, out var old)) all[all.IndexOf(old)] = binding;
        else all.Add(binding);
        byName[binding.name] = binding;
    }

    /// <summary>The action's value this frame, −1..1 for an axis and 0 or 1 for a button.</summary>
    public static float GetAxis(string name) => Get(name).Value(Input.State);

    public static bool GetButton(string name) => Get(name).Held(Input.State);

    public static bool GetButtonDown(string name)
    {
        var b = Get(name);
        return b.Held(Input.State) && !b.Held(Input.PreviousState);
    }

    public static bool GetButtonUp(string name)
    {
        var b = Get(name);
        return !b.Held(Input.State) && b.Held(Input.PreviousState);
    }

    static InputBinding Get(string name)
        => byName.TryGetValue(name, out var b) ? b : throw new KeyNotFoundException($"no input binding named \"{name}\"");

    public static void RestoreDefaults()
    {
        all.Clear();
        byName.Clear();

        var h = new InputBinding(Horizontal, "Steer") { gamepadAxis = GamepadAxis.LeftX };
        h.negativeKeys.AddRange(new[] { KeyCode.A, KeyCode.LeftArrow });
        h.keys.AddRange(new[] { KeyCode.D, KeyCode.RightArrow });
        h.negativeButtons.Add(GamepadButton.DpadLeft);
        h.buttons.Add(GamepadButton.DpadRight);
        Add(h);

        var v = new InputBinding(Vertical, "Throttle") { gamepadAxis = GamepadAxis.LeftY, invertAxis = true };
        v.negativeKeys.AddRange(new[] { KeyCode.S, KeyCode.DownArrow });
        v.keys.AddRange(new[] { KeyCode.W, KeyCode.UpArrow });
        v.negativeButtons.Add(GamepadButton.DpadDown);
        v.buttons.Add(GamepadButton.DpadUp);
        Add(v);

        var drift = new InputBinding(Drift, "Drift");
        drift.keys.Add(KeyCode.Space);
        drift.buttons.Add(GamepadButton.RightShoulder);
        Add(drift);

        var submit = new InputBinding(Submit, "Press");
        submit.keys.AddRange(new[] { KeyCode.Enter, KeyCode.KeypadEnter });
        submit.buttons.Add(GamepadButton.A);
        Add(submit);

        var cancel = new InputBinding(Cancel, "Back");
        cancel.keys.Add(KeyCode.Escape);
        cancel.buttons.Add(GamepadButton.B);
        Add(cancel);

        var nh = new InputBinding(NavigateHorizontal, "Menu left / right") { gamepadAxis = GamepadAxis.LeftX, deadZone = 0.5f };
        nh.negativeKeys.Add(KeyCode.LeftArrow);
        nh.keys.Add(KeyCode.RightArrow);
        nh.negativeButtons.Add(GamepadButton.DpadLeft);
        nh.buttons.Add(GamepadButton.DpadRight);
        Add(nh);

        var nv = new InputBinding(NavigateVertical, "Menu up / down") { gamepadAxis = GamepadAxis.LeftY, invertAxis = true, deadZone = 0.5f };
        nv.negativeKeys.Add(KeyCode.DownArrow);
        nv.keys.Add(KeyCode.UpArrow);
        nv.negativeButtons.Add(GamepadButton.DpadDown);
        nv.buttons.Add(GamepadButton.DpadUp);
        Add(nv);
    }
}
