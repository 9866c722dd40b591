using System.Numerics;
using Kartwheel.Game.Core;
using Kartwheel.Game.Race;
using Kartwheel.Game.Tracks.Building;
using Kartwheel.Game.Tracks.Data;
using Kartwheel.Game.UI.Hud;
using Kartwheel.Game.UI.Widgets;
using Kartwheel.Platform.Core;
using Kartwheel.Platform.UI;
using Kartwheel.Platform.UI.Layout;
using static Kartwheel.Game.UI.Widgets.HudKit;

namespace Kartwheel.Game.Modes;

/// <summary>
/// Makes the chosen track's race a time trial: the player's kart alone on the grid's first slot,
/// item boxes that give nothing, the lap and best-lap panel, and the ghost of the stored best lap.
/// </summary>
public static class TimeTrialMode
{
    static string? trackId;
    static GhostStore? store;

    static TimeTrialMode() => Engine.RegisterReset(End);

    /// <summary>The track of the running time trial, or null.</summary>
    public static string? TrackId => trackId;

    /// <summary>
    /// Sets up a time trial on the named track with the named driver (or the roster's first); the
    /// caller then loads the track's scene. Bad names throw <see cref="ArgumentException"/>.
    /// </summary>
    public static TrackInfo Prepare(string track, int? laps = null, string? driver = null, GhostStore? ghosts = null)
    {
        CupMode.End();
        var info = QuickRace.Prepare(track, laps, driver);
        Begin(info.Id, ghosts);
        return info;
    }

    /// <summary>From now on races on <paramref name="id"/> are time trials (the menu sets the selections itself).</summary>
    public static void Begin(string id, GhostStore? ghosts = null)
    {
        ModeScenes.Watch();
        RaceSceneSetup.Install();
        if (trackId == null) TrackSceneBuilder.Completing += Attach;
        trackId = id;
        store = ghosts ?? GhostStore.Default;
    }

    /// <summary>Races are ordinary races again.</summary>
    public static void End()
    {
        if (trackId != null) TrackSceneBuilder.Completing -= Attach;
        trackId = null;
        store = null;
    }

    static void Attach(BuiltTrack built)
    {
        if (built.track.Id != trackId) return;
        // No items in a time trial: the boxes are not there.
        foreach (var row in built.itemBoxRows) row.SetActive(false);
        GameManager? manager = null;
        GameUI? ui = null;
        foreach (var root in built.scene.GetRootGameObjects())
        {
            manager ??= root.GetComponent<GameManager>();
            ui ??= root.GetComponentInChildren<GameUI>(true);
        }
        if (manager == null) return;
        var driver = GameSettings.selectedCharacter ?? (manager.characters.Count > 0 ? manager.characters[0] : null);
        if (driver != null)
        {
            manager.characters.Clear();
            manager.characters.Add(driver);
        }
        manager.playerCharacterIndex = 0;
        manager.playerSpawnIndex = 0;

        var trial = new SceneObject("Time Trial").AddComponent<TimeTrial>();
        trial.trackId = built.track.Id;
        trial.store = store;
        trial.makeGhost = true;
        BuildHud(trial, ui);
    }

    static void BuildHud(TimeTrial trial, GameUI? ui)
    {
        var root = new SceneObject("Time Trial HUD", typeof(RectTransform));
        var canvas = root.AddComponent<Canvas>();
        canvas.sortingOrder = 1;
        root.AddComponent<CanvasFit>().canvas = canvas;
        var rt = (RectTransform)root.transform;
        var panel = Panel(rt, "Lap Times", new Vector2(0.5f, 1f), new Vector2(0, -150), new Vector2(400, 120));
        trial.lapText = Label(panel, "Lap Time", new Vector2(0.5f, 1f), new Vector2(0, -6), new Vector2(380, 64), "0:00.00", 52f, TextColor);
        trial.bestText = Label(panel, "Best Lap", new Vector2(0.5f, 0f), new Vector2(0, 6), new Vector2(380, 44), "BEST -:--.--", 32f, SoftText);
        trial.splitText = Label(rt, "Split", new Vector2(0.5f, 1f), new Vector2(0, -290), new Vector2(400, 70), "", 56f, Green);
        // Alone on the track, the place says nothing.
        var place = ui?.rankText;
        var placePanel = place?.transform.parent?.parent;
        if (placePanel != null) placePanel.gameObject.SetActive(false);
    }
}
