using Kartwheel.Platform.Controls;
using Kartwheel.Platform.UI.Events;

namespace Kartwheel.Platform.UI.Widgets;

/// <summary>
/// A button that reports whether it is held: by a pointer that went down on it and has not been
/// released, or by a key or gamepad button of its binding (the drift button: Space or the right
/// shoulder) while the button is shown.
/// </summary>
public class HoldButtonBase : Button
{
    /// <summary>Name of the <see cref="InputBindings"/> entry that also holds it; empty for none.</summary>
    public string binding = InputBindings.Drift;

    /// <summary>Set while a pointer holds the button.</summary>
    [NonSerialized] protected bool pointerHeld;

    public bool Pressed => pointerHeld || BindingHeld;

    bool BindingHeld
    {
        get
        {
            if (string.IsNullOrEmpty(binding) || !isActiveAndEnabled) return false;
            var b = InputBindings.Find(binding);
            return b != null && b.Held(Input.State);
        }
    }

    public override void OnPointerDown(PointerEventData eventData)
    {
        base.OnPointerDown(eventData);
        pointerHeld = true;
    }

    public override void OnPointerUp(PointerEventData eventData)
    {
        base.OnPointerUp(eventData);
        pointerHeld = false;
    }

    protected override bool IsPressedState() => base.IsPressedState() || BindingHeld;

    protected internal override void OnDisable()
    {
        base.OnDisable();
        pointerHeld = false;
    }
}
