namespace Kartwheel.Game.Tracks.Building;

/// <summary>Sizes every track shares: what lies beside the road and how steep it may be.</summary>
static class TrackGeometry
{
    /// <summary>The striped kerb outside each road edge.</summary>
    public const float KerbWidth = 1.2f;
    /// <summary>The sloping shoulder between the kerb and the land.</summary>
    public const float VergeWidth = 4f;
    /// <summary>From the road edge to the outer edge of the verge.</summary>
    public const float Shoulder = KerbWidth + VergeWidth;
    public const float WallThickness = 0.8f;
    public const float MaxSlopeDegrees = 20f;
    public const float MaxBanking = 30f;
    public const float MaxWidth = 60f;
    public const float MinLapLength = 200f;
    /// <summary>The path runs this far above the road, so a kart put back on it drops only a little.</summary>
    public const float PathLift = 0.5f;
    /// <summary>The first waypoint lies this far past the finish line, the last this far before it.</summary>
    public const float FirstWaypointAfterFinish = 6f;
    public const float LastWaypointBeforeFinish = 8f;
}
