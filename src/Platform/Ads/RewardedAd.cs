namespace Kartwheel.Platform.Ads;

/// <summary>An ad that pays a reward when watched to the end.</summary>
public sealed class RewardedAd : FullScreenAd
{
    public static readonly Reward Standard = new("coins", 10);

    public RewardedAd(string adUnitId) : base(adUnitId) { }

    public event Action<Reward>? OnUserEarnedReward;

    /// <summary>The player watched it to the end: the reward, then the close.</summary>
    public void Complete()
    {
        if (!IsShowing) return;
        OnUserEarnedReward?.Invoke(Standard);
        Close();
    }
}
