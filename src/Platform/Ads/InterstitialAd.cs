namespace Kartwheel.Platform.Ads;

/// <summary>A full-screen ad: shown once when loaded, closed by the player.</summary>
public sealed class InterstitialAd : FullScreenAd
{
    public InterstitialAd(string adUnitId) : base(adUnitId) { }

    public event Action? OnAdOpening;

    protected override void Opened()
    {
        Diagnostics.Log.Info($"Ad {AdUnitId} shown");
        OnAdOpening?.Invoke();
    }

    public override void Destroy()
    {
        Close();
        base.Destroy();
    }
}
