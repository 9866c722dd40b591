/*
 * Covers the curtain that fades the screen and the pause menu that hides its changes behind it.
 * FadeIn lifts the curtain, taking alpha from 1 to 0, and FadeOut brings it down from 0 to 1. The
 * pause menu brings the curtain down, swaps its screen while all is covered, then lifts it, and it
 * works without a curtain too. Both depend on real time, because pausing sets the global time
 * scale to 0. The last test plays the same path through the HUD with mouse and keys.
 */
using Kartwheel.Game.Tests.UI.Hud;
using Kartwheel.Game.UI.Hud;
using Kartwheel.Game.UI.Widgets;
using Kartwheel.Platform.Controls;
using Kartwheel.Platform.Core;
using Kartwheel.Platform.UI;
using Kartwheel.Platform.UI.Events;
using Kartwheel.Platform.UI.Layout;

namespace Kartwheel.Game.Tests.UI;

public sealed class FaderAndPauseTests : EngineTest
{
    public FaderAndPauseTests() : base(0.05f) { }

    static UIFader Curtain(bool overrides = false)
    {
        var go = new SceneObject("Curtain", typeof(RectTransform));
        // The object stays inactive while it is put together, so the fader first wakes with its
        // group and settings in place.
        go.SetActive(false);
        var group = go.AddComponent<CanvasGroup>();
        var fader = go.AddComponent<UIFader>();
        fader.fadeInOnStart = false;
        fader.parentGroup = group;
        fader.overrideExsitingFades = overrides;
        go.SetActive(true);
        return fader;
    }

    [Fact]
    public void A_fade_in_runs_on_real_time_while_the_game_stands_still_and_catches_input_until_it_ends()
    {
        var fader = Curtain();
        var group = fader.parentGroup!;
        Time.timeScale = 0f;
        var done = 0;
        // A negative duration stands for the fader's default, which ends here between 0.5 and 1.05
        // seconds.
        fader.FadeIn(() => done++, -1f);
        host.RunSeconds(0.5f);
        Assert.True(fader.animating);
        Assert.True(group.blocksRaycasts);
        Assert.InRange(group.alpha, 0.4f, 0.6f);
        host.RunSeconds(0.55f);
        Assert.False(fader.animating);
        Assert.Equal(0f, group.alpha);
        Assert.False(group.blocksRaycasts);
        Assert.Equal(1, done);
        // The game clock never moved, so the fade cannot have been driven by it.
        Assert.Equal(0f, Time.time);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_fade_out_asked_for_during_a_fade_in_waits_its_turn_or_takes_over(bool overrides)
    {
        var fader = Curtain(overrides);
        var group = fader.parentGroup!;
        string? finished = null;
        fader.FadeIn(() => finished = "in", 1f);
        host.RunSeconds(0.3f);
        fader.FadeOut(() => finished = "out", 1f);
        if (overrides)
        {
            // The new fade starts from its own start value; the old one never completes.
            Assert.InRange(group.alpha, 0f, 0.1f);
            // A fade-out lets input through while it runs and blocks it once the curtain is down,
            // the reverse of a fade-in.
            Assert.False(group.blocksRaycasts);
        }
        host.RunSeconds(1.2f);
        // Without the override the second fade is dropped, not queued. The fade-in ends at 1
        // second, so at 1.5 seconds a queued fade-out would be about halfway, with alpha near 0.5,
        // whereas 0 is expected.
        Assert.Equal(overrides ? "out" : "in", finished);
        Assert.Equal(overrides ? 1f : 0f, group.alpha);
        Assert.Equal(overrides, group.blocksRaycasts);
    }

    [Fact]
    public void A_zero_duration_lands_at_once_and_completes_at_the_next_frame()
    {
        var fader = Curtain();
        var done = false;
        fader.FadeOut(() => done = true, 0f);
        // Alpha is set inside the call but the callback is not, so a caller cannot count on its
        // completion code having run when FadeOut returns.
        Assert.Equal(1f, fader.parentGroup!.alpha);
        Assert.False(done);
        host.Frame();
        Assert.True(done);
        Assert.False(fader.animating);
    }

    [Fact]
    public void A_looping_fader_breathes_until_the_loop_is_cleared()
    {
        var fader = Curtain();
        fader.loop = true;
        fader.defDuration = 0.5f;
        fader.FadeInLoop();
        host.RunSeconds(0.55f);
        Assert.True(fader.animating);
        Assert.InRange(fader.parentGroup!.alpha, 0f, 0.2f);
        // The fade-in handed over to a fade-out, which is nearly down half a second later.
        host.RunSeconds(0.5f);
        Assert.InRange(fader.parentGroup.alpha, 0.8f, 1f);
        // Clearing the flag does not cut the running fade short; it plays to its end and no other
        // follows.
        fader.loop = false;
        host.RunSeconds(1.2f);
        Assert.False(fader.animating);
    }

    // ---- the pause screen ----

    static (PauseMenu menu, SceneObject holder) PauseScreen(UIFader? fader)
    {
        var holder = new SceneObject("Pause Screen", typeof(RectTransform));
        holder.SetActive(false);
        // The menu sits on an object of its own, because the holder is switched off while the game
        // runs and the menu must still hear the pause key.
        var menu = new SceneObject("Pause Menu").AddComponent<PauseMenu>();
        menu.pauseMenuHolder = holder;
        menu.fader = fader;
        return (menu, holder);
    }

    [Fact]
    public void Without_a_curtain_pausing_and_resuming_take_effect_at_once()
    {
        var (menu, holder) = PauseScreen(null);
        host.Frame();
        menu.Pause();
        Assert.True(menu.paused);
        Assert.True(holder.activeSelf);
        Assert.Equal(0f, Time.timeScale);
        // Keys and pad steer the screens just while the game is paused; after resuming they are
        // left to the race.
        Assert.True(EventSystem.sendNavigationEvents);
        menu.Unpause();
        Assert.False(menu.paused);
        Assert.False(holder.activeSelf);
        Assert.Equal(1f, Time.timeScale);
        Assert.False(EventSystem.sendNavigationEvents);
    }

    [Theory]
    [InlineData("escape")]
    [InlineData("start")]
    public void Pausing_stops_the_clock_at_once_and_resuming_restarts_it_only_once_the_curtain_has_lifted(string key)
    {
        var fader = Curtain();
        fader.defDuration = 1f;
        var (menu, holder) = PauseScreen(fader);
        // Lets the curtain come to rest first, since one without the override drops a fade asked
        // for during another.
        host.RunSeconds(1.5f);
        Assert.False(fader.animating);

        Tap(key);
        Assert.True(menu.paused);
        Assert.Equal(0f, Time.timeScale);
        Assert.False(holder.activeSelf);
        // The curtain comes down over 0.3 s and lifts over the pause screen.
        host.RunSeconds(0.3f);
        Assert.True(holder.activeSelf);
        Assert.True(fader.animating);
        host.RunSeconds(1.1f);
        Assert.Equal(0f, fader.parentGroup!.alpha);
        Assert.Equal(0f, Time.timeScale);

        Tap(key);
        Assert.False(menu.paused);
        // Resuming covers for 0.3 seconds, hides the pause screen and then lifts for the default 1
        // second. The clock is therefore still at 0 after 0.8 seconds and runs again after 1.4.
        host.RunSeconds(0.3f);
        Assert.False(holder.activeSelf);
        Assert.Equal(0f, Time.timeScale);
        host.RunSeconds(0.5f);
        Assert.Equal(0f, Time.timeScale);
        host.RunSeconds(0.6f);
        Assert.Equal(1f, Time.timeScale);
    }

    void Tap(string key)
    {
        if (key == "escape") host.Input.Press(KeyCode.Escape);
        else host.Input.Press(GamepadButton.Start);
        host.Frame();
        // Both are released, whichever was pressed, and a frame follows so that the next tap is
        // seen as a new press.
        host.Input.Release(KeyCode.Escape).Release(GamepadButton.Start);
        host.Frame();
    }

    [Fact]
    public void The_hud_pause_button_and_the_pause_screen_buttons_pause_resume_and_leave()
    {
        var f = HudFixture.Load();
        // Gives the menu's index a small scene to load, whose marker object shows at the end that
        // BackToMenu really went there.
        Kartwheel.Platform.Scenes.SceneManager.Register(PauseMenu.MenuSceneIndex, "Menu", _ => new SceneObject("Menu Marker"));
        host.RunSeconds(0.8f);
        var menu = f.hud.pauseMenu!;
        var pauseButton = SceneObject.Find("Pause Button")!;
        host.Input.MoveMouse(HudFixture.ScreenCentre(pauseButton.transform)).PressMouse();
        host.Frame();
        host.Input.ReleaseMouse();
        host.Frame();
        Assert.True(menu.paused);
        Assert.Equal(0f, Time.timeScale);
        host.RunSeconds(1f);
        Assert.True(menu.pauseMenuHolder!.activeSelf);
        // Keys and the pad can use the screen: the first button has the focus.
        Assert.Same(menu.firstSelected!.gameObject, EventSystem.currentSelectedGameObject);

        host.Input.Press(KeyCode.Enter);
        host.Frame();
        host.Input.Release(KeyCode.Enter);
        host.Frame();
        Assert.False(menu.paused);
        host.RunSeconds(1f);
        Assert.Equal(1f, Time.timeScale);

        menu.Pause();
        menu.BackToMenu();
        host.Frame();
        // The time scale is global and outlives the scene, so leaving from a pause has to restore
        // it or the menu would start frozen.
        Assert.Equal(1f, Time.timeScale);
        Assert.NotNull(SceneObject.Find("Menu Marker"));
    }
}
