using Kartwheel.Game.UI.Loading;
using Kartwheel.Game.UI.Widgets;
using Kartwheel.Platform.Controls;
using Kartwheel.Platform.Core;
using Kartwheel.Platform.Scenes;
using Kartwheel.Platform.UI.Events;
using Kartwheel.Platform.UI.Widgets;

namespace Kartwheel.Game.UI.Hud;

/// <summary>
/// The in-race pause screen behind a curtain. Escape, the gamepad's Start and the pause button
/// stop the game clock at once; resuming lets it run again only once the curtain has lifted.
/// </summary>
public class PauseMenu : Component
{
    /// <summary>Build index of the scene the "back to the menu" button loads.</summary>
    public const int MenuSceneIndex = 1;

    public SceneObject? pauseMenuHolder;
    public UIFader? fader;
    public float fadeDuration = 0.3f;
    public bool paused;
    /// <summary>Focused when the pause screen opens, so keys and the gamepad can use it.</summary>
    public Selectable? firstSelected;

    protected override void Awake()
    {
        paused = false;
        SetPauseMenu(false);
    }

    protected override void Update()
    {
        if (!Input.GetKeyDown(KeyCode.Escape) && !Input.GetButtonDown(GamepadButton.Start)) return;
        if (paused)
        {
            paused = false;
            SetPauseMenu(false);
        }
        else
        {
            Time.timeScale = 0f;
            paused = true;
            SetPauseMenu(true);
        }
    }

    public void Pause()
    {
        Time.timeScale = 0f;
        paused = true;
        SetPauseMenu(true);
    }

    public void Unpause()
    {
        paused = false;
        SetPauseMenu(false);
    }

    public void SetPauseMenu(bool active)
    {
        if (fader == null)
        {
            ShowHolder(active);
            Time.timeScale = active ? 0f : 1f;
            return;
        }
        var curtain = fader;
        curtain.FadeOut(() =>
        {
            curtain.FadeIn(() => Time.timeScale = active ? 0f : 1f, -1f);
            ShowHolder(active);
        }, fadeDuration);
    }

    /// <summary>Starts the race again from the grid.</summary>
    public void RestartRace() => Leave(SceneManager.GetActiveScene().buildIndex);

    /// <summary>Leaves the race for the menu scene.</summary>
    public void BackToMenu() => Leave(MenuSceneIndex);

    void Leave(int buildIndex)
    {
        if (!SceneManager.IsRegistered(buildIndex))
        {
            Platform.Diagnostics.Log.Error($"Cannot load scene {buildIndex}: it is not registered");
            return;
        }
        paused = false;
        EventSystem.sendNavigationEvents = false;
        LoadingManager.LoadScene(buildIndex);
    }

    void ShowHolder(bool active)
    {
        if (pauseMenuHolder != null) pauseMenuHolder.SetActive(active);
        // The pause screen takes the arrows and the d-pad; during the race they steer.
        EventSystem.sendNavigationEvents = active;
        if (active && firstSelected != null && firstSelected.isActiveAndEnabled) firstSelected.Select();
    }
}
