/*
 * Drives the UI event system with simulated mouse, touch, key and gamepad input and checks which
 * objects react. Tests build a small canvas, feed input through the inherited helpers or the host,
 * run frames so that it is processed, and then look at a log of pointer events or at widget state.
 * The early tests cover hit order, clipping and enter and exit events; the later ones cover
 * scrolling, buttons, holding, focus and throwing handlers. Positions are in pixels with y growing
 * downwards.
 */
using System.Numerics;
using Kartwheel.Platform.Core;
using Kartwheel.Platform.Mathematics;
using Kartwheel.Platform.UI;
using Kartwheel.Platform.UI.Events;
using Kartwheel.Platform.UI.Widgets;

namespace Kartwheel.Platform.Tests.UI.Events;

public sealed class EventSystemTests : UITest
{
    /// <summary>
    /// Static so that spies on any object can write to it; the constructor empties it, as xUnit
    /// makes a new instance per test.
    /// </summary>
    static readonly List<string> log = new();

    /// <summary>
    /// Writes each pointer event with its object's name, so a test can compare both the events and
    /// their order.
    /// </summary>
    sealed class Spy : Component, IPointerEnterHandler, IPointerExitHandler, IPointerDownHandler, IPointerUpHandler, IPointerClickHandler
    {
        public void OnPointerEnter(PointerEventData e) => log.Add("enter " + name);
        public void OnPointerExit(PointerEventData e) => log.Add("exit " + name);
        public void OnPointerDown(PointerEventData e) => log.Add("down " + name);
        public void OnPointerUp(PointerEventData e) => log.Add("up " + name);
        public void OnPointerClick(PointerEventData e) => log.Add("click " + name);
    }

    public EventSystemTests() => log.Clear();

    static Image SpyImage(Transform parent, string name, float x, float y, float w, float h)
    {
        var img = Add<Image>(parent, name, x, y, w, h);
        img.gameObject.AddComponent<Spy>();
        return img;
    }

    [Fact]
    public void The_top_most_target_gets_the_click_by_hierarchy_order_and_canvas_sort_order()
    {
        // Created first but with the higher sort order, so order of creation and order on screen
        // disagree.
        var low = NewCanvas("high", 5);
        var back = NewCanvas("back", 0);
        SpyImage(back.transform, "under", 0, 0, 300, 300);
        SpyImage(back.transform, "over", 100, 100, 100, 100);
        // Parks the mouse outside both images, so the click that follows has to produce its own
        // enter event.
        MoveMouse(1000, 1000);
        Click(150, 150);
        // Both images cover (150, 150); the later sibling wins, and the one below gets no event at
        // all.
        Assert.Equal(new[] { "enter over", "down over", "up over", "click over" }, log);

        // A canvas with a higher sort order is on top even though it came first.
        SpyImage(low.transform, "top", 120, 120, 10, 10);
        log.Clear();
        // Inside "top", which spans 120 to 130, and inside "over" too, so sort order has to beat
        // the order in the hierarchy.
        Click(125, 125);
        Assert.Contains("click top", log);
        Assert.DoesNotContain("click over", log);
    }

    [Fact]
    public void Canvas_groups_that_let_input_through_and_masks_that_clip_change_what_is_hit()
    {
        var canvas = NewCanvas();
        var under = SpyImage(canvas.transform, "under", 0, 0, 500, 500);
        var curtain = SpyImage(canvas.transform, "curtain", 0, 0, 500, 500);
        var group = curtain.gameObject.AddComponent<CanvasGroup>();
        Frame();
        Assert.Same(curtain, EventSystem.Raycast(new Vector2(10, 10)).graphic);
        // The curtain is still drawn on top but no longer catches the pointer, so the image
        // beneath is hit.
        group.blocksRaycasts = false;
        Frame();
        Assert.Same(under, EventSystem.Raycast(new Vector2(10, 10)).graphic);

        var view = Add<RectMask>(canvas.transform, "view", 0, 0, 100, 100);
        var item = SpyImage(view.transform, "item", 50, 0, 200, 50);
        item.raycastTarget = true;
        Frame();
        Assert.Same(item, EventSystem.Raycast(new Vector2(90, 10)).graphic);
        // The item reaches from x 50 to 250, but its mask ends at 100. At 150 the item is clipped
        // away and cannot be hit there.
        Assert.Same(under, EventSystem.Raycast(new Vector2(150, 10)).graphic);

        var results = new List<RaycastResult>();
        EventSystem.RaycastAll(new Vector2(90, 10), results);
        // Results run from top to bottom. The curtain covers this point as well but is left out
        // because its group lets input through.
        Assert.Equal(new Graphic[] { item, under }, results.Select(r => r.graphic!).ToArray());
    }

    [Fact]
    public void Enter_and_exit_come_once_per_crossing_of_each_object()
    {
        var canvas = NewCanvas();
        var panel = SpyImage(canvas.transform, "panel", 0, 0, 400, 200);
        SpyImage(panel.transform, "a", 0, 0, 100, 100);
        SpyImage(panel.transform, "b", 200, 0, 100, 100);
        MoveMouse(1000, 1000);
        MoveMouse(50, 50);
        MoveMouse(60, 60);
        // The child is entered before its parent, and the second move inside "a" adds nothing.
        Assert.Equal(new[] { "enter a", "enter panel" }, log);
        log.Clear();
        MoveMouse(250, 50);
        // Both children lie in the panel, so the pointer never left it and the panel gets neither
        // exit nor enter.
        Assert.Equal(new[] { "exit a", "enter b" }, log);
        log.Clear();
        // Off "b", which ends at x 300 and y 100, but still on the panel; the next move leaves the
        // panel as well.
        MoveMouse(350, 150);
        MoveMouse(1000, 1000);
        Assert.Equal(new[] { "exit b", "exit panel" }, log);
        Assert.False(EventSystem.IsPointerOverGameObject());
    }

    [Fact]
    public void A_press_released_elsewhere_is_not_a_click_but_still_ends_the_press()
    {
        var canvas = NewCanvas();
        SpyImage(canvas.transform, "a", 0, 0, 100, 100);
        SpyImage(canvas.transform, "b", 200, 0, 100, 100);
        Press(50, 50);
        Release(250, 50);
        Assert.Contains("down a", log);
        // The release goes to the object that took the press, not to the one under the pointer.
        Assert.Contains("up a", log);
        Assert.DoesNotContain("click a", log);
        Assert.DoesNotContain("click b", log);
    }

    [Fact]
    public void Dragging_a_list_cancels_the_click_on_the_row_under_the_finger()
    {
        var canvas = NewCanvas();
        var view = Add<Image>(canvas.transform, "view", 0, 0, 300, 200);
        view.gameObject.AddComponent<RectMask>();
        var scroll = view.gameObject.AddComponent<ScrollRect>();
        scroll.horizontal = false;
        scroll.inertia = false;
        var content = Place(view.transform, "content", 0, 0, 300, 600);
        scroll.content = content;
        var clicks = 0;
        var row = NewButton(content, "row", 0, 0, 300, 100);
        row.onClick.AddListener(() => clicks++);
        Frame();

        Press(150, 150);
        // The drag is spread over two frames, so it can begin in one and go on in the next.
        host.Input.MoveMouse(new Vector2(150, 120));
        Frame();
        host.Input.MoveMouse(new Vector2(150, 50));
        Frame();
        Release(150, 50);
        Assert.Equal(0, clicks);
        // The pointer rose from 150 to 50 and the content followed all 100 pixels, with nothing
        // lost to the distance that tells a drag from a click.
        Assert.Equal(100, content.anchoredPosition.Y, 2);

        // A small wobble stays a click; a drag without a drag handler above is a click too.
        scroll.StopMovement();
        content.anchoredPosition = Vector2.Zero;
        Frame();
        Press(150, 50);
        // A move of 3 and 2 pixels is too short to start a drag, so the release still clicks.
        host.Input.MoveMouse(new Vector2(153, 52));
        Frame();
        Release(153, 52);
        Assert.Equal(1, clicks);

        // With inertia a flick coasts on after the release and comes to rest inside the bounds.
        scroll.inertia = true;
        content.anchoredPosition = Vector2.Zero;
        Press(150, 150);
        host.Input.MoveMouse(new Vector2(150, 130));
        Frame();
        host.Input.MoveMouse(new Vector2(150, 110));
        Frame();
        Release(150, 110);
        var atRelease = content.anchoredPosition.Y;
        // 600 frames of 1/60 s are ten seconds, enough for the coasting to die out.
        host.RunFrames(600);
        Assert.True(content.anchoredPosition.Y > atRelease);
        // Content of 600 in a view of 200 can move by 400 at most; the extra 0.01 allows for
        // rounding.
        Assert.True(content.anchoredPosition.Y <= 400.01f);
        Assert.Equal(Vector2.Zero, scroll.velocity);
    }

    [Fact]
    public void Scroll_wheel_and_clamping_keep_the_content_over_the_viewport()
    {
        var canvas = NewCanvas();
        var view = Add<Image>(canvas.transform, "view", 0, 0, 300, 200);
        var scroll = view.gameObject.AddComponent<ScrollRect>();
        var content = Place(view.transform, "content", 0, 0, 300, 600);
        scroll.content = content;
        Frame();
        // 1 means the top of the content and 0 the bottom.
        Assert.Equal(1f, scroll.verticalNormalizedPosition, 3);
        MoveMouse(100, 100);
        host.Input.Scroll(new Vector2(0, -3));
        Frame();
        // Three notches down move the content 120 pixels, 40 for each.
        Assert.Equal(120, content.anchoredPosition.Y, 2);
        host.Input.Scroll(new Vector2(0, -100));
        Frame();
        // 100 notches would ask for 4000 more pixels, but the position stops at 600 - 200 = 400.
        Assert.Equal(400, content.anchoredPosition.Y, 2);
        Assert.Equal(0f, scroll.verticalNormalizedPosition, 3);
        scroll.verticalNormalizedPosition = 0.5f;
        // Half of the 400 pixel range, applied by the setter without waiting for a frame.
        Assert.Equal(200, content.anchoredPosition.Y, 2);
    }

    [Fact]
    public void A_button_that_is_not_interactable_ignores_clicks_and_submits()
    {
        var canvas = NewCanvas();
        var clicks = 0;
        var button = NewButton(canvas.transform, "b", 0, 0);
        button.onClick.AddListener(() => clicks++);
        Frame();
        Click(10, 10);
        Assert.Equal(1, clicks);

        button.interactable = false;
        Click(10, 10);
        // Selected explicitly so that Enter is aimed at this button; the submit has to be refused
        // by the button itself.
        button.Select();
        Tap(Kartwheel.Platform.Controls.KeyCode.Enter);
        Assert.Equal(1, clicks);

        button.interactable = true;
        var group = button.gameObject.AddComponent<CanvasGroup>();
        // The button's own flag is on again, so the group above it must be enough to disable it.
        group.interactable = false;
        Click(10, 10);
        Assert.Equal(1, clicks);
        Assert.Equal(SelectionState.Disabled, button.currentSelectionState);
    }

    /// <summary>
    /// Rows go from no input to hover to press; the last one hovers over a disabled button and
    /// shows that disabled outranks highlighted.
    /// </summary>
    [Theory]
    [InlineData(false, false, false, SelectionState.Normal)]
    [InlineData(true, false, false, SelectionState.Highlighted)]
    [InlineData(true, true, false, SelectionState.Pressed)]
    [InlineData(true, false, true, SelectionState.Disabled)]
    public void Buttons_tint_their_graphic_by_state(bool hover, bool press, bool disabled, SelectionState expected)
    {
        var canvas = NewCanvas();
        var button = NewButton(canvas.transform, "b", 0, 0);
        button.colors = new ColorBlock
        {
            normalColor = Color.white,
            highlightedColor = Color.yellow,
            pressedColor = Color.red,
            selectedColor = Color.cyan,
            disabledColor = Color.gray,
            colorMultiplier = 1,
            fadeDuration = 0.1f,
        };
        var image = button.GetComponent<Image>()!;
        image.color = new Color(0.5f, 1, 1, 1);
        button.interactable = !disabled;
        MoveMouse(hover ? 10 : 900, 10);
        if (press) Press(10, 10);
        // Ten frames are about 0.17 s, longer than the 0.1 s fade, so the tint has arrived at its
        // target.
        host.RunFrames(10);
        Assert.Equal(expected, button.currentSelectionState);
        Assert.Equal(button.colors.For(expected), image.tintColor);
        var drawn = UIDrawList.Current[0].color;
        // What is drawn is the image's own colour times the tint. Red is set to 0.5 so that a tint
        // replacing the colour, rather than multiplying it, would show.
        Assert.Equal(0.5f * image.tintColor.r, drawn.r, 4);
    }

    [Fact]
    public void Tints_fade_over_the_fade_duration()
    {
        var canvas = NewCanvas();
        var button = NewButton(canvas.transform, "b", 0, 0);
        var image = button.GetComponent<Image>()!;
        var colors = ColorBlock.defaultColorBlock;
        colors.highlightedColor = Color.black;
        colors.fadeDuration = 0.1f;
        button.colors = colors;
        MoveMouse(900, 10);
        MoveMouse(10, 10); // 1/60 s into the fade
        // One frame is a sixth of the 0.1 s fade, so red falls from 1 to about 0.83 if the fade is
        // linear.
        Assert.InRange(image.tintColor.r, 0.7f, 0.9f);
        // With these the fade has had 7/60 s, about 0.117 s, and must have ended exactly on the
        // target.
        host.RunFrames(6);
        Assert.Equal(Color.black, image.tintColor);
    }

    [Fact]
    public void Two_fingers_hold_two_buttons_independently()
    {
        var canvas = NewCanvas();
        var left = Place(canvas.transform, "left", 0, 0, 100, 100).gameObject.AddComponent<HoldButtonBase>();
        left.gameObject.AddComponent<Image>();
        left.binding = "";
        var right = Place(canvas.transform, "right", 500, 0, 100, 100).gameObject.AddComponent<HoldButtonBase>();
        right.gameObject.AddComponent<Image>();
        right.binding = "";
        Frame();
        // Touches are told apart by id, 3 and 7 here, so lifting one must not end the other's
        // hold.
        host.Input.Touch(3, new Vector2(50, 50));
        Frame();
        host.Input.Touch(7, new Vector2(550, 50));
        Frame();
        Assert.True(left.Pressed);
        Assert.True(right.Pressed);
        host.Input.Lift(3);
        Frame();
        Assert.False(left.Pressed);
        Assert.True(right.Pressed);
        host.Input.Touch(7, new Vector2(900, 500)); // slides off: still held until lifted
        Frame();
        Assert.True(right.Pressed);
        host.Input.Lift(7);
        Frame();
        Assert.False(right.Pressed);
    }

    [Fact]
    public void A_hold_button_is_held_by_its_key_only_while_shown_and_lets_go_when_hidden()
    {
        var canvas = NewCanvas();
        var drift = Place(canvas.transform, "drift", 0, 0, 100, 100).gameObject.AddComponent<HoldButtonBase>();
        drift.gameObject.AddComponent<Image>();
        Frame();
        host.Input.Press(Kartwheel.Platform.Controls.KeyCode.Space);
        Frame();
        Assert.True(drift.Pressed);
        Assert.Equal(SelectionState.Pressed, drift.currentSelectionState);
        // Key and gamepad button change over within one frame, and the hold carries on without a
        // gap.
        host.Input.Release(Kartwheel.Platform.Controls.KeyCode.Space).Press(Kartwheel.Platform.Controls.GamepadButton.RightShoulder);
        Frame();
        Assert.True(drift.Pressed);
        host.Input.Release(Kartwheel.Platform.Controls.GamepadButton.RightShoulder);

        Press(10, 10);
        Assert.True(drift.Pressed);
        // Hidden while the pointer is down, so the release that follows comes when the button
        // cannot receive it.
        drift.gameObject.SetActive(false);
        Release(10, 10);
        drift.gameObject.SetActive(true);
        host.Input.Press(Kartwheel.Platform.Controls.KeyCode.Space);
        Assert.False(drift.Pressed); // the key counts from the next frame; the pointer hold ended with the hide
    }

    [Fact]
    public void Clicking_elsewhere_takes_the_focus_from_a_text_field()
    {
        var canvas = NewCanvas();
        var field = Add<InputField>(canvas.transform, "field", 0, 0, 300, 50);
        field.gameObject.AddComponent<Image>();
        var ended = new List<string>();
        field.onEndEdit.AddListener(ended.Add);
        NewButton(canvas.transform, "ok", 0, 100);
        Frame();
        Click(10, 10);
        Assert.True(field.isFocused);
        Assert.Same(field.gameObject, EventSystem.currentSelectedGameObject);
        host.Input.Type("abc");
        Frame();
        Click(10, 110);
        Assert.False(field.isFocused);
        // The click landed on the "ok" button, which does not take the selection in the field's
        // place.
        Assert.Null(EventSystem.currentSelectedGameObject);
        Assert.Equal(new[] { "abc" }, ended);
    }

    [Fact]
    public void A_handler_that_throws_is_reported_and_the_frame_goes_on()
    {
        var canvas = NewCanvas();
        var button = NewButton(canvas.transform, "b", 0, 0);
        button.onClick.AddListener(() => throw new InvalidOperationException("boom"));
        // With rethrowing off, the exception must end up in the log and the click must return
        // normally.
        Engine.RethrowExceptions = false;
        using var capture = Diagnostics.Log.Capture();
        Frame();
        Click(10, 10);
        Assert.Contains(capture.Entries, e => e.Text.Contains("boom"));
    }
}
