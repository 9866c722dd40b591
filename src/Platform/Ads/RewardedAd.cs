namespace Kartwheel.Platform.Ads;

/// <summary>An ad that pays a reward when watched to the end.</summary>
public sealed class RewardedAd : HouseAd
{
    public static readonly Reward Standard = new("coins", 10);

    public RewardedAd(string adUnitId) : base(adUnitId) { }

    public event Action<Reward>? OnUserEarnedReward;
    public event Action? OnAdClosed;

    public bool IsShowing { get; private set; }

    public void Show()
    {
        if (!IsLoaded() || IsShowing) return;
        Spend();
        IsShowing = true;
        HouseAds.Present(this);
    }

    /// <summary>The player watched it to the end: the reward, then the close.</summary>
    public void Complete()
    {
        if (!IsShowing) return;
        OnUserEarnedReward?.Invoke(Standard);
        Close();
    }

    /// <summary>Closed, early or after the reward.</summary>
    public void Close()
    {
        if (!IsShowing) return;
        IsShowing = false;
        HouseAds.Dismiss(this);
        OnAdClosed?.Invoke();
    }
}
