/*
 * Checks scene loading through LoadingManager: the progress bar and curtain, the recovery from a
 * missing scene, and how often a menu start brings an interstitial. Each test registers its own
 * scenes by index, loads one and steps the host until the loader has done its work. A scene builds
 * its own loading screen, so LoadingManager.I refers to a different loader after a switch and has
 * to be read again.
 */
using Kartwheel.Game.Ads;
using Kartwheel.Game.UI.Loading;
using Kartwheel.Platform.Ads;
using Kartwheel.Platform.Core;
using Kartwheel.Platform.Scenes;

namespace Kartwheel.Game.Tests.UI.Loading;

public sealed class LoadingManagerTests : EngineTest
{
    public LoadingManagerTests() : base(0.05f) { }

    /// <summary>A scene with a loader, and a target scene built in steps that report progress.</summary>
    void Register(int index, int steps, bool withAds = false)
    {
        SceneManager.Register(index, "Scene " + index, _ =>
        {
            LoadingScreen.Build();
            if (withAds) new SceneObject("Ads").AddComponent<AdController>();
        });
    }

    /// <summary>
    /// Yields rising fractions that end at exactly 1; a count of 6 gives 1/6, 2/6 and so on. The
    /// values are produced one at a time as the load asks for them, which lets the bar be seen at
    /// several heights.
    /// </summary>
    static IEnumerable<float> Steps(int count)
    {
        for (var k = 1; k <= count; k++) yield return k / (float)count;
    }

    [Fact]
    public void A_load_shows_the_real_progress_holds_at_ninety_percent_behind_the_curtain_and_lifts_it_on_the_new_scene()
    {
        Register(0, 0);
        SceneManager.Register(2, "Track", _ => { LoadingScreen.Build(); return Steps(6); });
        SceneManager.LoadScene(0);
        host.Frame();
        var loader = LoadingManager.I!;
        Assert.False(loader.loadingScreenHolder!.activeSelf);
        Assert.Equal("0%", loader.loadingPercentText!.text);

        loader.LoadLevel(2);
        Assert.Equal(0f, Time.timeScale);
        var seen = new List<float>();
        var held = false;
        // Ends when the track becomes active; the limit of 200 frames keeps a stuck load from
        // hanging the test, and the checks below then fail.
        for (var f = 0; f < 200 && SceneManager.GetActiveScene().buildIndex != 2; f++)
        {
            host.Frame();
            var load = loader.CurrentLoad;
            // Frames without a load or with the screen hidden say nothing about the bar and are
            // left out.
            if (load == null || !loader.loadingScreenHolder.activeSelf) continue;
            seen.Add(loader.loadingBar!.fillAmount);
            // The load waits at 0.9 until activation is allowed, while the bar already stands at
            // full and reads 100%. At least one such frame must be seen.
            if (load.progress >= 0.9f && !load.allowSceneActivation && loader.loadingBar.fillAmount >= 0.999f)
            {
                held = true;
                Assert.Equal("100%", loader.loadingPercentText.text);
                Assert.False(load.isDone);
            }
        }
        Assert.True(held);
        Assert.Equal(2, SceneManager.GetActiveScene().buildIndex);
        // The bar climbed through the builder's steps, starting at 10%.
        Assert.True(seen.Distinct().Count() >= 4, string.Join(", ", seen));
        Assert.Equal(0.1f, seen[0], 3);
        Assert.Equal(1f, Time.timeScale);
        var next = LoadingManager.I!;
        // The new scene has its own loader, and its curtain must start nearly opaque to hide the
        // change.
        Assert.NotSame(loader, next);
        Assert.InRange(next.levelFader!.parentGroup!.alpha, 0.7f, 1f);
        host.RunSeconds(0.6f);
        Assert.Equal(0f, next.levelFader.parentGroup.alpha);
        Assert.False(next.levelFader.parentGroup.blocksRaycasts);
    }

    [Fact]
    public void A_scene_that_does_not_exist_gives_the_player_the_scene_back()
    {
        Register(0, 0);
        SceneManager.LoadScene(0);
        host.Frame();
        var loader = LoadingManager.I!;
        // Captures the log so the two refusals can be counted at the end.
        using var log = Platform.Diagnostics.Log.Capture();
        // Only scene 0 is registered here, so neither the next nor the previous index leads
        // anywhere. Both attempts must restore the time scale and hide the loading screen.
        loader.LoadNextLevel();
        host.RunSeconds(1.5f);
        Assert.Equal(0, SceneManager.GetActiveScene().buildIndex);
        Assert.Equal(1f, Time.timeScale);
        Assert.False(loader.loadingScreenHolder!.activeSelf);
        loader.LoadPreviousLevel();
        host.RunSeconds(1.5f);
        Assert.Equal(0, SceneManager.GetActiveScene().buildIndex);
        Assert.Equal(2, log.Entries.Count(e => e.Text.StartsWith("Cannot load the scene", StringComparison.Ordinal)));
    }

    [Fact]
    public void The_first_menu_start_and_every_third_after_it_ask_for_an_interstitial()
    {
        // Shorter than the half second Start waits, so an ad that was asked for is ready when it
        // looks.
        HouseAds.loadDelay = 0.1f;
        Register(0, 0, withAds: true);
        Register(1, 0, withAds: true);
        SceneManager.Register(2, "Track", _ => LoadingScreen.Build());
        var shown = new List<int>();
        // Loads a scene and returns 1 if an interstitial came up, otherwise 0. The ad is closed
        // before returning so it is not counted again for the next scene.
        int Start(int index)
        {
            SceneManager.LoadScene(index);
            host.RunSeconds(0.5f);
            var ad = HouseAds.Presented as InterstitialAd;
            ad?.Close();
            return ad != null ? 1 : 0;
        }
        shown.Add(Start(0));
        shown.Add(Start(2));
        shown.Add(Start(1));
        shown.Add(Start(2));
        shown.Add(Start(1));
        shown.Add(Start(1));
        // Scene 2 has no ad controller and does not move the count. The starts of scenes 0, 1, 1
        // and 1 give 1, 0, 0, 1: the first one and the third after it.
        Assert.Equal(new[] { 1, 0, 0, 0, 0, 1 }, shown);
    }
}
