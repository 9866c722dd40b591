namespace Kartwheel.Platform.Ads;

/// <summary>A banner: loads a card, then shows it along an edge of the screen until hidden or destroyed.</summary>
public sealed class BannerView : HouseAd
{
    public BannerView(string adUnitId, AdSize size, AdPosition position) : base(adUnitId)
    {
        Size = size;
        Position = position;
    }

    public AdSize Size { get; }
    public AdPosition Position { get; }

    /// <summary>Shown and loaded: the game draws it.</summary>
    public bool IsVisible => shown && IsLoaded();

    bool shown = true;

    public void Show()
    {
        if (!IsDestroyed) shown = true;
    }

    public void Hide() => shown = false;

    public override void Destroy()
    {
        shown = false;
        base.Destroy();
        HouseAds.Forget(this);
    }
}
