namespace Kartwheel.Game.Tracks.Data;

/// <summary>A volume beside the road that puts a kart that falls or strays into it back on the track.</summary>
public sealed class TrackResetVolume
{
    public float from;
    public float to;
    /// <summary>"left", "right" or "both".</summary>
    public string side = "both";
    /// <summary>How far below the road its top lies; negative raises it above the road.</summary>
    public float depth = 4f;
    /// <summary>How far it reaches out from the road's outer verge.</summary>
    public float reach = 40f;
    /// <summary>Its height, from the top down.</summary>
    public float height = 40f;
}
