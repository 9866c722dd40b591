/*
 * Keeps one boolean that clicks, submits and code change through Set, which updates the check
 * graphic before notifying listeners. User input must pass the active and interactable checks
 * first; assignments from code do not.
 */
using Kartwheel.Platform.Core;
using Kartwheel.Platform.UI.Events;

namespace Kartwheel.Platform.UI.Widgets;

/// <summary>An on/off switch; its check graphic shows while it is on.</summary>
public class Toggle : Selectable, IPointerClickHandler, ISubmitHandler
{
    bool isOnValue;
    /// <summary>The check mark, shown while on.</summary>
    public Graphic? graphic;
    public SceneEvent<bool> onValueChanged = new();

    public bool isOn
    {
        get => isOnValue;
        set => Set(value, true);
    }

    public void SetIsOnWithoutNotify(bool value) => Set(value, false);

    void Set(bool value, bool notify)
    {
        // Setting the same state again does nothing, so a listener may write the received value
        // back without causing a loop.
        if (isOnValue == value) return;
        isOnValue = value;
        Refresh();
        if (notify) onValueChanged.Invoke(value);
    }

    public virtual void OnPointerClick(PointerEventData eventData)
    {
        if (eventData.button != 0 || !isActiveAndEnabled || !IsInteractable()) return;
        isOn = !isOn;
    }

    public virtual void OnSubmit()
    {
        if (!isActiveAndEnabled || !IsInteractable()) return;
        FlashPressed();
        isOn = !isOn;
    }

    internal override bool Refreshes => true;

    internal override void Refresh()
    {
        // Toggles the graphic's enabled flag, not its object, and writes it only on a difference.
        if (graphic != null && graphic.enabled != isOnValue) graphic.enabled = isOnValue;
    }
}
