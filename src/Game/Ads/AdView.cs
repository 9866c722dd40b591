/*
 * Polls the ad state once per frame in LateUpdate and copies it to the UI, instead of subscribing
 * to ad events. The banner comes from the controller's bannerView and the full-screen card from
 * HouseAds.Presented. A change of the presented ad restarts the timer and toggles the card; while
 * one is up, KeepFocus holds the selection on the close button and the label is updated. Close
 * acts on the ad last seen by LateUpdate and leaves hiding the card to a later frame, once
 * Presented has changed.
 */
using Kartwheel.Platform.Ads;
using Kartwheel.Platform.Core;
using Kartwheel.Platform.UI;
using Kartwheel.Platform.UI.Events;
using Kartwheel.Platform.UI.Text;
using Kartwheel.Platform.UI.Widgets;
using PlatformImage = Kartwheel.Platform.UI.Widgets.Image;

namespace Kartwheel.Game.Ads;

/// <summary>
/// Draws the house ads: the banner along the bottom while it is loaded and shown, and the
/// full-screen card of an interstitial or rewarded ad with its close button. A rewarded ad pays
/// out when its card has stayed up for <see cref="rewardSeconds"/>.
/// </summary>
public class AdView : Component
{
    public AdController? controller;
    public SceneObject? bannerRoot;
    public TextLabel? bannerTitle;
    public TextLabel? bannerText;
    public PlatformImage? bannerPicture;
    public SceneObject? fullRoot;
    public TextLabel? fullTitle;
    public TextLabel? fullText;
    public PlatformImage? fullPicture;
    public Button? closeButton;
    public TextLabel? closeLabel;
    public float rewardSeconds = 3f;

    /// <summary>
    /// The presented ad as of the last LateUpdate; comparing it by reference with
    /// HouseAds.Presented detects a change.
    /// </summary>
    [NonSerialized] HouseAd? shown;
    /// <summary>
    /// Unscaled time at which LateUpdate first saw the current ad; the countdown and the payout
    /// test both measure from it.
    /// </summary>
    [NonSerialized] float shownAt;
    /// <summary>
    /// The selection KeepFocus took away from a screen below, given back when the card goes.
    /// </summary>
    [NonSerialized] SceneObject? focusBefore;
    /// <summary>
    /// Last countdown value written to the label, so the text is built only when it changes. -1
    /// marks a newly presented ad, and 0 also stands for "CLOSE" already written.
    /// </summary>
    [NonSerialized] int lastCountdown = -1;

    protected override void Awake()
    {
        closeButton?.onClick.AddListener(Close);
        bannerRoot?.SetActive(false);
        // Must start hidden: shown begins as null, so LateUpdate sees no change and would not hide
        // the card itself.
        fullRoot?.SetActive(false);
    }

    protected override void LateUpdate()
    {
        var banner = controller != null ? controller.bannerView : null;
        var showBanner = banner != null && banner.IsVisible && banner.Card != null;
        if (bannerRoot != null && bannerRoot.activeSelf != showBanner) bannerRoot.SetActive(showBanner);
        if (showBanner) Fill(banner!.Card!, bannerTitle, bannerText, bannerPicture);

        var presented = HouseAds.Presented;
        if (!ReferenceEquals(presented, shown))
        {
            shown = presented;
            shownAt = Time.unscaledTime;
            lastCountdown = -1;
            if (presented != null)
            {
                focusBefore = null;
                fullRoot?.SetActive(true);
                if (presented.Card != null) Fill(presented.Card, fullTitle, fullText, fullPicture);
                else Fill(new HouseAdCard("Kartwheel", "Thanks for racing!"), fullTitle, fullText, fullPicture);
            }
            else
            {
                fullRoot?.SetActive(false);
                // The remembered object may have been deactivated or destroyed while the card was
                // up, so it is selected only if still active.
                if (focusBefore != null && focusBefore.activeInHierarchy) EventSystem.SetSelectedGameObject(focusBefore);
                focusBefore = null;
            }
        }
        if (shown != null) KeepFocus();
        if (shown is RewardedAd && closeLabel != null)
        {
            // Rounds up, so with 3 seconds the label reads 3 at 0.4 s elapsed (2.6 left), 1 at 2.1
            // s, and "COLLECT" from 3 s on, the same moment Close begins to pay out.
            var left = (int)MathF.Ceiling(rewardSeconds - (Time.unscaledTime - shownAt));
            if (left != lastCountdown)
            {
                lastCountdown = left;
                closeLabel.text = left > 0 ? $"REWARD IN {left}" : "COLLECT";
            }
        }
        else if (shown != null && closeLabel != null && lastCountdown != 0)
        {
            lastCountdown = 0;
            closeLabel.text = "CLOSE";
        }
    }

    // The card keeps the keys from the screens beneath it; a window above it (a message, a
    // hint) keeps them, and the card takes them once that closes.
    void KeepFocus()
    {
        if (closeButton == null || !closeButton.isActiveAndEnabled) return;
        var focused = EventSystem.currentSelectedGameObject;
        // Leaves the selection alone when it is already inside the card or on a canvas sorted
        // above it.
        if (focused != null && focused.activeInHierarchy && (fullRoot != null && focused.transform.IsChildOf(fullRoot.transform) || Above(focused))) return;
        // Only an active object is remembered; an empty or inactive selection leaves the earlier
        // one in place.
        if (focused != null && focused.activeInHierarchy) focusBefore = focused;
        closeButton.Select();
    }

    /// <summary>
    /// Compares the sorting orders of the nearest parent canvases. With the card at 10, a window at
    /// 20 is above it; one at 10, one on the same canvas or one without a canvas is not.
    /// </summary>
    bool Above(SceneObject other)
    {
        var mine = GetComponentInParent<Canvas>();
        var theirs = other.GetComponentInParent<Canvas>();
        return mine != null && theirs != null && !ReferenceEquals(mine, theirs) && theirs.sortingOrder > mine.sortingOrder;
    }

    static void Fill(HouseAdCard card, TextLabel? title, TextLabel? text, PlatformImage? picture)
    {
        // Fill runs every frame for a visible banner, so labels are assigned only when their text
        // differs.
        if (title != null && title.text != card.Title) title.text = card.Title;
        if (text != null && text.text != card.Text) text.text = card.Text;
        if (picture != null)
        {
            picture.sprite = card.Picture;
            // Without a picture the image is disabled rather than left on with no sprite.
            picture.enabled = card.Picture != null;
        }
    }

    /// <summary>The close button: a rewarded ad pays once its time is up.</summary>
    public void Close()
    {
        // With no ad shown, neither case matches and the press does nothing.
        switch (shown)
        {
            case InterstitialAd interstitial: interstitial.Close(); break;
            case RewardedAd rewarded:
                // At the default of 3 seconds, a press at 2.9 s only closes the ad, while one at 3
                // s completes it.
                if (Time.unscaledTime - shownAt >= rewardSeconds) rewarded.Complete();
                else rewarded.Close();
                break;
        }
    }
}
