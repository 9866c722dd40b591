namespace Kartwheel.Game.Tracks.Data;

/// <summary>Which edge of the road, seen driving along the track.</summary>
[Flags]
public enum TrackSide
{
    None = 0,
    Left = 1,
    Right = 2,
    Both = Left | Right,
}
