using Kartwheel.Game.Core;
using Kartwheel.Platform.Content;
using Kartwheel.Platform.Core;

namespace Kartwheel.Game.Content.Karts;

/// <summary>
/// Builds every driver's karts at start-up and registers them: "Karts/Offline/{name}",
/// "Karts/Online/{name}" (also listed in the settings' network templates) and
/// "Karts/Preview/{name}". Each driver gets its templates and a portrait drawn by code.
/// Register the sound set first so the karts find their engine and boost sounds.
/// </summary>
public static class KartContent
{
    public const string OfflineFolder = "Karts/Offline/";
    public const string OnlineFolder = "Karts/Online/";
    public const string PreviewFolder = "Karts/Preview/";

    static KartContent()
    {
        Engine.RegisterReset(() =>
        {
            KartEffects.Reset();
            KartModel.Reset();
            KartPictures.Reset();
            KartTemplates.Reset();
        });
    }

    public static string OnlinePath(Character driver) => OnlineFolder + driver.name;

    /// <summary>Builds and registers the templates of each driver; the settings asset, when loaded, lists the online ones.</summary>
    public static void Register(IReadOnlyList<Character> drivers)
    {
        ArgumentNullException.ThrowIfNull(drivers);
        KartLayers.Register();
        var settings = ResourceStore.Load<GameSettings>("GameSettings");
        foreach (var driver in drivers)
        {
            if (driver.Colors.Count == 0) throw new ArgumentException($"driver {driver.name} has no colours to paint a kart with", nameof(drivers));
            driver.prefabOffline = KartTemplates.Kart(driver, false);
            driver.prefabOnline = KartTemplates.Kart(driver, true);
            driver.previewPrefab = KartTemplates.Preview(driver);
            driver.icon = KartPictures.Portrait(driver);
            ResourceStore.Register(OfflineFolder + driver.name, driver.prefabOffline);
            ResourceStore.Register(OnlinePath(driver), driver.prefabOnline);
            ResourceStore.Register(PreviewFolder + driver.name, driver.previewPrefab);
            ResourceStore.Register($"Karts/Icons/{driver.name}", driver.icon);
            if (settings != null) ListOnline(settings, driver);
        }
        // The items karts throw come with them.
        Items.ItemContent.Register();
    }

    static void ListOnline(GameSettings settings, Character driver)
    {
        var path = OnlinePath(driver);
        var list = settings.networkPrefabs;
        for (var i = 0; i < list.Count; i++)
        {
            if (list[i].resourcesPath != path) continue;
            list[i] = new GameSettings.NetworkPrefab { prefab = driver.prefabOnline, resourcesPath = path };
            return;
        }
        list.Add(new GameSettings.NetworkPrefab { prefab = driver.prefabOnline, resourcesPath = path });
    }
}
