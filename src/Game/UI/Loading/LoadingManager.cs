using System.Collections;
using System.Globalization;
using Kartwheel.Game.Ads;
using Kartwheel.Game.UI.Widgets;
using Kartwheel.Platform.Core;
using Kartwheel.Platform.Diagnostics;
using Kartwheel.Platform.Scenes;
using Kartwheel.Platform.UI.Text;
using PlatformImage = Kartwheel.Platform.UI.Widgets.Image;

namespace Kartwheel.Game.UI.Loading;

/// <summary>
/// The scene loader: the curtain comes down, the loading screen comes up under it with a bar of
/// the real build progress, the new scene is built with its activation held back, and the curtain
/// comes down again before it takes over. It also counts menu starts and asks for an interstitial
/// on the first of a run and on every third after it.
/// </summary>
public class LoadingManager : Component
{
    static LoadingManager? i;

    /// <summary>Menu starts in this run, for the interstitial cadence; starts at 2 so the first one shows an ad.</summary>
    public static int loadingTimes = 2;

    public SceneObject? loadingScreenHolder;
    public PlatformImage? loadingBar;
    public TextLabel? loadingPercentText;
    public UIFader? levelFader;

    [NonSerialized] AsyncLoad? current;

    /// <summary>A loader is building the next scene: that scene's curtain starts down and lifts over it.</summary>
    public static bool arriving;

    static LoadingManager() => Engine.RegisterReset(() =>
    {
        i = null;
        loadingTimes = 2;
        arriving = false;
    });

    public static LoadingManager? I
    {
        get
        {
            if (i != null) return i;
            i = FindFirstObjectByType<LoadingManager>(true);
            return i;
        }
    }

    /// <summary>The load under way, if any (tests and the loading screen read it).</summary>
    public AsyncLoad? CurrentLoad => current;

    protected override void Awake() => ResetState();

    protected override void OnEnable() => SceneManager.activeSceneChanged += ActiveSceneChanged;

    protected override void OnDisable() => SceneManager.activeSceneChanged -= ActiveSceneChanged;

    protected override void Start()
    {
        if (SceneManager.GetActiveScene().buildIndex > 1) return;
        loadingTimes++;
        if (loadingTimes < 3) return;
        loadingTimes = 0;
        AdController.I?.ShowInterstitial(true);
    }

    public void ActiveSceneChanged(Scene? oldScene, Scene newScene) => Time.timeScale = 1f;

    public void LoadLevel(int levelIndex) => Begin(() =>
    {
        if (!SceneManager.IsRegistered(levelIndex))
        {
            Refused($"no scene has the build index {levelIndex}");
            return;
        }
        arriving = true;
        StartSequence(ILoadLevel(SceneManager.LoadSceneAsync(levelIndex)));
    });

    public void LoadLevel(string levelName, LoadSceneMode mode) => Begin(() =>
    {
        if (!SceneManager.IsRegistered(levelName))
        {
            Refused($"no scene is named \"{levelName}\"");
            return;
        }
        arriving = true;
        StartSequence(ILoadLevel(SceneManager.LoadSceneAsync(levelName, mode)));
    });

    /// <summary>
    /// Loads a scene through the scene's loader when it has a working one (curtain, loading
    /// screen, curtain up), else at once.
    /// </summary>
    public static void LoadScene(int buildIndex)
    {
        var loader = I;
        if (loader != null && loader.levelFader != null && loader.isActiveAndEnabled)
        {
            loader.LoadLevel(buildIndex);
            return;
        }
        // A scene never starts frozen, whatever the curtain was doing.
        Time.timeScale = 1f;
        SceneManager.LoadScene(buildIndex);
    }

    public void LoadNextLevel() => LoadLevel(SceneManager.GetActiveScene().buildIndex + 1);

    public void LoadPreviousLevel() => LoadLevel(SceneManager.GetActiveScene().buildIndex - 1);

    void Begin(Action startLoad)
    {
        Time.timeScale = 0f;
        if (levelFader == null)
        {
            Log.Error("The scene loader has no curtain; loading without one");
            loadingScreenHolder?.SetActive(true);
            startLoad();
            return;
        }
        var fader = levelFader;
        fader.FadeOut(() =>
        {
            loadingScreenHolder?.SetActive(true);
            fader.FadeIn(startLoad, -1f);
        }, -1f);
    }

    /// <summary>A load that cannot start: the player gets the scene back rather than a frozen loading screen.</summary>
    void Refused(string why)
    {
        Log.Error($"Cannot load the scene: {why}");
        ResetState();
        Time.timeScale = 1f;
    }

    public void ResetState()
    {
        loadingScreenHolder?.SetActive(false);
        if (loadingBar != null) loadingBar.fillAmount = 0f;
        if (loadingPercentText != null) loadingPercentText.text = "0%";
    }

    internal IEnumerator ILoadLevel(AsyncLoad load)
    {
        current = load;
        ResetState();
        loadingScreenHolder?.SetActive(true);
        load.allowSceneActivation = false;
        while (true)
        {
            if (load.isDone) yield break;
            var shown = load.progress + 0.1f;
            if (loadingBar != null) loadingBar.fillAmount = shown;
            if (loadingPercentText != null) loadingPercentText.text = string.Format(CultureInfo.CurrentCulture, "{0}%", shown * 100f);
            if (load.progress >= 0.9f)
            {
                if (levelFader != null) levelFader.FadeOut(() => Activate(load), -1f);
                else Activate(load);
                yield break;
            }
            yield return null;
        }
    }

    void Activate(AsyncLoad load)
    {
        Time.timeScale = 1f;
        ResetState();
        load.allowSceneActivation = true;
    }
}
