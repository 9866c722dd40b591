/*
 * Plays a sound on hover and click, and on click swaps one panel for another. Awake hooks OnClick
 * to the Button on the same object, if it has one.
 */
using Kartwheel.Game.Audio;
using Kartwheel.Platform.Core;
using Kartwheel.Platform.UI.Events;
using Kartwheel.Platform.UI.Widgets;

namespace Kartwheel.Game.UI.Menu;

/// <summary>A button that hides one panel and shows another, with hover and click sounds.</summary>
public class NavigationButton : Component, IPointerEnterHandler
{
    public bool navigate = true;
    public SceneObject? from;
    public SceneObject? to;
    public Sound? hoverSound;
    public Sound? clickSound;

    [NonSerialized] Button? button;

    protected override void Awake()
    {
        from ??= transform.parent?.gameObject;
        button = GetComponent<Button>();
        button?.onClick.AddListener(OnClick);
    }

    public void OnPointerEnter(PointerEventData eventData)
    {
        // With no Button on the object the sound still plays; a disabled Button stays silent.
        if (hoverSound != null && (button == null || button.IsInteractable())) hoverSound.Play();
    }

    public void OnClick()
    {
        clickSound?.Play();
        // With navigate off, the click has sounded already but no panel changes.
        if (!navigate) return;
        from?.SetActive(false);
        to?.SetActive(true);
    }
}
