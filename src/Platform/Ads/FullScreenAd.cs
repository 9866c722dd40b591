namespace Kartwheel.Platform.Ads;

/// <summary>
/// What the interstitial and rewarded ads share: shown once per load over the whole screen,
/// on it until closed.
/// </summary>
public abstract class FullScreenAd : HouseAd
{
    protected FullScreenAd(string adUnitId) : base(adUnitId) { }

    public event Action? OnAdClosed;

    /// <summary>On the screen now.</summary>
    public bool IsShowing { get; private set; }

    public void Show()
    {
        if (!IsLoaded() || IsShowing) return;
        Spend();
        IsShowing = true;
        HouseAds.Present(this);
        Opened();
    }

    /// <summary>Closed by the player (for a rewarded ad, early or after the reward).</summary>
    public void Close()
    {
        if (!IsShowing) return;
        IsShowing = false;
        HouseAds.Dismiss(this);
        OnAdClosed?.Invoke();
    }

    /// <summary>Just put on the screen.</summary>
    protected virtual void Opened() { }
}
