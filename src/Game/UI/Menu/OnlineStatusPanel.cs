using Kartwheel.Game.Online;
using Kartwheel.Platform.Core;
using Kartwheel.Platform.UI.Text;
using Kartwheel.Platform.UI.Widgets;

namespace Kartwheel.Game.UI.Menu;

/// <summary>
/// The modal box that shows the online road's status texts: a title, a message and an optional
/// button, closed by the button, by the code or after a set time (game clock). While it exists it
/// is where <see cref="OnlineStatus"/> shows its texts; a text raised before it was made (the reason
/// the player is back from a race) shows when it starts.
/// </summary>
public class OnlineStatusPanel : Component, IStatusDisplay
{
    public SceneObject? container;
    public TextLabel? titleText;
    public TextLabel? messageText;
    public Button? okBtn;
    TextLabel? okText;

    protected override void Awake()
    {
        if (okBtn != null)
        {
            okText = okBtn.GetComponentInChildren<TextLabel>(true);
            okBtn.onClick.AddListener(Dismiss);
        }
        OnlineStatus.Display = this;
    }

    protected override void Start()
    {
        if (OnlineStatus.Current is { } current) Show(current.title, current.message, current.button, -1f);
        else Disable();
    }

    protected override void OnDestroy()
    {
        if (ReferenceEquals(OnlineStatus.Display, this)) OnlineStatus.Display = null;
    }

    public void Show(string title, string message, string button, float duration)
    {
        if (container != null) container.SetActive(true);
        if (titleText != null) titleText.text = title;
        if (messageText != null) messageText.text = message;
        if (okBtn != null)
        {
            var hasButton = !string.IsNullOrEmpty(button);
            okBtn.gameObject.SetActive(hasButton);
            if (hasButton)
            {
                if (okText != null) okText.text = button;
                okBtn.Select();
            }
        }
        if (duration > 0f) Invoke(nameof(Disable), duration);
    }

    public void Hide() => Disable();

    /// <summary>The ok button: closed, and not shown again on the next screen.</summary>
    public void Dismiss()
    {
        Disable();
        OnlineStatus.Dismissed();
    }

    public void Disable()
    {
        if (container != null) container.SetActive(false);
    }

    /// <summary>Whether a message shows now.</summary>
    public bool Showing => container != null && container.activeSelf;
}
