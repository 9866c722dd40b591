using Kartwheel.Game.Core;
using Kartwheel.Platform.Controls;
using Kartwheel.Platform.Core;
using Kartwheel.Platform.UI;
using Kartwheel.Platform.UI.Events;
using Kartwheel.Platform.UI.Widgets;

namespace Kartwheel.Game.UI.Account;

/// <summary>
/// The window in which the player enters a name of at least 4 characters. A refused name puts
/// the red rule into the field itself; the back button works only once a name is stored, so a
/// player without one cannot leave.
/// </summary>
public class AccountNameWindow : Component
{
    public const string validationMsg = "<color=red>The name must be at least 4 characters</color>";
    /// <summary>Fewest UTF-16 code units of a name; nothing is trimmed.</summary>
    public const int MinLength = 4;

    public SceneObject? holder;
    public InputField? accountNameInputField;
    public Button? backBtn;

    // Where the keys were before the window opened; they go back there when it closes.
    [NonSerialized] SceneObject? returnFocus;

    protected override void Awake()
    {
        if (holder == null && transform.childCount > 0) holder = transform.GetChild(0).gameObject;
    }

    protected override void Start()
    {
        // At the scene's creation the field could not take the keys yet.
        var field = accountNameInputField;
        if (IsShown && field != null && field.isSelected && !field.isFocused) field.ActivateInputField();
    }

    protected override void LateUpdate()
    {
        // A window that must be answered keeps the keys from the screens beneath it; what lies
        // above it (a message) keeps them.
        if (!IsShown || accountNameInputField == null) return;
        var field = accountNameInputField;
        if (field.text == validationMsg)
        {
            // The refusal is for reading, not for editing: once the player edits or types, a new
            // name starts from what was typed (the field would otherwise show the raw markup, or
            // drop the keys while it is not editing).
            var typed = Input.typedCharacters;
            if (field.isFocused) field.SetTextWithoutNotify("");
            else if (typed.Count > 0 && !Input.GetKey(KeyCode.LeftControl) && !Input.GetKey(KeyCode.RightControl))
            {
                var chars = new System.Text.StringBuilder(typed.Count);
                for (var i = 0; i < typed.Count; i++)
                    if (!char.IsControl(typed[i])) chars.Append(typed[i]);
                if (chars.Length > 0)
                {
                    field.Select();
                    field.ActivateInputField();
                    field.text = chars.ToString();
                    field.caretPosition = field.text.Length;
                    return;
                }
            }
        }
        var focused = EventSystem.currentSelectedGameObject;
        if (focused != null && (focused.transform.IsChildOf(holder!.transform) || !Beneath(focused))) return;
        FocusField();
    }

    bool Beneath(SceneObject other)
    {
        var mine = GetComponentInParent<Canvas>();
        var theirs = other.GetComponentInParent<Canvas>();
        return mine != null && theirs != null && !ReferenceEquals(mine, theirs) && theirs.sortingOrder < mine.sortingOrder;
    }

    public bool IsShown => holder != null && holder.activeSelf;

    /// <summary>Shows or hides the window; the back button is pressable exactly when a name is stored.</summary>
    public void SetUIActivation(bool active)
    {
        var wasShown = IsShown;
        if (active && !wasShown)
        {
            var focused = EventSystem.currentSelectedGameObject;
            returnFocus = focused != null && (holder == null || !focused.transform.IsChildOf(holder.transform)) ? focused : null;
        }
        if (holder != null) holder.SetActive(active);
        if (!active && wasShown) RestoreFocus();
        if (backBtn != null) backBtn.interactable = AccountManager.Name.Length > 0;
        if (!active || accountNameInputField == null) return;
        // Renaming starts from the name there is; the field takes the keys at once.
        accountNameInputField.SetTextWithoutNotify(AccountManager.Name);
        FocusField();
    }

    /// <summary>Gives the name field the keys.</summary>
    public void FocusField()
    {
        if (accountNameInputField != null && accountNameInputField.isActiveAndEnabled) accountNameInputField.Select();
    }

    /// <summary>The confirm button (and Enter in the field).</summary>
    public void SubmitName()
    {
        var field = accountNameInputField;
        if (field == null) return;
        var typed = field.text;
        if (typed.Length < MinLength || typed == validationMsg)
        {
            field.text = validationMsg;
            return;
        }
        AccountManager.Name = typed;
        if (holder != null) holder.SetActive(false);
        RestoreFocus();
    }

    void RestoreFocus()
    {
        var back = returnFocus;
        returnFocus = null;
        if (back != null && back.activeInHierarchy) EventSystem.SetSelectedGameObject(back);
    }

    /// <summary>The back button and Escape: closes the window once a name is stored.</summary>
    public void Back()
    {
        if (AccountManager.Name.Length == 0) return;
        SetUIActivation(false);
    }
}
