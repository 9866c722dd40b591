/*
 * Tests a slider's value rules, its change event, and how pointer and arrow keys move it.
 * NewSlider builds a 400-unit slider at x = 100 with a fill and a handle, and records events in
 * the shared changes list. Value tests read results right after the setter; pointer and layout
 * tests run frames so that input and positions take effect.
 */
using System.Numerics;
using Kartwheel.Platform.Controls;
using Kartwheel.Platform.UI.Widgets;

namespace Kartwheel.Platform.Tests.UI.Widgets;

public sealed class SliderTests : UITest
{
    readonly List<float> changes = new();

    Slider NewSlider(float min = 0, float max = 1, bool whole = false)
    {
        var canvas = NewCanvas();
        var slider = Add<Slider>(canvas.transform, "slider", 100, 100, 400, 40);
        slider.gameObject.AddComponent<Image>();
        var area = Place(slider.transform, "area", 0, 0, 400, 40);
        var fillArea = Place(slider.transform, "fillArea", 0, 0, 400, 40);
        var fill = Place(fillArea, "fill", 0, 0, 0, 0);
        // The fill starts with no width and full height; the slider shows its value by moving the
        // right anchor.
        fill.anchorMin = Vector2.Zero;
        fill.anchorMax = new Vector2(0, 1);
        fill.gameObject.AddComponent<Image>();
        var handle = Place(area, "handle", 0, 0, 20, 40);
        handle.pivot = new Vector2(0.5f, 0.5f);
        handle.anchoredPosition = Vector2.Zero;
        handle.gameObject.AddComponent<Image>();
        slider.fillRect = fill;
        slider.handleRect = handle;
        slider.minValue = min;
        slider.maxValue = max;
        slider.wholeNumbers = whole;
        // Attached after the range is set, so adjustments made during setup are not recorded.
        slider.onValueChanged.AddListener(changes.Add);
        changes.Clear();
        return slider;
    }

    /// <summary>
    /// With whole numbers, 3.4 goes to 3 and 3.6 to 4. A range of 1 to 1 has a single legal value
    /// and must give it without failing on the zero width.
    /// </summary>
    [Theory]
    [InlineData(-80, 0, false, -10, -10)]
    [InlineData(-80, 0, false, 5, 0)]
    [InlineData(-80, 0, false, -100, -80)]
    [InlineData(0, 10, true, 3.4f, 3)]
    [InlineData(0, 10, true, 3.6f, 4)]
    [InlineData(0, 10, true, 12, 10)]
    [InlineData(1, 1, false, 7, 1)]
    public void Values_are_clamped_to_the_range_and_rounded_for_whole_numbers(float min, float max, bool whole, float set, float expected)
    {
        var slider = NewSlider(min, max, whole);
        slider.value = set;
        Assert.Equal(expected, slider.value, 4);
    }

    [Fact]
    public void The_changed_event_fires_on_changes_only_and_not_for_silent_sets()
    {
        var slider = NewSlider(0, 10, true);
        slider.value = 2;
        slider.value = 2.2f;
        slider.SetValueWithoutNotify(5);
        slider.value = 5;
        slider.maxValue = 4;
        // 2 fires; 2.2 rounds to the same 2; 5 is set silently and setting it again changes
        // nothing. Lowering the maximum to 4 pulls the value down and fires. The value is then at
        // the top of its range, so its normalized form is 1.
        Assert.Equal(new[] { 2f, 4f }, changes);
        Assert.Equal(1f, slider.normalizedValue);
    }

    [Fact]
    public void Pressing_and_dragging_set_the_value_along_the_slide_area()
    {
        var slider = NewSlider(0, 100, true);
        Frame();
        Press(100 + 100, 120);
        // 100 of 400 units is a quarter of the range. The drag to 301 gives 75.25, rounded to 75,
        // and the one past the end is clamped to 100.
        Assert.Equal(25, slider.value);
        host.Input.MoveMouse(new Vector2(100 + 301, 500)); // off the slider vertically: still dragging
        Frame();
        Assert.Equal(75, slider.value);
        host.Input.MoveMouse(new Vector2(2000, 120));
        Frame();
        Release(2000, 120);
        Assert.Equal(100, slider.value);
        Assert.Equal(new[] { 25f, 75f, 100f }, changes);

        slider.direction = SliderDirection.RightToLeft;
        Press(100 + 100, 120);
        Release(100 + 100, 120);
        // The same point as the first press, now measured from the right: 300 of 400 units.
        Assert.Equal(75, slider.value);
    }

    [Fact]
    public void Fill_and_handle_follow_the_value()
    {
        var slider = NewSlider();
        slider.value = 0.3f;
        Frame();
        Assert.Equal(0.3f, slider.fillRect!.anchorMax.X, 4);
        Assert.Equal(0.3f, slider.handleRect!.anchorMin.X, 4);
        // The value point is 0.3 * 400 = 120 units in; the centred pivot puts the handle's left
        // edge 10 before it.
        Assert.Equal(100 + 120 - 10, slider.handleRect.GetScreenRect().x, 2);

        var img = slider.fillRect.gameObject.GetComponent<Image>()!;
        img.type = ImageType.Filled;
        slider.value = 0.6f;
        // For a filled image the value goes into the fill amount, and at once: no frame runs
        // between setting and reading.
        Assert.Equal(0.6f, img.fillAmount, 4);
    }

    [Fact]
    public void A_focused_slider_steps_with_the_arrow_keys_and_a_disabled_one_does_not_move()
    {
        var slider = NewSlider(0, 10, true);
        slider.Select();
        Tap(KeyCode.RightArrow);
        Tap(KeyCode.RightArrow);
        Tap(KeyCode.LeftArrow);
        // Two steps up and one down end at 1, so a step is 1 for whole numbers.
        Assert.Equal(1, slider.value);

        slider.interactable = false;
        // A press here would round to 10 if the slider still took input.
        Press(100 + 390, 120);
        Release(100 + 390, 120);
        Assert.Equal(1, slider.value);
    }
}
