/*
 * Keeps house ads loaded and passes show, hide and destroy calls on to them. Start initializes
 * HouseAds and then issues the first requests; each request builds a new ad object, subscribes its
 * handlers and starts the load. The load-failure handlers call the matching request again, so the
 * public fields can point to a different object after any failure. Other code reaches the
 * component through I, while AdView polls bannerView to decide what to draw.
 */
using System.Collections;
using System.Globalization;
using Kartwheel.Game.Core;
using Kartwheel.Platform.Ads;
using Kartwheel.Platform.Core;
using Kartwheel.Platform.Diagnostics;

namespace Kartwheel.Game.Ads;

/// <summary>
/// The game's single contact with the ad provider: one banner at the bottom of the screen, one
/// interstitial kept loaded and shown when the scene loader asks, one rewarded ad kept loaded.
/// Failed loads are asked for again at once. The stored "AdsRemoved" turns banner and interstitial off.
/// </summary>
public class AdController : Component
{
    static AdController? i;

    public BannerView? bannerView;
    public InterstitialAd? interstitial;
    public RewardedAd? rewardedAd;

    static AdController() => Engine.RegisterReset(() => i = null);

    public static AdController? I
    {
        get
        {
            // A null result is not kept as an answer: while no controller exists, each read
            // repeats the search, and callers must handle null.
            if (i != null) return i;
            i = FindFirstObjectByType<AdController>();
            return i;
        }
    }

    /// <summary>
    /// Picks one ad unit name from the GameSettings asset. A missing asset and a null, empty or
    /// blank value all give the fallback, so a bannerAdUnit of "  " yields "house-banner".
    /// </summary>
    static string Unit(Func<GameSettings, string> pick, string fallback)
    {
        var settings = Platform.Content.ResourceStore.Load<GameSettings>("GameSettings");
        var value = settings != null ? pick(settings) : null;
        return string.IsNullOrWhiteSpace(value) ? fallback : value;
    }

    protected override void Start()
    {
        HouseAds.Initialize(() => { });
        // The two request methods do not test AdsRemoved themselves, so the check has to sit here.
        // The rewarded ad is requested either way.
        if (!AccountManager.AdsRemoved)
        {
            RequestBanner();
            RequestInterstitial();
        }
        RequestRewardedAd();
    }

    public void RequestBanner()
    {
        // The old banner is destroyed before the field is overwritten, because afterwards this
        // class holds no reference to it.
        bannerView?.Destroy();
        bannerView = new BannerView(Unit(s => s.bannerAdUnit, "house-banner"), AdSize.SmartBanner, AdPosition.Bottom);
        // Handlers are attached before LoadAd, so a result raised during that call is still heard.
        bannerView.OnAdLoaded += HandleAdLoaded;
        bannerView.OnAdFailedToLoad += HandleAdFailedToLoad;
        bannerView.LoadAd(AdRequest.Plain);
    }

    public void RequestInterstitial()
    {
        interstitial = new InterstitialAd(Unit(s => s.interstitialAdUnit, "house-interstitial"));
        interstitial.OnAdLoaded += HandleInterstitialLoaded;
        interstitial.OnAdFailedToLoad += HandleInterstitialFailedToLoad;
        interstitial.LoadAd(AdRequest.Plain);
    }

    public void RequestRewardedAd()
    {
        rewardedAd = new RewardedAd(Unit(s => s.rewardedAdUnit, "house-rewarded"));
        rewardedAd.OnAdFailedToLoad += HandleRewardedAdFailedToLoad;
        rewardedAd.OnUserEarnedReward += HandleUserEarnedReward;
        rewardedAd.LoadAd(AdRequest.Plain);
    }

    public void ShowBanner() => bannerView?.Show();

    public void HideBanner() => bannerView?.Hide();

    public void DestroyBanner() => bannerView?.Destroy();

    public void DestroyInterstitial() => interstitial?.Destroy();

    public void ShowInterstitial(bool wait)
    {
        // Tested on every call, including the one that ends a wait, so ads removed while waiting
        // are not shown.
        if (AccountManager.AdsRemoved) return;
        if (wait)
        {
            StartSequence(WaitForInterstitial());
            return;
        }
        if (interstitial != null && interstitial.IsLoaded())
        {
            interstitial.Show();
            // Replaces the field with a fresh ad for the next request. AdView draws the card from
            // HouseAds.Presented, not from this field.
            RequestInterstitial();
        }
    }

    IEnumerator WaitForInterstitial()
    {
        while (interstitial == null || !interstitial.IsLoaded()) yield return null;
        // Goes back through the non-waiting path, which repeats the checks, shows the ad and
        // requests the next one.
        ShowInterstitial(false);
    }

    public void ShowRewardedAd()
    {
        if (rewardedAd != null && rewardedAd.IsLoaded()) rewardedAd.Show();
        else Log.Info("RewardedAd is not ready yet");
    }

    public void HandleAdLoaded()
    {
        bannerView?.Show();
        Log.Info("HandleAdLoaded event received.");
    }

    public void HandleAdFailedToLoad(string message)
    {
        RequestBanner();
        Log.Info("HandleFailedToReceiveAd event received with message: " + message);
    }

    public void HandleInterstitialLoaded() => Log.Info("HandleInterstitialLoaded event received.");

    public void HandleInterstitialFailedToLoad(string message)
    {
        RequestInterstitial();
        Log.Info("HandleInterstitialFailedToLoad event received with message: " + message);
    }

    public void HandleRewardedAdFailedToLoad(string message)
    {
        RequestRewardedAd();
        Log.Info("HandleRewardedAdFailedToLoad event received with message: " + message);
    }

    public void HandleUserEarnedReward(Reward reward)
    {
        // The game grants nothing for watching.
        Log.Info("HandleRewardedAdRewarded event received for " + reward.Amount.ToString(CultureInfo.CurrentCulture) + " " + reward.Type);
    }

    protected override void OnDestroy()
    {
        // Both fields may be null here, as when ads were already removed at Start.
        bannerView?.Destroy();
        interstitial?.Destroy();
    }
}
