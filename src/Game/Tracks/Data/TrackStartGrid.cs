namespace Kartwheel.Game.Tracks.Data;

/// <summary>The start grid: two rows of slots behind the finish line.</summary>
public sealed class TrackStartGrid
{
    /// <summary>Where the first row (slots 1 to slots / 2) stands; the second row is further along.</summary>
    public float distance;
    public int slots = 8;
    /// <summary>Distance between the two rows.</summary>
    public float rowSpacing = 10f;
    /// <summary>Width from the leftmost to the rightmost slot.</summary>
    public float width = 16f;
}
