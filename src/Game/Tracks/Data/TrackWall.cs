namespace Kartwheel.Game.Tracks.Data;

/// <summary>A barrier along one or both road edges.</summary>
public sealed class TrackWall
{
    public float from;
    public float to;
    /// <summary>"left", "right" or "both", seen driving along the track.</summary>
    public string side = "both";
    public float height = 1.5f;
}
