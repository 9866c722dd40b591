/*
 * Pointer clicks and submits both end in Press, which checks the active and interactable state
 * before it raises onClick.
 */
using Kartwheel.Platform.Core;
using Kartwheel.Platform.UI.Events;

namespace Kartwheel.Platform.UI.Widgets;

/// <summary>A widget that raises <see cref="onClick"/> when clicked, tapped or submitted while interactable.</summary>
public class Button : Selectable, IPointerClickHandler, ISubmitHandler
{
    public SceneEvent onClick = new();

    public virtual void OnPointerClick(PointerEventData eventData)
    {
        if (eventData.button != 0) return;
        Press();
    }

    public virtual void OnSubmit()
    {
        // Press tests this again, but testing first keeps a button that cannot be used from
        // flashing.
        if (!isActiveAndEnabled || !IsInteractable()) return;
        FlashPressed();
        Press();
    }

    void Press()
    {
        if (!isActiveAndEnabled || !IsInteractable()) return;
        onClick.Invoke();
    }
}
