using Kartwheel.Game.Core;
using Kartwheel.Game.Tracks.Data;
using Kartwheel.Platform.Content;
using Kartwheel.Platform.Diagnostics;
using Kartwheel.Platform.Storage;

namespace Kartwheel.Game.Content;

/// <summary>
/// Loads the game's data at start-up: the settings asset and the roster of drivers. Bad files
/// are logged with the file and the field and left out; the game runs on what is good.
/// </summary>
public static class GameContent
{
    public static List<Character> Drivers { get; private set; } = new();

    /// <summary>
    /// Loads the settings, the drivers and the track list (the game's tracks and the player's own)
    /// into the resource store and registers the track scenes. Returns false when the settings or every driver are unusable.
    /// </summary>
    public static bool LoadData()
    {
        var settings = DataAssetLoader.LoadFile<GameSettings>(AssetPaths.Settings);
        foreach (var e in settings.Errors) Log.Error(e);
        if (settings.Asset == null) return false;
        settings.Asset.name = "GameSettings";
        ResourceStore.Register("GameSettings", settings.Asset);

        Drivers = DataAssetLoader.LoadFolder<Character>(AssetPaths.Drivers, "Drivers");
        if (Drivers.Count == 0) Log.Error($"No driver could be loaded from {AssetPaths.Drivers}");

        var maps = settings.Asset.maps;
        maps.Clear();
        foreach (var track in TrackCatalog.Load(AssetPaths.Tracks, AppPaths.UserTracksDir))
        {
            var map = track.CreateMap();
            ResourceStore.Register("Maps/" + track.Id, map);
            maps.Add(map);
        }
        return Drivers.Count > 0;
    }
}
