namespace Kartwheel.Platform.Ads;

/// <summary>A full-screen ad: shown once when loaded, closed by the player.</summary>
public sealed class InterstitialAd : HouseAd
{
    public InterstitialAd(string adUnitId) : base(adUnitId) { }

    public event Action? OnAdOpening;
    public event Action? OnAdClosed;

    /// <summary>On the screen now.</summary>
    public bool IsShowing { get; private set; }

    public void Show()
    {
        if (!IsLoaded() || IsShowing) return;
        Spend();
        IsShowing = true;
        HouseAds.Present(this);
        Diagnostics.Log.Info($"Ad {AdUnitId} shown");
        OnAdOpening?.Invoke();
    }

    /// <summary>The player closed it.</summary>
    public void Close()
    {
        if (!IsShowing) return;
        IsShowing = false;
        HouseAds.Dismiss(this);
        OnAdClosed?.Invoke();
    }

    public override void Destroy()
    {
        Close();
        base.Destroy();
    }
}
