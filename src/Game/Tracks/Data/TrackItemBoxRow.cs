namespace Kartwheel.Game.Tracks.Data;

/// <summary>A row of item boxes across the road.</summary>
public sealed class TrackItemBoxRow
{
    public float distance;
    public int count = 4;
    /// <summary>From the first to the last box; 0 spreads them over the road less a margin.</summary>
    public float width;
}
