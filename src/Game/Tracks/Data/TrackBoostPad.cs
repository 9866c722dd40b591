namespace Kartwheel.Game.Tracks.Data;

/// <summary>A boost pad lying on the road, pointing along the track.</summary>
public sealed class TrackBoostPad
{
    public float distance;
    /// <summary>Sideways from the centre line; positive is to the right.</summary>
    public float offset;
    public float length = 8f;
    public float width = 6f;
}
