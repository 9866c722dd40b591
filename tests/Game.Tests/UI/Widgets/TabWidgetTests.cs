/*
 * Exercises tab groups, tab scrollers, swipe input, followers, navigation buttons, the message
 * panel and a track picker that steers a scroller. The Group and Scroller helpers wire a component
 * under an inactive root and then activate it, and Stroke plays a finger movement through
 * host.Input. Time passes when a test runs frames or seconds on the host, and input set there is
 * seen in the next frame that runs. Setting Time.timeScale to 0 tells behaviour on real time from
 * behaviour on the game clock.
 */
using System.Numerics;
using Kartwheel.Game.Core;
using Kartwheel.Game.Karts;
using Kartwheel.Game.UI.Menu;
using Kartwheel.Game.UI.Widgets;
using Kartwheel.Platform.Controls;
using Kartwheel.Platform.Core;
using Kartwheel.Platform.UI.Layout;
using Kartwheel.Platform.UI.Text;
using Kartwheel.Platform.UI.Widgets;
using PlatformImage = Kartwheel.Platform.UI.Widgets.Image;

namespace Kartwheel.Game.Tests.UI.Widgets;

public sealed class TabWidgetTests : EngineTest
{
    /// <summary>
    /// Builds a group whose tabs write their select and deselect calls into the returned log, so
    /// tests can check the order as well as the count. Pages may be fewer than tabs; page k belongs
    /// to tab k.
    /// </summary>
    static (TabGroup group, List<SceneObject> pages, List<string> log) Group(int tabs, int pages)
    {
        var root = new SceneObject("Group", typeof(RectTransform));
        root.SetActive(false);
        var group = root.AddComponent<TabGroup>();
        var log = new List<string>();
        for (var k = 0; k < tabs; k++)
        {
            var tab = new SceneObject("Tab " + k, typeof(RectTransform));
            tab.transform.SetParent(root.transform, false);
            tab.AddComponent<PlatformImage>();
            var t = tab.AddComponent<MyTabButton>();
            t.onSelect.AddListener(i => log.Add("select " + i));
            t.onDeselect.AddListener(i => log.Add("deselect " + i));
        }
        var list = new List<SceneObject>();
        for (var k = 0; k < pages; k++)
        {
            // Pages are not parented to the group's root, so their activeSelf shows what the group
            // did to them and nothing else.
            var page = new SceneObject("Page " + k);
            list.Add(page);
            group.tabHolders.Add(page);
        }
        root.SetActive(true);
        return (group, list, log);
    }

    [Fact]
    public void A_group_selects_its_preset_tab_after_a_fifth_of_a_second_of_real_time_and_shows_only_its_page()
    {
        var (group, pages, log) = Group(3, 2);
        group.selectedIndex = 1;
        // With the game clock stopped, a delay counted in game time would not run out. After 0.1 s
        // nothing is selected; after 0.1 + 0.15 = 0.25 s the preset tab is.
        Time.timeScale = 0f;
        host.RunSeconds(0.1f);
        Assert.Empty(log);
        host.RunSeconds(0.15f);
        Assert.Equal(new[] { "select 1" }, log);
        Assert.Equal(new[] { false, true }, pages.Select(p => p.activeSelf));
        Assert.Equal(group.selectedColor, group.tabs[1].bg!.color);
        Assert.Equal(group.idleColor, group.tabs[0].bg!.color);

        // The selected tab again: nothing. A tab without a page: selected, and nothing it lacks is touched.
        group.OnTabSelected(group.tabs[1]);
        Assert.Single(log);
        group.OnTabSelected(group.tabs[2]);
        // The old tab is told before the new one. With two pages, tab 2 has none, so both pages
        // end up hidden.
        Assert.Equal(new[] { "select 1", "deselect 1", "select 2" }, log);
        Assert.Equal(new[] { false, false }, pages.Select(p => p.activeSelf));
        Assert.Equal(2, group.selectedIndex);

        // Hover paints other tabs, never the selected one.
        group.OnTabEnter(group.tabs[0]);
        Assert.Equal(group.hoverColor, group.tabs[0].bg!.color);
        group.OnTabEnter(group.tabs[2]);
        Assert.Equal(group.selectedColor, group.tabs[2].bg!.color);
        // Entering the selected tab also takes the hover colour off tab 0, although no exit was
        // reported for it.
        Assert.Equal(group.idleColor, group.tabs[0].bg!.color);
        group.OnTabExit(group.tabs[2]);
        Assert.Equal(group.idleColor, group.tabs[0].bg!.color);
    }

    [Fact]
    public void Hovering_a_tab_while_none_is_selected_leaves_it_idle()
    {
        var (group, _, _) = Group(2, 0);
        // No frame is run, so the delayed preset selection has not happened, and the test fills
        // the tab list by hand.
        group.tabs.AddRange(group.GetComponentsInChildren<MyTabButton>());
        group.OnTabEnter(group.tabs[1]);
        Assert.Equal(group.idleColor, group.tabs[1].bg!.color);
    }

    /// <summary>
    /// Builds a scroller whose container is width long on the axis of its orientation and 100
    /// across. Scrolling takes 0.5 s, which is why the tests run 0.6 s to let a move finish.
    /// </summary>
    static TabScroller Scroller(float width, TabScroller.Orientation orientation = TabScroller.Orientation.Horizontal)
    {
        var root = new SceneObject("Scroller", typeof(RectTransform));
        root.SetActive(false);
        var container = new SceneObject("Container", typeof(RectTransform));
        var rt = (RectTransform)container.transform;
        rt.SetParent(root.transform, false);
        // Anchors and pivot at the top left put the first page at position 0, and later pages at
        // negative x.
        rt.anchorMin = rt.anchorMax = rt.pivot = new Vector2(0, 1);
        rt.sizeDelta = orientation == TabScroller.Orientation.Horizontal ? new Vector2(width, 100) : new Vector2(100, width);
        var back = new SceneObject("Back", typeof(RectTransform)).AddComponent<Button>();
        var forward = new SceneObject("Forward", typeof(RectTransform)).AddComponent<Button>();
        var scroller = root.AddComponent<TabScroller>();
        scroller.orientation = orientation;
        scroller.negativeButton = back;
        scroller.positiveButton = forward;
        scroller.scrollDuration = 0.5f;
        root.SetActive(true);
        return scroller;
    }

    [Fact]
    public void A_1350_wide_scroller_has_three_pages_and_its_buttons_stop_at_the_ends()
    {
        var s = Scroller(1350);
        host.Frame();
        // Pages are 450 wide here: 1350 / 450 = 3, with page n at x = -450 * n.
        Assert.Equal(3, s.numOfTabs);
        s.negativeButton!.onClick.Invoke();
        // Already on the first page, so the back button has nowhere to go and the index does not
        // wrap to 2.
        Assert.Equal(0, s.curTabIndex);
        s.positiveButton!.onClick.Invoke();
        Assert.Equal(1, s.curTabIndex);
        Assert.True(s.moving);
        host.RunSeconds(0.6f);
        Assert.False(s.moving);
        Assert.Equal(new Vector2(-450, 0), s.container!.anchoredPosition);
        s.Move(1);
        host.RunSeconds(0.6f);
        // The move before this one reached page 2, the last, so this one changes nothing and the
        // target stays at -450 * 2 = -900.
        s.Move(1);
        Assert.Equal(2, s.curTabIndex);
        Assert.Equal(-900f, s.Target);
        // SetFocus goes straight to a page, here two back in a single scroll.
        s.SetFocus(0);
        host.RunSeconds(0.6f);
        Assert.Equal(Vector2.Zero, s.container.anchoredPosition);
    }

    [Fact]
    public void Page_keys_and_shoulders_move_pages_and_disabling_mid_scroll_lands_on_the_page()
    {
        var s = Scroller(1350);
        host.Frame();
        host.Input.Press(KeyCode.PageDown);
        host.Frame();
        host.Input.Release(KeyCode.PageDown);
        Assert.Equal(1, s.curTabIndex);
        host.RunSeconds(0.6f);
        host.Input.Press(GamepadButton.RightShoulder);
        host.Frame();
        host.Input.Release(GamepadButton.RightShoulder);
        Assert.Equal(2, s.curTabIndex);
        host.Frame();
        Assert.True(s.moving);
        // Cut off well inside the 0.5 s scroll: the container has to jump to its target, or it
        // would be left between two pages.
        s.gameObject.SetActive(false);
        Assert.False(s.moving);
        Assert.Equal(new Vector2(-900, 0), s.container!.anchoredPosition);
    }

    /// <summary>
    /// Moves finger 0 in equal steps, one per frame: from x = 300 to 600 with 3 frames it is seen
    /// at 300, 400, 500 and 600. The lift is set but no frame is run for it, so the caller must run
    /// one before the stroke counts as ended.
    /// </summary>
    static void Stroke(Platform.Hosting.HeadlessHost host, Vector2 from, Vector2 to, int frames)
    {
        host.Input.Touch(0, from);
        host.Frame();
        for (var k = 1; k < frames; k++)
        {
            host.Input.Touch(0, Vector2.Lerp(from, to, k / (float)frames));
            host.Frame();
        }
        host.Input.Touch(0, to);
        host.Frame();
        host.Input.Lift(0);
    }

    [Theory]
    [InlineData(40f, 0f, 0.3f, false, 0f, 0f)]   // too short: 1600 is not above 2500
    [InlineData(-60f, 0f, 0.3f, true, -1f, 0f)]  // a swipe left
    [InlineData(60f, 0f, 0.5f, false, 0f, 0f)]   // a stroke of exactly half a second is too slow
    [InlineData(70f, -70f, 0.3f, true, 1f, 0f)]  // a diagonal goes to the horizontal axis
    [InlineData(0f, -80f, 0.3f, true, 0f, 1f)]   // towards the top of the screen is up
    public void Swipes_need_to_be_quick_and_long_enough(float dx, float dy, float seconds, bool swipe, float dirX, float dirY)
    {
        SwipeInput.Initialize();
        var frames = (int)MathF.Round(seconds / host.FrameTime);
        var start = new Vector2(500, 500);
        host.Input.Touch(0, start);
        host.Frame();
        // The touch has used one frame already, so frames - 1 more put the end position the given
        // number of seconds after the start.
        host.RunFrames(frames - 1);
        host.Input.Touch(0, start + new Vector2(dx, dy));
        host.Frame();
        host.Input.Lift(0);
        host.Frame();
        Assert.Equal(swipe, SwipeInput.GetSwipe(out var data));
        // Asking twice gives the same answer: reading a swipe does not use it up, so several
        // readers can see it in one frame.
        Assert.Equal(swipe, SwipeInput.GetSwipe(out _));
        if (swipe)
        {
            Assert.Equal(new Vector2(dirX, dirY), data.dir);
            // The strength is the squared length of the whole stroke, even when the direction is
            // cut down to one axis: (70, -70) gives 4900 + 4900 = 9800.
            Assert.Equal(dx * dx + dy * dy, data.sqrStrength, 2);
        }
        // A swipe lasts for one frame; kept any longer, it would turn a second page.
        host.Frame();
        Assert.False(SwipeInput.GetSwipe(out _));
    }

    [Fact]
    public void A_horizontal_scroller_pages_on_horizontal_swipes_only()
    {
        var s = Scroller(1350);
        host.Frame();
        // This stroke is 200 long, far enough for a swipe, so it is the vertical direction that
        // leaves the page alone.
        Stroke(host, new Vector2(600, 500), new Vector2(600, 300), 3);
        // The first frame delivers the lift that Stroke left pending, and the second gives the
        // scroller time to act on it.
        host.Frame();
        host.Frame();
        Assert.Equal(0, s.curTabIndex);
        // A swipe right moves forward, as the design has it.
        Stroke(host, new Vector2(300, 500), new Vector2(600, 500), 3);
        host.Frame();
        host.Frame();
        Assert.Equal(1, s.curTabIndex);
    }

    [Fact]
    public void Follow_copies_what_it_is_told_to_and_nothing_without_a_target()
    {
        var target = new SceneObject("Target");
        target.transform.SetPositionAndRotation(new Vector3(1, 2, 3), Quaternion.CreateFromYawPitchRoll(1f, 0f, 0f));
        var f = new SceneObject("Follower").AddComponent<Follow>();
        // No target is set yet, so the call must neither throw nor move the follower.
        f.ApplyFollow();
        Assert.Equal(Vector3.Zero, f.transform.position);
        f.target = target.transform;
        // A target alone is not enough: the position and rotation flags are still off, so nothing
        // is copied.
        f.ApplyFollow();
        Assert.Equal(Vector3.Zero, f.transform.position);
        f.position = true;
        // Here the frame does the copying, without a call to ApplyFollow. The rotation stays as it
        // was, because its flag is off.
        host.Frame();
        Assert.Equal(new Vector3(1, 2, 3), f.transform.position);
        Assert.Equal(Quaternion.Identity, f.transform.rotation);
        f.rotation = true;
        f.ApplyFollow();
        Assert.Equal(target.transform.rotation, f.transform.rotation);
    }

    [Fact]
    public void A_navigation_button_swaps_panels_unless_told_not_to()
    {
        var from = new SceneObject("From", typeof(RectTransform));
        var to = new SceneObject("To");
        to.SetActive(false);
        var go = new SceneObject("Nav", typeof(RectTransform));
        go.SetActive(false);
        go.transform.SetParent(from.transform, false);
        var button = go.AddComponent<Button>();
        var nav = go.AddComponent<NavigationButton>();
        nav.to = to;
        go.SetActive(true);
        // The test leaves from unset; the button has taken the panel it sits in. That needs the
        // parent to be in place before the object is activated.
        Assert.Same(from, nav.from);
        nav.navigate = false;
        button.onClick.Invoke();
        Assert.True(from.activeSelf);
        nav.navigate = true;
        button.onClick.Invoke();
        Assert.False(from.activeSelf);
        Assert.True(to.activeSelf);
    }

    [Fact]
    public void The_message_panel_shows_hides_and_closes_on_the_game_clock_of_the_first_request()
    {
        // No panel exists yet, so both static calls have to pass without one.
        MessagePanel.Show("T", "M", "ok", 2f);
        MessagePanel.Hide();
        var root = new SceneObject("Panel");
        var panel = root.AddComponent<MessagePanel>();
        var container = new SceneObject("Container");
        container.transform.SetParent(root.transform, false);
        panel.container = container;
        panel.titleText = new SceneObject("Title").AddComponent<TextLabel>();
        panel.messageText = new SceneObject("Message").AddComponent<TextLabel>();
        var ok = new SceneObject("Ok", typeof(RectTransform));
        ok.transform.SetParent(container.transform, false);
        panel.okBtn = ok.AddComponent<Button>();
        panel.okText = new SceneObject("Caption").AddComponent<TextLabel>();
        container.SetActive(false);

        // An empty caption hides the button and a duration of 0 sets no closing time, so the panel
        // is still open after 3 s.
        MessagePanel.Show("Connecting", "Connecting To Server...", "", 0f);
        Assert.True(container.activeSelf);
        Assert.Equal("Connecting To Server...", panel.messageText.text);
        Assert.False(ok.activeSelf);
        host.RunSeconds(3f);
        Assert.True(container.activeSelf);

        MessagePanel.Show("A", "first", "ok", 2f);
        Assert.True(ok.activeSelf);
        Assert.Equal("ok", panel.okText.text);
        host.RunSeconds(1f);
        // This request comes 1 s into the 2 s of the first one and does not replace its closing
        // time.
        MessagePanel.Show("B", "second", null, -1f);
        Time.timeScale = 0f;
        // Five seconds of real time pass with the game clock stopped, and none of them count.
        host.RunSeconds(5f);
        Assert.True(container.activeSelf);
        Time.timeScale = 1f;
        // Game time since the first request is now 1 + 1.1 = 2.1 s, past its 2 s, so the panel
        // closes although the second request gave -1.
        host.RunSeconds(1.1f);
        Assert.False(container.activeSelf);
        MessagePanel.Show("C", "third");
        MessagePanel.Hide();
        Assert.False(container.activeSelf);
    }

    [Fact]
    public void Choosing_a_track_out_of_view_scrolls_just_far_enough_to_show_it()
    {
        // Five tracks with three in view leave 0, 1 and 2 as first visible tracks, which match the
        // scroller's three pages.
        var s = Scroller(3 * 450);
        var picker = s.gameObject.AddComponent<MapSelection>();
        picker.maps = Enumerable.Range(0, 5).Select(k => new Map { name = "T" + k, sceneBuildIndex = 2 + k, laps = 1 }).ToArray();
        picker.scroller = s;
        picker.visibleItems = 3;
        host.Frame();
        Assert.Equal(0, s.curTabIndex);
        // Page 0 shows tracks 0 to 2, so track 2 needs no scrolling.
        picker.SelectionChanged(2);
        Assert.Equal(0, s.curTabIndex);
        // Track 4 has to be the last one in view: 4 - 3 + 1 = 2, which shows tracks 2 to 4. Track
        // 3 is then in view already.
        picker.SelectionChanged(4);
        Assert.Equal(2, s.curTabIndex);
        picker.SelectionChanged(3);
        Assert.Equal(2, s.curTabIndex);
        // Track 1 lies before the view, so it becomes the first one shown and the page is 1, at x
        // = -450.
        picker.SelectionChanged(1);
        Assert.Equal(1, s.curTabIndex);
        host.RunSeconds(0.6f);
        Assert.Equal(new Vector2(-450, 0), s.container!.anchoredPosition);
    }
}
