namespace Kartwheel.Platform.Ads;

/// <summary>A request for an ad. House ads need no targeting, so it carries nothing.</summary>
public sealed class AdRequest
{
    public static readonly AdRequest Plain = new();
}
