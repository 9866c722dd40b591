/*
 * Runs the menu in a real window and judges it by the focused object, the captured pixels, the
 * active scene and the log. The constructor loads the game data and registers the scenes, Open
 * then loads the menu at one screen and lets it settle, and the tests step frames by hand from
 * there. Menu, loader, settings and input source are static, so they outlive a test object; the
 * constructor and Open set the ones these tests depend on.
 */
using Kartwheel.Desktop.Tests.Support;
using Kartwheel.Game.Content;
using Kartwheel.Game.Content.Karts;
using Kartwheel.Game.Content.Sounds;
using Kartwheel.Game.Core;
using Kartwheel.Game.UI.Loading;
using Kartwheel.Game.UI.Menu;
using Kartwheel.Platform.Controls;
using Kartwheel.Platform.Core;
using Kartwheel.Platform.Scenes;
using Kartwheel.Platform.UI.Events;
using Kartwheel.Platform.UI.Widgets;
using Raylib_cs;

namespace Kartwheel.Desktop.Tests.Hosting;

/// <summary>Each menu screen in the real window: it opens, it draws, and the keys move the focus.</summary>
public sealed class MenuWindowTests : WindowTest
{
    /// <summary>
    /// Stands in for the keyboard; Open installs it and Dispose takes it out again.
    /// </summary>
    readonly ScriptedInput keys = new();

    public MenuWindowTests()
    {
        // The data comes first because the kart registration below is handed the loaded drivers.
        // The capture covers this one statement only.
        using (Platform.Diagnostics.Log.Capture()) GameContent.LoadData();
        SoundContent.Register();
        KartContent.Register(GameContent.Drivers);
        MenuScene.Register();
        // A returning player: the first launch's name window would cover the screen under test.
        AccountManager.Name = "Tester";
        // The launch interstitial would cover the screen under test.
        LoadingManager.loadingTimes = 0;
    }

    public override void Dispose()
    {
        // Input.Source is static, so it is cleared before the next test, but only if it is still
        // this test's own.
        if (ReferenceEquals(Platform.Controls.Input.Source, keys)) Platform.Controls.Input.Source = null;
        base.Dispose();
    }

    void Open(MenuScreen screen)
    {
        // Raylib can only resize a window that is open, so Host is read before the first call to
        // it.
        _ = Host;
        Raylib.SetWindowSize(640, 360);
        // Set before the load, so that the menu finds the wanted screen when its scene starts.
        MainMenu.openOn = screen;
        SceneManager.LoadScene(0);
        Platform.Controls.Input.Source = keys;
        // Loading and layout take some frames to settle; focus and pixels are read only after
        // these 20.
        for (var i = 0; i < 20; i++) Host.Frame();
    }

    /// <summary>
    /// Press and release get a frame of their own, so the game sees the key go down and come up;
    /// with both in one frame the tap could be missed.
    /// </summary>
    void Tap(KeyCode key)
    {
        keys.Press(key);
        Host.Frame();
        keys.Release(key);
        Host.Frame();
    }

    /// <summary>
    /// A row gives the screen, the object focused at first, the key, and the object focused
    /// afterwards. On Controls the focus stays on Back. On Online, Enter presses Back instead of
    /// moving, so the focus ends on Race, on another screen.
    /// </summary>
    [WindowTheory]
    [InlineData(MenuScreen.Main, "Race", KeyCode.DownArrow, "Online")]
    [InlineData(MenuScreen.Drivers, "Driver Bolt", KeyCode.RightArrow, "Driver Maple")]
    [InlineData(MenuScreen.Tracks, "Race", KeyCode.LeftArrow, "Back")]
    [InlineData(MenuScreen.Settings, "LOW", KeyCode.RightArrow, "MEDIUM")]
    [InlineData(MenuScreen.Controls, "Back", KeyCode.UpArrow, "Back")]
    [InlineData(MenuScreen.Online, "Back", KeyCode.Enter, "Race")]
    public void A_menu_screen_opens_draws_and_moves_the_focus_with_the_keys(MenuScreen screen, string focused, KeyCode key, string after)
    {
        Open(screen);
        var menu = MainMenu.I!;
        Assert.Equal(screen, menu.current);
        Assert.Equal(focused, EventSystem.currentSelectedGameObject?.name);

        var image = Capture();
        // A blank or single-coloured screen gives a handful of colours. One pixel in 25 is enough
        // to tell: 128 x 72 samples for a 640 x 360 image.
        var distinct = new HashSet<uint>();
        try
        {
            for (var y = 0; y < image.Height; y += 5)
                for (var x = 0; x < image.Width; x += 5)
                {
                    var c = Raylib.GetImageColor(image, x, y);
                    // Packs the three channels into one number and leaves alpha out, so equal
                    // colours count once.
                    distinct.Add((uint)(c.R << 16 | c.G << 8 | c.B));
                }
        }
        finally { Raylib.UnloadImage(image); }
        Assert.True(distinct.Count > 60, $"only {distinct.Count} colours on the {screen} screen");

        Tap(key);
        Host.Frame();
        Assert.Equal(after, EventSystem.currentSelectedGameObject?.name);
    }

    [WindowFact]
    public void The_driver_preview_draws_the_chosen_kart_into_its_texture()
    {
        Open(MenuScreen.Drivers);
        var preview = EngineObject.FindFirstObjectByType<RawImage>()!;
        // The widget's screen rectangle serves directly as pixel coordinates in the captured
        // image.
        var rect = preview.rectTransform.GetScreenRect();
        var image = Capture();
        try
        {
            // The kart stands in the middle of the preview, on its plain background.
            var background = Raylib.GetImageColor(image, (int)rect.xMin + 3, (int)rect.yMin + 3);
            var kart = 0;
            for (var y = (int)rect.yMin; y < (int)rect.yMax; y += 2)
                for (var x = (int)rect.xMin; x < (int)rect.xMax; x += 2)
                {
                    var c = Raylib.GetImageColor(image, x, y);
                    // The differences of the three channels are added up, so slight shading of the
                    // background does not count as kart. Every second pixel is read both ways, so
                    // 40 hits stand for about 160 pixels.
                    if (Math.Abs(c.R - background.R) + Math.Abs(c.G - background.G) + Math.Abs(c.B - background.B) > 60) kart++;
                }
            Assert.True(kart > 40, $"only {kart} kart pixels in the preview");
        }
        finally { Raylib.UnloadImage(image); }
    }

    [WindowFact]
    public void Racing_from_the_menu_shows_the_loading_bar_climb_and_opens_the_race_behind_the_curtain()
    {
        Open(MenuScreen.Tracks);
        var loader = LoadingManager.I!;
        // Taken before the load starts, as the loop and the final check compare the active scene
        // with this track.
        var track = GameSettings.selectedMap!;
        OfflineUIManager.I!.LoadSelectedMap();
        var fills = new List<float>();
        var shot = Environment.GetEnvironmentVariable("KARTWHEEL_LOADING_SHOT");
        // Bounded by a generous wall clock: the curtains run on real time, however fast frames go.
        var clock = System.Diagnostics.Stopwatch.StartNew();
        while (clock.Elapsed.TotalSeconds < 90 && SceneManager.GetActiveScene().buildIndex != track.sceneBuildIndex)
        {
            // Decided from the bar as the last frame left it. Clearing shot after use means one
            // picture at most, and none when the variable is unset.
            var take = shot != null && loader.loadingBar!.fillAmount > 0.5f;
            Host.Frame(take ? shot : null);
            if (take) shot = null;
            // The bar counts only while its holder is showing.
            if (loader.loadingScreenHolder!.activeSelf) fills.Add(loader.loadingBar!.fillAmount);
        }
        Assert.Equal(track.sceneBuildIndex, SceneManager.GetActiveScene().buildIndex);
        // Four different values show that the bar moved in steps instead of jumping to full. This
        // also fails on an empty list, before Max would throw on it.
        Assert.True(fills.Distinct().Count() >= 4, string.Join(", ", fills));
        Assert.Equal(1f, fills.Max(), 3);
        // The scene is active before the race has settled; these frames let time run normally and
        // the player appear.
        for (var i = 0; i < 60; i++) Host.Frame();
        Assert.Equal(1f, Time.timeScale);
        Assert.NotNull(Game.Race.GameManager.player);
    }

    [WindowFact]
    public void The_quality_chosen_in_the_settings_reaches_the_renderer_at_once()
    {
        Open(MenuScreen.Settings);
        var settings = EngineObject.FindFirstObjectByType<SettingsMenu>()!;
        // Opened after the menu has loaded, so a quality line logged while opening cannot satisfy
        // the checks.
        using var log = Platform.Diagnostics.Log.Capture();
        settings.qualityGroup!.tabs[2].OnSubmit();
        Host.Frame();
        Assert.Contains(log.Lines, l => l.StartsWith("Renderer: quality High", StringComparison.Ordinal));
        // A second, different quality shows that the first match was no accident, and leaves 0 as
        // the stored value for the last check.
        settings.qualityGroup.tabs[0].OnSubmit();
        Host.Frame();
        Assert.Contains(log.Lines, l => l.StartsWith("Renderer: quality Low", StringComparison.Ordinal));
        Assert.Equal(0, Platform.Storage.Preferences.GetInt(GameSettings.QualityModeKey));
    }
}
