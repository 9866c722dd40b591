namespace Kartwheel.Game.Tracks.Data;

/// <summary>Where the start/finish line crosses the road.</summary>
public sealed class TrackFinishLine
{
    public float distance;
    /// <summary>Depth of its volume along the road.</summary>
    public float depth = 3f;
}
