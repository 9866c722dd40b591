using Kartwheel.Game.Karts;
using Kartwheel.Game.Tracks.Building;

namespace Kartwheel.Game.Tracks.Data;

/// <summary>A stretch of road with its own surface tag (for example "Slippery" on ice).</summary>
public sealed class TrackSurface
{
    /// <summary>The surfaces a kart knows: plain road, and ice that grips less.</summary>
    public static readonly string[] Tags = { RoadBuilder.RoadTag, KartAnimation.SlipperyTag };

    /// <summary>Start, in units along the centre line from its first point.</summary>
    public float from;
    public float to;
    public string tag = "";
}
