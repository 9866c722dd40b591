using Kartwheel.Game.Core;
using Kartwheel.Game.UI.Widgets;
using Kartwheel.Platform.Core;
using Kartwheel.Platform.UI.Text;
using Kartwheel.Platform.UI.Widgets;

namespace Kartwheel.Game.UI.Account;

/// <summary>
/// The player's name in the menu. At the first menu of a run it counts the launch, opens the
/// graphics-quality hint on every fifth launch, and forces the name window on a player who has
/// no name yet (with the hint as well).
/// </summary>
public class AccountNameDisplay : Component
{
    public const string QualityHintMessage = "If you have gameplay issues use Medium Quality";
    /// <summary>Launches counted before the hint comes again.</summary>
    public const int LaunchesPerHint = 5;

    public TextLabel? nameText;
    public SceneObject? settingsMenuContainer;
    public AccountNameWindow? accountNameWindow;
    public AccountSettingsWindow? accountSettingsWindow;
    /// <summary>Where the hint shows when the scene has no message panel.</summary>
    public SceneObject? hintPanel;
    public TextLabel? hintText;
    public Button? hintButton;
    /// <summary>Raised with the quality hint: a menu whose screens come and go opens its settings here.</summary>
    public SceneEvent onQualityHint = new();

    // The menu's own start-up may move the focus after the hint took it: it takes it back once.
    [NonSerialized] bool refocusHint;

    protected override void Awake()
    {
        if (accountNameWindow == null) accountNameWindow = FindFirstObjectByType<AccountNameWindow>();
        if (accountSettingsWindow == null) accountSettingsWindow = FindFirstObjectByType<AccountSettingsWindow>();
        if (!AccountManager.GameStarted)
        {
            AccountManager.GameStarted = true;
            var times = AccountManager.OpenTimes + 1;
            AccountManager.OpenTimes = times;
            if (times > LaunchesPerHint - 1)
            {
                AccountManager.OpenTimes = 0;
                ShowQualityHint();
            }
        }
        if (AccountManager.Name.Length == 0)
        {
            DisplayAccountNameWindow();
            ShowQualityHint();
        }
        UpdateNameDisplay(AccountManager.Name);
        AccountManager.OnNameChanged += UpdateNameDisplay;
    }

    protected override void OnDestroy() => AccountManager.OnNameChanged -= UpdateNameDisplay;

    public void DisplayAccountNameWindow()
    {
        if (accountNameWindow != null) accountNameWindow.SetUIActivation(true);
    }

    /// <summary>Opens the account card and refreshes it (the menu's account button).</summary>
    public void DisplayAccountSettignsWindow()
    {
        if (accountSettingsWindow != null) accountSettingsWindow.UpdateUI(null);
    }

    public void UpdateNameDisplay(string newName)
    {
        if (nameText != null) nameText.text = TextLabel.EscapeRichText(newName);
    }

    /// <summary>The settings menu with the advice to try Medium quality.</summary>
    public void ShowQualityHint()
    {
        if (settingsMenuContainer != null) settingsMenuContainer.SetActive(true);
        onQualityHint.Invoke();
        refocusHint = true;
        if (MessagePanel.I != null)
        {
            MessagePanel.Show("", QualityHintMessage, "ok", -1f);
            return;
        }
        if (hintText != null) hintText.text = QualityHintMessage;
        if (hintPanel == null) return;
        hintPanel.SetActive(true);
        FocusHint();
    }

    protected override void LateUpdate()
    {
        if (!refocusHint) return;
        refocusHint = false;
        var panel = MessagePanel.I;
        if (panel != null)
        {
            if (MessagePanel.IsShowing && panel.okBtn != null && panel.okBtn.isActiveAndEnabled) panel.okBtn.Select();
        }
        else if (hintPanel != null && hintPanel.activeInHierarchy) FocusHint();
    }

    void FocusHint()
    {
        if (hintButton != null && hintButton.isActiveAndEnabled) hintButton.Select();
    }

    /// <summary>The hint's "ok" button.</summary>
    public void CloseQualityHint()
    {
        if (hintPanel != null) hintPanel.SetActive(false);
        // Back to the name field when the name is still to be entered.
        if (accountNameWindow != null && accountNameWindow.IsShown) accountNameWindow.FocusField();
    }
}
