namespace Kartwheel.Game.Tracks.Data;

/// <summary>How the scenery around a track is scattered.</summary>
public sealed class TrackScenery
{
    /// <summary>Seed of the scatter, so a track looks the same every time.</summary>
    public int seed = 1;
    /// <summary>1 is the theme's normal amount; 0 leaves the land bare.</summary>
    public float density = 1f;
    /// <summary>Banners beside the road, one every this many units (0 for none).</summary>
    public float bannerSpacing = 60f;
}
