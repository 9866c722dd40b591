using Kartwheel.Platform.Diagnostics;

namespace Kartwheel.Platform.Ads;

/// <summary>
/// What banner, interstitial and rewarded ads share: an ad unit, a load that finishes after
/// <see cref="HouseAds.loadDelay"/> real seconds (or fails when the provider is told to), the
/// card it shows, and its destroyed state.
/// </summary>
public abstract class HouseAd
{
    protected HouseAd(string adUnitId)
    {
        if (string.IsNullOrWhiteSpace(adUnitId)) throw new ArgumentException("an ad needs an ad unit id", nameof(adUnitId));
        AdUnitId = adUnitId;
    }

    public string AdUnitId { get; }

    /// <summary>The card this ad shows once loaded.</summary>
    public HouseAdCard? Card { get; private set; }

    public bool IsDestroyed { get; private set; }

    internal bool Loading { get; private set; }

    internal float LoadLeft { get; set; }

    bool loaded;

    public bool IsLoaded() => loaded && !IsDestroyed;

    public event Action? OnAdLoaded;

    /// <summary>The load failed; the argument is the provider's message.</summary>
    public event Action<string>? OnAdFailedToLoad;

    public void LoadAd(AdRequest request)
    {
        ArgumentNullException.ThrowIfNull(request);
        if (IsDestroyed) return;
        loaded = false;
        Loading = true;
        LoadLeft = HouseAds.loadDelay;
        HouseAds.Track(this);
    }

    /// <summary>Ends the load: a card, or the provider's failure message.</summary>
    internal void FinishLoad()
    {
        Loading = false;
        if (IsDestroyed) return;
        var failure = HouseAds.TakeFailure();
        if (failure != null)
        {
            OnAdFailedToLoad?.Invoke(failure);
            return;
        }
        Card = HouseAds.NextCard();
        loaded = true;
        OnAdLoaded?.Invoke();
    }

    /// <summary>The ad has been shown and is used up.</summary>
    protected void Spend() => loaded = false;

    public virtual void Destroy()
    {
        if (IsDestroyed) return;
        IsDestroyed = true;
        loaded = false;
        Loading = false;
        HouseAds.Untrack(this);
        Log.Info($"Ad {AdUnitId} destroyed");
    }
}
