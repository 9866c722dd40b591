/*
 * Carries out the menu's choices, chiefly starting a race. LoadSelectedMap reads the track from
 * GameSettings.selectedMap, so one must be chosen before the call, and passes its build index to
 * the loading manager. The instance is looked up in the scene on first use of I, then kept in a
 * static field that the engine's reset clears.
 */
using Kartwheel.Game.Core;
using Kartwheel.Game.Race;
using Kartwheel.Game.UI.Loading;
using Kartwheel.Platform.Content;
using Kartwheel.Platform.Core;
using Kartwheel.Platform.Diagnostics;
using Kartwheel.Platform.Hosting;

namespace Kartwheel.Game.UI.Menu;

/// <summary>The main menu's actions: offline or online play, start the chosen track, the studio's two pages, quit.</summary>
public class OfflineUIManager : Component
{
    static OfflineUIManager? i;

    static OfflineUIManager() => Engine.RegisterReset(() => i = null);

    public static OfflineUIManager? I
    {
        get
        {
            if (i != null) return i;
            i = FindFirstObjectByType<OfflineUIManager>();
            return i;
        }
    }

    public void SetGameMode(bool online) => GameSettings.gameMode = online ? GameSettings.GameMode.Online : GameSettings.GameMode.Offline;

    public void LoadSelectedMap()
    {
        var map = GameSettings.selectedMap;
        if (map == null)
        {
            Log.Error("Cannot start a race: no track is chosen");
            return;
        }
        var loader = LoadingManager.I;
        if (loader == null)
        {
            Log.Error("Cannot start a race: the scene has no loader");
            return;
        }
        // Track scenes open as races from the menu: ordinary ones, time trials or a cup's.
        RaceSceneSetup.Install();
        // Both checks have returned early by now, so a start that fails leaves the race setup and
        // the mode choice untouched. This call must precede the load.
        Modes.ModeChoice.BeforeRace(map);
        loader.LoadLevel(map.sceneBuildIndex);
    }

    public void OpenFacebookPage() => Application.OpenURL(Settings?.facebook);

    public void OpenPlayStorePage() => Application.OpenURL(Settings?.googleplay);

    public void Quit() => Application.Quit();

    static GameSettings? Settings => ResourceStore.Load<GameSettings>("GameSettings");
}
