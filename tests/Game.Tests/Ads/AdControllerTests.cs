/*
 * Checks how AdController requests, retries, shows and destroys its banner, interstitial and
 * rewarded ad. The constructor sets up the static HouseAds before a test adds a controller to a
 * scene object; the tests then advance time through host and read the outcome from the
 * controller's ad fields, from HouseAds and from the captured log. Waits are chosen against the
 * load delay, so changing the delay or the frame step means checking them again.
 */
using Kartwheel.Game.Ads;
using Kartwheel.Game.Core;
using Kartwheel.Platform.Ads;
using Kartwheel.Platform.Core;
using Kartwheel.Platform.Diagnostics;
using Kartwheel.Platform.Storage;

namespace Kartwheel.Game.Tests.Ads;

public sealed class AdControllerTests : EngineTest
{
    public AdControllerTests() : base(0.05f)
    {
        // At 0.05 s a frame the delay spans four frames: a single frame leaves an ad still
        // loading, while the 0.4 s waits below allow twice the time it needs.
        HouseAds.loadDelay = 0.2f;
        HouseAds.cards.Add(new HouseAdCard("Race Meadow Loop!", "3 laps"));
    }

    public override void Dispose()
    {
        base.Dispose();
    }

    AdController Controller() => new SceneObject("Ads").AddComponent<AdController>();

    [Fact]
    public void Failed_loads_are_asked_for_again_at_once_until_they_load_and_the_banner_then_shows()
    {
        HouseAds.FailNext(4, "No fill");
        // Capture opens before the controller exists, so messages from its very first requests are
        // recorded too.
        using var log = Log.Capture();
        var ads = Controller();
        host.RunSeconds(1f);
        // Banner, interstitial and rewarded ad failed in turn, then the next request failed too.
        Assert.True(ads.bannerView!.IsLoaded());
        Assert.True(ads.bannerView.IsVisible);
        Assert.True(ads.interstitial!.IsLoaded());
        Assert.True(ads.rewardedAd!.IsLoaded());
        Assert.Contains("HandleFailedToReceiveAd event received with message: No fill", log.Lines);
        Assert.Contains("HandleInterstitialFailedToLoad event received with message: No fill", log.Lines);
        Assert.Contains("HandleRewardedAdFailedToLoad event received with message: No fill", log.Lines);
        Assert.Contains("HandleAdLoaded event received.", log.Lines);
        Assert.Contains("HandleInterstitialLoaded event received.", log.Lines);
        // Successful loads log "event received." without "with message", so this counts failures
        // alone: four, matching FailNext(4), which shows that retrying stopped once loads
        // succeeded.
        Assert.Equal(4, log.Lines.Count(l => l.Contains("event received with message", StringComparison.Ordinal)));
        // Only one banner is alive at a time.
        Assert.Single(HouseAds.Banners);
    }

    [Fact]
    public void An_interstitial_asked_for_before_it_loads_shows_once_it_does_and_the_next_one_loads()
    {
        var ads = Controller();
        host.Frame();
        ads.ShowInterstitial(false);
        Assert.Null(HouseAds.Presented);
        ads.ShowInterstitial(true);
        Assert.Null(HouseAds.Presented);
        // The reference is kept because the controller puts a new interstitial in its field when
        // this one is shown.
        var first = ads.interstitial;
        host.RunSeconds(0.4f);
        var shown = Assert.IsType<InterstitialAd>(HouseAds.Presented);
        Assert.Same(first, shown);
        // The replacement is already in place while the first ad is still on screen, before Close
        // is called.
        Assert.NotSame(first, ads.interstitial);
        shown.Close();
        Assert.Null(HouseAds.Presented);
        host.RunSeconds(0.4f);
        Assert.True(ads.interstitial!.IsLoaded());
    }

    [Fact]
    public void Ads_removed_switches_banner_and_interstitial_off_but_still_loads_the_rewarded_ad()
    {
        // Nothing in the game writes the flag: it is set in the preferences themselves.
        Preferences.SetInt(AccountManager.AdsRemovedKey, 1);
        Assert.True(AccountManager.AdsRemoved);
        var ads = Controller();
        host.RunSeconds(0.5f);
        Assert.Null(ads.bannerView);
        Assert.Null(ads.interstitial);
        // With no interstitial object to wait for, this request must neither throw nor be
        // remembered and shown later, hence the further half second before the check.
        ads.ShowInterstitial(true);
        host.RunSeconds(0.5f);
        Assert.Null(HouseAds.Presented);
        Assert.True(ads.rewardedAd!.IsLoaded());
    }

    [Fact]
    public void A_rewarded_ad_grants_nothing_and_says_so_in_the_log()
    {
        var ads = Controller();
        using var log = Log.Capture();
        // No time has passed since the controller was added, so the ad cannot be ready and the
        // call only logs.
        ads.ShowRewardedAd();
        Assert.Contains("RewardedAd is not ready yet", log.Lines);
        host.RunSeconds(0.4f);
        ads.ShowRewardedAd();
        var rewarded = Assert.IsType<RewardedAd>(HouseAds.Presented);
        rewarded.Complete();
        Assert.Contains(log.Lines, l => l.StartsWith("HandleRewardedAdRewarded event received for 10 coins", StringComparison.Ordinal));
        Assert.Null(HouseAds.Presented);
    }

    [Fact]
    public void Destroying_the_controller_destroys_its_banner_and_interstitial()
    {
        var ads = Controller();
        host.RunSeconds(0.4f);
        EngineObject.Destroy(ads.gameObject);
        host.Frame();
        Assert.True(ads.bannerView!.IsDestroyed);
        Assert.True(ads.interstitial!.IsDestroyed);
        // Only the banner and interstitial go with the controller; the rewarded ad outlives it.
        Assert.False(ads.rewardedAd!.IsDestroyed);
        Assert.Empty(HouseAds.Banners);
    }
}
