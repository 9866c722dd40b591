using Kartwheel.Platform.Scenes;

namespace Kartwheel.Game.Modes;

/// <summary>Back in the menu, a time trial or a cup is over: the next race from the menu is an ordinary one.</summary>
internal static class ModeScenes
{
    /// <summary>Build indices below this are the menu's scenes.</summary>
    const int FirstTrackScene = 2;
    static bool watching;

    static ModeScenes() => Kartwheel.Platform.Core.Engine.RegisterReset(() =>
    {
        if (watching) SceneManager.activeSceneChanged -= Changed;
        watching = false;
    });

    public static void Watch()
    {
        if (watching) return;
        watching = true;
        SceneManager.activeSceneChanged += Changed;
    }

    static void Changed(Scene? old, Scene scene)
    {
        if (scene.buildIndex >= FirstTrackScene) return;
        TimeTrialMode.End();
        CupMode.End();
    }
}
