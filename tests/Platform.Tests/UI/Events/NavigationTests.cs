/*
 * Drives focus by keyboard and gamepad and checks which widget ends up selected, pressed or told
 * to go back. A test lays out buttons through the helpers inherited from UITest, runs a frame,
 * feeds input by Tap or host.Input and then reads Focused or a counter. Gamepad input is pressed
 * or tilted, given a frame, then released and given another, so that it counts as one step. Focus
 * carries over from one step to the next within a test, so the order of the taps decides the
 * expected widget.
 */
using Kartwheel.Platform.Controls;
using Kartwheel.Platform.Core;
using Kartwheel.Platform.UI.Events;
using Kartwheel.Platform.UI.Widgets;

namespace Kartwheel.Platform.Tests.UI.Events;

public sealed class NavigationTests : UITest
{
    Button[,] Grid(Transform parent)
    {
        var grid = new Button[3, 3];
        for (var row = 0; row < 3; row++)
            for (var col = 0; col < 3; col++)
                grid[row, col] = NewButton(parent, $"b{row}{col}", 200 + col * 150, 200 + row * 100);
        return grid;
    }

    SceneObject? Focused => EventSystem.currentSelectedGameObject;

    [Fact]
    public void Arrows_and_the_dpad_move_focus_to_the_neighbour_in_that_direction()
    {
        var canvas = NewCanvas();
        var grid = Grid(canvas.transform);
        Frame();
        Tap(KeyCode.DownArrow);
        Assert.Same(grid[0, 0].gameObject, Focused); // nothing focused: the first widget takes it
        // Starts from the centre, which has a neighbour on each side: right leads to [1, 2], up to
        // [0, 2], and a second up stays there.
        grid[1, 1].Select();
        Tap(KeyCode.RightArrow);
        Assert.Same(grid[1, 2].gameObject, Focused);
        Tap(KeyCode.UpArrow);
        Assert.Same(grid[0, 2].gameObject, Focused);
        Tap(KeyCode.UpArrow);
        Assert.Same(grid[0, 2].gameObject, Focused); // nothing above
        host.Input.Press(GamepadButton.DpadLeft);
        Frame();
        host.Input.Release(GamepadButton.DpadLeft);
        Frame();
        Assert.Same(grid[0, 1].gameObject, Focused);
        host.Input.SetAxis(GamepadAxis.LeftY, 1f); // stick down
        Frame();
        host.Input.SetAxis(GamepadAxis.LeftY, 0f);
        Frame();
        Assert.Same(grid[1, 1].gameObject, Focused);
        Assert.Equal(SelectionState.Selected, grid[1, 1].currentSelectionState);
    }

    [Fact]
    public void The_nearest_widget_ahead_wins_over_far_or_off_line_ones()
    {
        var canvas = NewCanvas();
        var from = NewButton(canvas.transform, "from", 0, 0);
        var far = NewButton(canvas.transform, "far", 600, 0);
        var offLine = NewButton(canvas.transform, "offLine", 150, 200);
        var near = NewButton(canvas.transform, "near", 250, 0);
        Frame();
        // offLine is closer along x (150 against 250) but lies 200 lower, so distance to the right
        // alone does not decide.
        Assert.Same(near, from.FindSelectableOnRight());
        near.gameObject.SetActive(false);
        Frame();
        Assert.Same(far, from.FindSelectableOnRight());
        Assert.Same(offLine, from.FindSelectableOnDown());
        Assert.Null(from.FindSelectableOnLeft());

        // An explicit link beats the search by position, which has just returned far for this same
        // direction.
        from.selectOnRight = offLine;
        Assert.Same(offLine, from.FindSelectableOnRight());
    }

    [Fact]
    public void Widgets_behind_a_modal_panel_or_not_interactable_are_skipped()
    {
        var canvas = NewCanvas();
        var grid = Grid(canvas.transform);
        // The panel covers the grid as a later sibling, while ok is its child and stays reachable.
        // The grid's buttons lie above ok, so the second tap would leave the panel if they were
        // still candidates.
        var modal = Add<Image>(canvas.transform, "modal", 0, 0, 1920, 1080);
        var ok = NewButton(modal.transform, "ok", 900, 900);
        Frame();
        Tap(KeyCode.UpArrow);
        Assert.Same(ok.gameObject, Focused);
        Tap(KeyCode.UpArrow);
        Assert.Same(ok.gameObject, Focused);

        modal.gameObject.SetActive(false);
        // With [0, 1] out of play, one step right from [0, 0] must pass over it to [0, 2].
        grid[0, 1].interactable = false;
        grid[0, 0].Select();
        Frame();
        Tap(KeyCode.RightArrow);
        Assert.Same(grid[0, 2].gameObject, Focused);
    }

    [Fact]
    public void Enter_or_A_presses_the_focused_button()
    {
        var canvas = NewCanvas();
        var clicks = 0;
        var button = NewButton(canvas.transform, "b", 0, 0);
        button.onClick.AddListener(() => clicks++);
        Frame();
        // Enter with nothing focused must reach no button, so the count is read before Select.
        Tap(KeyCode.Enter);
        Assert.Equal(0, clicks);
        button.Select();
        Tap(KeyCode.Enter);
        host.Input.Press(GamepadButton.A);
        Frame();
        Assert.Equal(SelectionState.Pressed, button.currentSelectionState);
        host.Input.Release(GamepadButton.A);
        Frame();
        Assert.Equal(2, clicks);
    }

    [Fact]
    public void Escape_or_B_runs_the_latest_back_action_or_the_shared_event()
    {
        var shared = 0;
        EventSystem.backPressed += () => shared++;
        var calls = new List<string>();
        // The popup is created after the menu, so it answers first. Once it is inactive B reaches
        // the menu, and only with the menu disabled too does Escape raise the shared event, hence
        // one shared call.
        var menu = new SceneObject("menu").AddComponent<BackAction>();
        menu.onBack.AddListener(() => calls.Add("menu"));
        var popup = new SceneObject("popup").AddComponent<BackAction>();
        popup.onBack.AddListener(() => calls.Add("popup"));
        Frame();
        Tap(KeyCode.Escape);
        popup.gameObject.SetActive(false);
        host.Input.Press(GamepadButton.B);
        Frame();
        host.Input.Release(GamepadButton.B);
        Frame();
        menu.enabled = false;
        Tap(KeyCode.Escape);
        Assert.Equal(new[] { "popup", "menu" }, calls);
        Assert.Equal(1, shared);
    }

    [Fact]
    public void A_held_direction_repeats_after_the_delay_and_navigation_can_be_switched_off()
    {
        var canvas = NewCanvas();
        var column = new Button[8];
        for (var i = 0; i < column.Length; i++) column[i] = NewButton(canvas.transform, "b" + i, 0, i * 60);
        column[0].Select();
        host.Input.Press(KeyCode.DownArrow);
        Frame();
        Assert.Same(column[1].gameObject, Focused);
        host.RunSeconds(EventSystem.repeatDelay - 0.05f);
        Assert.Same(column[1].gameObject, Focused);
        // The last 0.05 s complete the delay, giving one step, and 2.5 intervals give two more: 1
        // to 4. The spare half interval keeps the check away from the moment of a step.
        host.RunSeconds(0.05f + EventSystem.repeatRate * 2.5f);
        Assert.Same(column[4].gameObject, Focused);
        // Released first, so that the tap below is a new press that would move focus to column[5]
        // if navigation were on.
        host.Input.Release(KeyCode.DownArrow);
        Frame();

        EventSystem.sendNavigationEvents = false;
        Tap(KeyCode.DownArrow);
        Assert.Same(column[4].gameObject, Focused);
    }
}
