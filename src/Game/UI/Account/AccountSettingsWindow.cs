using System.Collections;
using System.Globalization;
using Kartwheel.Game.Core;
using Kartwheel.Platform.Core;
using Kartwheel.Platform.Mathematics;
using Kartwheel.Platform.UI.Events;
using Kartwheel.Platform.UI.Text;
using Kartwheel.Platform.UI.Widgets;

namespace Kartwheel.Game.UI.Account;

/// <summary>
/// The account card: name, experience, the experience at which the next rank begins, the rank's
/// name and a bar that climbs from the start of the rank to the experience held, fast first and
/// slow at the end. The end screen refreshes it after a race so the climb is seen.
/// </summary>
public class AccountSettingsWindow : Component
{
    /// <summary>Seconds the bar takes to climb.</summary>
    public const float AnimationDuration = 2f;

    public bool updateOnEnable = true;
    public SceneObject? holder;
    public TextLabel? nameText;
    public TextLabel? xpText;
    public TextLabel? nexTRankXPText;
    public TextLabel? rankNameText;
    public Slider? xpSlider;
    /// <summary>The words before the next-rank figure; at the top of the ladder they say so instead.</summary>
    public TextLabel? nextRankCaption;
    /// <summary>Focused when the card opens, so keys and the gamepad can close it.</summary>
    public Selectable? firstSelected;

    [NonSerialized] Sequence? animation;

    /// <summary>A bar climb is under way.</summary>
    public bool Animating => animation is { IsRunning: true };

    protected override void OnEnable()
    {
        if (updateOnEnable) UpdateUI(null);
        AccountManager.OnNameChanged += NameChanged;
    }

    protected override void OnDisable() => AccountManager.OnNameChanged -= NameChanged;

    public void NameChanged(string newName) => UpdateUI(null);

    /// <summary>Shows the card with the stored values and starts the bar's climb; <paramref name="OnComplete"/> runs when it arrives.</summary>
    public void UpdateUI(Action? OnComplete)
    {
        if (holder != null) holder.SetActive(true);
        if (firstSelected != null && firstSelected.isActiveAndEnabled && !IsFocusInside()) firstSelected.Select();
        var ranks = GameSettings.Loaded?.ranks;
        var rank = AccountManager.Rank;
        if (nameText != null) nameText.text = "Name : " + TextLabel.EscapeRichText(AccountManager.Name);
        if (xpText != null) xpText.text = string.Format(CultureInfo.InvariantCulture, "XP : {0}", AccountManager.XP);
        if (nexTRankXPText != null) nexTRankXPText.text = ((long)AccountManager.PreviousRankXP + rank.XPToNextRank).ToString(CultureInfo.InvariantCulture);
        if (rankNameText != null) rankNameText.text = "Rank : " + rank.name;
        if (nextRankCaption != null)
            nextRankCaption.text = ranks != null && AccountManager.RankIndex >= ranks.Count - 1 ? "TOP RANK, EXPERIENCE UP TO" : "NEXT RANK AT";

        // A climb cut short never reports its arrival.
        if (animation != null) StopSequence(animation);
        animation = null;
        if (isActiveAndEnabled && gameObject.activeInHierarchy) animation = StartSequence(AnimateSlider(AnimationDuration, OnComplete));
        else
        {
            // Nothing can run on a hidden card: it shows the end of the climb at once.
            SetBar(1f);
            OnComplete?.Invoke();
        }
    }

    /// <summary>Climbs the bar from the start of the rank to the experience held, on the game clock.</summary>
    public IEnumerator AnimateSlider(float duration, Action? OnComplete)
    {
        var percent = 0f;
        var speed = 1f / duration;
        SetRange();
        while (percent <= 1f)
        {
            percent += Time.deltaTime * speed;
            SetBar(Math.Clamp(1f - (1f - percent) * (1f - percent), 0f, 1f));
            yield return null;
        }
        if (xpSlider != null) xpSlider.value = AccountManager.XP;
        animation = null;
        OnComplete?.Invoke();
    }

    void SetRange()
    {
        if (xpSlider == null) return;
        xpSlider.minValue = AccountManager.PreviousRankXP;
        xpSlider.maxValue = AccountManager.NextRankXP;
    }

    void SetBar(float t)
    {
        if (xpSlider == null) return;
        SetRange();
        xpSlider.value = MathX.Lerp(xpSlider.minValue, AccountManager.XP, t);
    }

    bool IsFocusInside()
    {
        var focused = EventSystem.currentSelectedGameObject;
        return focused != null && holder != null && focused.transform.IsChildOf(holder.transform);
    }

    /// <summary>The card's close button and Escape.</summary>
    public void Close()
    {
        if (holder != null) holder.SetActive(false);
    }
}
