using Kartwheel.Game.Content;
using Kartwheel.Game.Core;
using Kartwheel.Game.Tracks.Data;

namespace Kartwheel.Game.Race;

/// <summary>
/// A race started straight from the command line: picks the track, the laps and the player's
/// driver, and makes the track scenes race scenes. The caller then loads the track's scene.
/// </summary>
public static class QuickRace
{
    /// <summary>
    /// Sets the selections for an offline race on the named track (name or file name, any case)
    /// with the named driver, or the roster's first. Unknown names and a lap count below 1 are
    /// refused with an <see cref="ArgumentException"/> whose message is one plain line for the
    /// player. Needs the game's data (and the kart templates) loaded first.
    /// </summary>
    public static TrackInfo Prepare(string track, int? laps = null, string? driver = null)
    {
        ArgumentException.ThrowIfNullOrWhiteSpace(track);
        var info = TrackCatalog.Require(track);
        if (laps is < 1) throw new ArgumentException($"a race has at least 1 lap, not {laps}");
        var drivers = GameContent.Drivers;
        if (drivers.Count == 0) throw new InvalidOperationException("no driver is loaded");
        var chosen = drivers[0];
        if (driver != null)
        {
            chosen = drivers.Find(d => string.Equals(d.name, driver, StringComparison.OrdinalIgnoreCase))
                ?? throw new ArgumentException($"there is no driver named \"{driver}\" (drivers: {Names(drivers, d => d.name)})");
        }

        RaceSceneSetup.Install();
        GameSettings.gameMode = GameSettings.GameMode.Offline;
        GameSettings.selectedCharacter = chosen;
        var map = info.CreateMap();
        if (laps != null) map.laps = laps.Value;
        GameSettings.selectedMap = map;
        return info;
    }

    static string Names<T>(IEnumerable<T> items, Func<T, string> name) => string.Join(", ", items.Select(name));
}
