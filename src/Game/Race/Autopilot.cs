using Kartwheel.Platform.Core;
using Kartwheel.Platform.Scenes;

namespace Kartwheel.Game.Race;

/// <summary>
/// Lets the computer drive the player's kart in every race from now on, so that a whole race,
/// its results and the experience award can be watched, recorded and tested in the window.
/// Nothing else about the race changes: the kart is still the player's.
/// </summary>
public static class Autopilot
{
    static bool enabled;

    // A fresh engine (tests) forgets the scene hook, so the switch goes off with it.
    static Autopilot() => Engine.RegisterReset(() => enabled = false);

    public static bool Enabled => enabled;

    public static void Enable()
    {
        if (enabled) return;
        enabled = true;
        SceneManager.sceneLoaded += OnSceneLoaded;
    }

    public static void Disable()
    {
        if (!enabled) return;
        enabled = false;
        SceneManager.sceneLoaded -= OnSceneLoaded;
    }

    // After the scene's creation, before its first frame: the player's driver never runs.
    static void OnSceneLoaded(Scene scene, LoadSceneMode mode)
    {
        var player = GameManager.player;
        if (player == null || !ReferenceEquals(player.gameObject.scene, scene)) return;
        RaceSimulation.DriveByComputer(player);
    }
}
