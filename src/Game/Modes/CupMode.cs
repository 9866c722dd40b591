using Kartwheel.Game.Tracks;

namespace Kartwheel.Game.Modes;

public static class CupMode
{
    public static void End() { }
    public static TrackInfo Prepare(string? driver) => throw new ArgumentException("cups are not ready");
}
