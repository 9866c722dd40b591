/*
 * Exercises the race HUD in a small scene: timer, lap counter, health bar, item and view buttons,
 * standings labels and the hand-over at the finish. Nearly every test takes a HudFixture, whose
 * count-down is stopped, so the HUD stays in its waiting state until the test calls StartRace.
 * From there time moves only through the host's frames, and laps are counted by CountLap, which
 * sends the player's kart through the finish trigger. Expectations before and after StartRace
 * therefore differ, and moving that call changes what a test proves. Press and Tap turn one
 * simulated input into a held frame and a released frame.
 */
using Kartwheel.Game.Items;
using Kartwheel.Game.Karts;
using Kartwheel.Game.Race;
using Kartwheel.Game.UI.Hud;
using Kartwheel.Game.UI.Widgets;
using Kartwheel.Platform.Cameras;
using Kartwheel.Platform.Controls;
using Kartwheel.Platform.Core;
using Kartwheel.Platform.UI.Events;
using Kartwheel.Platform.UI.Widgets;

namespace Kartwheel.Game.Tests.UI.Hud;

public sealed class GameUITests : EngineTest
{
    public GameUITests() : base(0.05f) { }

    /// <summary>
    /// Counts calls to Use, so a test can tell a single use from none or two.
    /// </summary>
    sealed class SpyBox : Collectable
    {
        public int uses;
        public override void Use(Kart user) => uses++;
    }

    /// <summary>
    /// The number is padded to six digits and split into pairs; it is not turned into minutes. 75
    /// becomes 000075 and reads 00:00:75, and 101 reads 00:01:01 although that is 101 seconds, not
    /// 61.
    /// </summary>
    [Theory]
    [InlineData(0, "00:00:00")]
    [InlineData(1, "00:00:01")]
    [InlineData(75, "00:00:75")]
    [InlineData(101, "00:01:01")]
    [InlineData(125, "00:01:25")]
    [InlineData(123456, "12:34:56")]
    public void The_timer_writes_plain_seconds_as_six_digits_with_colons(int seconds, string shown)
        => Assert.Equal(shown, GameUI.FormatTime(seconds));

    /// <summary>
    /// One value is small and the other lies 17 past ClockTexts.Prepared, so the reuse of a text
    /// has to hold beyond that mark as well.
    /// </summary>
    [Theory]
    [InlineData(42)]
    [InlineData(ClockTexts.Prepared + 17)]
    public void The_timer_makes_each_second_s_text_once(int seconds)
    {
        ClockTexts.Prepare();
        var first = GameUI.FormatTime(seconds);
        // The counter is read after the first call, so making the text is not charged to the test;
        // only the repeat must cost zero bytes. It counts this thread alone, which keeps other
        // threads' allocations out of the result.
        var before = GC.GetAllocatedBytesForCurrentThread();
        var again = GameUI.FormatTime(seconds);
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
        Assert.Same(first, again);
    }

    [Fact]
    public void The_timer_shows_one_at_the_start_counts_each_second_and_stops_at_the_finish()
    {
        var f = HudFixture.Load();
        host.Frame();
        Assert.Equal("00:00:00", f.UI.timerText!.text);
        Assert.False(f.UI.inRace);

        f.manager.StartRace();
        // No frame has run since StartRace, so the call itself must put the clock at one.
        Assert.Equal("00:00:01", f.UI.timerText.text);
        host.RunSeconds(100f);
        // The clock began at 1, so 100 seconds of racing bring it to 101.
        Assert.Equal(101, f.UI.raceTime);
        Assert.Equal("00:01:01", f.UI.timerText.text);

        f.UI.FinishRace();
        host.RunSeconds(3f);
        Assert.Equal("00:01:01", f.UI.timerText.text);
    }

    [Fact]
    public void The_lap_counter_reads_one_of_three_then_follows_the_finish_line_and_stays_at_three()
    {
        var f = HudFixture.Load(laps: 3);
        host.Frame();
        Assert.Equal("1/3", f.UI.lapText!.text);
        f.manager.StartRace();

        // CountLap fills in the passed checkpoints before it touches the finish line, so every
        // call is a complete lap: 1 becomes 2, then 3, then 4.
        f.CountLap();
        Assert.Equal("2/3", f.UI.lapText.text);
        f.CountLap();
        Assert.Equal("3/3", f.UI.lapText.text);
        Assert.True(f.UI.inRace);

        // The finishing lap reports 4; the counter stays at the race's laps and the clock stops.
        f.CountLap();
        Assert.Equal(4, f.Player.CurLap);
        Assert.Equal("3/3", f.UI.lapText.text);
        Assert.False(f.UI.inRace);
    }

    [Fact]
    public void The_health_bar_slides_to_the_share_of_full_health_and_the_portrait_is_the_drivers()
    {
        var f = HudFixture.Load();
        var portrait = HudFixture.Picture("ace");
        // Set after the scene is built and before its first frame, so the panel still shows the
        // helmet here and must pick the portrait up during that frame.
        f.Player.character!.icon = portrait;
        var health = f.hud.health!;
        Assert.Same(HudSprites.Helmet, health.icon!.sprite);
        host.Frame();
        Assert.Same(portrait, health.icon.sprite);

        f.manager.StartRace();
        Assert.Same(portrait, health.icon.sprite);
        host.RunSeconds(1.1f);
        Assert.Equal(1f, health.bar!.fillAmount, 3);

        // The fixture's first driver has 5 health, so 4 is a share of 0.8. After half a second the
        // bar must be strictly between 0.8 and 1, which rules out a jump, and after 1.05 seconds
        // it must have arrived.
        f.Player.CurHealth = 4;
        host.RunSeconds(0.5f);
        Assert.InRange(health.bar.fillAmount, 0.801f, 0.999f);
        host.RunSeconds(0.55f);
        Assert.Equal(0.8f, health.bar.fillAmount, 3);

        // A crash in the middle of a slide goes on from where the bar is.
        f.Player.CurHealth = 0;
        host.RunSeconds(0.3f);
        var midway = health.bar.fillAmount;
        Assert.InRange(midway, 0.01f, 0.79f);
        // The same value is assigned again on purpose. The bar must carry on from midway or lower,
        // not spring back up, and still reach zero about a second later.
        f.Player.CurHealth = 0;
        host.Frame();
        Assert.InRange(health.bar.fillAmount, 0f, midway);
        host.RunSeconds(1.05f);
        Assert.Equal(0f, health.bar.fillAmount, 3);
    }

    [Theory]
    [InlineData("click")]
    [InlineData("key E")]
    [InlineData("key Ctrl")]
    [InlineData("pad X")]
    public void The_item_button_uses_the_item_turns_off_and_shows_the_empty_slot_again(string how)
    {
        var f = HudFixture.Load();
        // The curtain over a new race swallows presses until it has lifted.
        host.RunSeconds(f.hud.curtain!.defDuration + 0.1f);
        f.manager.StartRace();
        var box = new SceneObject("Box").AddComponent<SpyBox>();
        // The item is handed to the kart directly, so the button has to be dressed by hand below:
        // sprite on both images, then interactable.
        f.Player.activeCollectable = box;
        var use = f.UI.useButton!;
        var item = HudFixture.Picture("rocket");
        // What the item box does at the end of its roulette.
        ((Image)use.targetGraphic!).sprite = item;
        f.UI.useDisplayImage!.sprite = item;
        use.interactable = true;

        Press(how, use);
        Assert.Equal(1, box.uses);
        Assert.Null(f.Player.activeCollectable);
        Assert.False(use.interactable);
        Assert.Same(HudSprites.ItemBox, ((Image)use.targetGraphic).sprite);
        Assert.Same(HudSprites.ItemBox, f.UI.useDisplayImage.sprite);

        // A button that is off does nothing.
        f.Player.activeCollectable = box;
        Press(how, use);
        Assert.Equal(1, box.uses);
    }

    /// <summary>
    /// Plays one full press of the named input. A name that matches no case falls to the default
    /// branch and presses left Ctrl, so a misspelt case would still run.
    /// </summary>
    void Press(string how, Button button)
    {
        switch (how)
        {
            case "click":
                // The pointer must be over the button before it goes down, and press and release
                // each get a frame so the click can complete.
                host.Input.MoveMouse(HudFixture.ScreenCentre(button)).PressMouse();
                host.Frame();
                host.Input.ReleaseMouse();
                host.Frame();
                break;
            case "pad X":
                Tap(() => host.Input.Press(GamepadButton.X), () => host.Input.Release(GamepadButton.X));
                break;
            default:
                var key = how == "key E" ? KeyCode.E : KeyCode.LeftControl;
                Tap(() => host.Input.Press(key), () => host.Input.Release(key));
                break;
        }
    }

    /// <summary>
    /// Runs a frame after each action, so the game sees the input held and then released; without
    /// the frame in between, both changes would fall into the same update.
    /// </summary>
    void Tap(Action down, Action up)
    {
        down();
        host.Frame();
        up();
        host.Frame();
    }

    [Fact]
    public void Without_a_player_the_item_button_only_resets()
    {
        var f = HudFixture.Load();
        host.Frame();
        // Cleared after the first frame, so the HUD has already been set up with a player and only
        // the click meets a null one.
        GameManager.player = null;
        var use = f.UI.useButton!;
        use.interactable = true;
        f.UI.useDisplayImage!.sprite = HudFixture.Picture("bomb");
        // Raises the click directly, so no pointer or key handling takes part.
        use.onClick.Invoke();
        Assert.False(use.interactable);
        Assert.Same(HudSprites.ItemBox, f.UI.useDisplayImage.sprite);
    }

    [Fact]
    public void The_view_button_waits_for_the_start_then_flips_between_front_and_back()
    {
        var f = HudFixture.Load();
        var back = new SceneObject("Back").AddComponent<VirtualCamera>();
        var front = new SceneObject("Front").AddComponent<VirtualCamera>();
        var controller = f.Player.gameObject.AddComponent<KartController>();
        controller.backCam = back;
        controller.frontCam = front;
        f.Player.controller = controller;
        host.Frame();
        var view = f.UI.SwitchViewButton!;
        Assert.False(view.interactable);
        // The button is still off, so the key must change nothing: BackView is true before the
        // start and stays true.
        Tap(() => host.Input.Press(KeyCode.C), () => host.Input.Release(KeyCode.C));
        Assert.True(f.UI.BackView);

        f.manager.StartRace();
        Assert.True(view.interactable);
        Tap(() => host.Input.Press(KeyCode.C), () => host.Input.Release(KeyCode.C));
        Assert.False(f.UI.BackView);
        // The view in use is the camera with the higher priority, so each flip has to reverse the
        // order of the two.
        Assert.True(front.Priority > back.Priority);
        view.onClick.Invoke();
        Assert.True(f.UI.BackView);
        Assert.True(back.Priority > front.Priority);
    }

    [Fact]
    public void The_hud_points_the_standings_at_its_labels_and_steers_with_the_arrows()
    {
        var f = HudFixture.Load();
        Assert.Same(f.UI, GameUI.I);
        Assert.Same(f.UI.rankText, f.hud.standings!.rankText);
        Assert.Same(f.UI.messageText, f.hud.standings.messageText);
        Assert.False(f.UI.messageText!.activeSelf);
        // With navigation events on, the arrow keys would move the focus between widgets as well
        // as steer.
        Assert.False(EventSystem.sendNavigationEvents);
        host.Frame();

        // The player's driver finds the HUD's stick and drift button.
        var human = f.Player.GetComponent<KartInputPlayer>()!;
        Assert.Same(f.hud.joystick, human.joystick);
        Assert.Same(f.hud.driftButton, human.brakeButton);

        f.manager.StartRace();
        host.RunSeconds(0.6f);
        Assert.Equal("1st", f.UI.rankText!.text);
    }

    [Fact]
    public void At_the_finish_the_players_kart_gets_a_computer_driver_and_keeps_going()
    {
        var f = HudFixture.Load(laps: 1);
        // Taken before the finish, so the test can check later what became of this very component.
        var human = f.Player.GetComponent<KartInputPlayer>();
        Assert.NotNull(human);
        host.Frame();
        f.manager.StartRace();
        host.RunSeconds(0.6f);

        // The race has a single lap, so this first crossing is also the finish.
        f.CountLap();
        Assert.True(f.Player.raceFinished);
        Assert.True(f.Player.CanMove);
        // The local was not null above and is not reassigned, so this can hold only through the
        // component's own == operator, which reports a removed component as null. Assert.Null
        // would look at the bare reference and fail.
        Assert.True(human == null);
        Assert.IsType<KartInputAI>(f.Player.input);
        Assert.True(f.hud.finishBanner!.activeSelf);
        Assert.Equal("You finished 1st", f.hud.finishText!.text);
        Assert.False(f.hud.steering!.activeSelf);
        Assert.False(f.hud.driftButton!.gameObject.activeSelf);

        // The path walk goes on after the kart's own one has stopped.
        host.RunSeconds(0.3f);
        Assert.NotEqual(System.Numerics.Vector3.Zero, f.Player.targetDir);
    }
}
