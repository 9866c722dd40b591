using Kartwheel.Platform.Core;
using Kartwheel.Platform.UI.Events;
using Kartwheel.Platform.UI.Text;
using Kartwheel.Platform.UI.Widgets;

namespace Kartwheel.Game.UI.Widgets;

/// <summary>
/// The game's one modal message box: a title, a message, an optional button and an optional
/// automatic close. Callers use the static <see cref="Show"/> and <see cref="Hide"/>; with no
/// panel in the scene both do nothing.
/// </summary>
public class MessagePanel : Component
{
    static MessagePanel? i;

    public SceneObject? container;
    public TextLabel? titleText;
    public TextLabel? messageText;
    public Button? okBtn;
    public TextLabel? okText;

    // What had the focus before the panel took it, given back when it closes.
    [NonSerialized] SceneObject? focusBefore;

    static MessagePanel() => Engine.RegisterReset(() => i = null);

    public static MessagePanel? I
    {
        get
        {
            if (i != null) return i;
            i = FindFirstObjectByType<MessagePanel>();
            return i;
        }
    }

    /// <summary>The panel is up now.</summary>
    public static bool IsShowing => I?.container != null && I.container.activeSelf;

    protected override void Awake()
    {
        if (okBtn != null) okText ??= okBtn.GetComponentInChildren<TextLabel>(true);
    }

    /// <summary>Shows a message; an empty <paramref name="okBtn"/> caption hides the button, a <paramref name="duration"/> above 0 closes it after that many game seconds.</summary>
    public static void Show(string? title, string? message, string? okBtn = null, float duration = -1f) => I?.InternalShow(title, message, okBtn, duration);

    public static void Hide()
    {
        I?.Disable();
    }

    public void InternalShow(string? title, string? message, string? okBtn, float duration)
    {
        container?.SetActive(true);
        if (titleText != null) titleText.text = title ?? "";
        if (messageText != null) messageText.text = message ?? "";
        if (this.okBtn != null)
        {
            var hasButton = !string.IsNullOrEmpty(okBtn);
            this.okBtn.gameObject.SetActive(hasButton);
            if (hasButton)
            {
                if (okText != null) okText.text = okBtn!;
                // Keys and the pad reach the button at once.
                var current = EventSystem.currentSelectedGameObject;
                if (current != this.okBtn.gameObject) focusBefore = current;
                this.okBtn.Select();
            }
        }
        if (duration > 0f) Invoke(nameof(Disable), duration);
    }

    public void Disable()
    {
        container?.SetActive(false);
        var back = focusBefore;
        focusBefore = null;
        if (back != null && back.activeInHierarchy && EventSystem.currentSelectedGameObject == null) EventSystem.SetSelectedGameObject(back);
    }
}
