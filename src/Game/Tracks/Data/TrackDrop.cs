namespace Kartwheel.Game.Tracks.Data;

/// <summary>A stretch where the ground beside the road falls away (a cliff, a river bank, a crevasse).</summary>
public sealed class TrackDrop
{
    public float from;
    public float to;
    /// <summary>"left", "right" or "both".</summary>
    public string side = "left";
    /// <summary>How far below the road edge the bottom lies.</summary>
    public float depth = 25f;
    /// <summary>How far the gap reaches out from the road before the ground rises again.</summary>
    public float width = 30f;
}
