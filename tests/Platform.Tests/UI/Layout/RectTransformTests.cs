/*
 * Checks how anchors, pivots, offsets and the canvas scale turn into rects, and that a rect
 * already read follows later changes. Anchored and local values have y upwards while screen rects
 * have y downwards from the top, so many expected figures are taken from the parent's height.
 * Rects are usually read straight after being set; Frame runs only where the layout pass or a
 * click is part of the test. The last test compares a changed hierarchy with one built anew after
 * an engine reset.
 */
using System.Numerics;
using Kartwheel.Platform.Core;
using Kartwheel.Platform.Hosting;
using Kartwheel.Platform.Mathematics;
using Kartwheel.Platform.UI;
using Kartwheel.Platform.UI.Layout;
using Kartwheel.Platform.UI.Widgets;

namespace Kartwheel.Platform.Tests.UI.Layout;

public sealed class RectTransformTests : UITest
{
    /// <summary>
    /// Compares the four values separately, because scaled sizes such as 200 * 2 / 3 are not exact
    /// in floats. A difference equal to the tolerance already fails.
    /// </summary>
    static void AssertRect(Rect expected, Rect actual, float tolerance = 0.01f)
    {
        Assert.True(MathF.Abs(expected.x - actual.x) < tolerance && MathF.Abs(expected.y - actual.y) < tolerance
            && MathF.Abs(expected.width - actual.width) < tolerance && MathF.Abs(expected.height - actual.height) < tolerance,
            $"expected {expected}, got {actual}");
    }

    [Theory]
    [InlineData(1920, 1080)]
    [InlineData(1280, 720)]
    [InlineData(3840, 2160)]
    [InlineData(1024, 768)]
    [InlineData(2560, 1080)]
    public void Anchored_rects_follow_the_scaled_canvas(int w, int h)
    {
        Screen.SetSize(w, h);
        var canvas = NewCanvas();
        // Averaging the logarithms gives the geometric mean of the two ratios. For 1024 by 768
        // they are 0.533 and 0.711, so s is about 0.616; for 1280 by 720 both are 2 / 3, and so is
        // s.
        var s = MathF.Pow(2f, (MathF.Log2(w / 1920f) + MathF.Log2(h / 1080f)) * 0.5f);
        Assert.Equal(s, canvas.scaleFactor, 4);

        // A panel in the lower right corner, 20 units in from both edges.
        var corner = new SceneObject("corner", typeof(RectTransform)).transform as RectTransform;
        corner!.SetParent(canvas.transform, false);
        // Anchors and pivot share the lower right corner, so the position is the gap between the
        // two corners. The left edge is then 20 + 200 = 220 units from the right side, and the top
        // 100 + 20 = 120 from the bottom.
        corner.anchorMin = corner.anchorMax = new Vector2(1, 0);
        corner.pivot = new Vector2(1, 0);
        corner.anchoredPosition = new Vector2(-20, 20);
        corner.sizeDelta = new Vector2(200, 100);
        AssertRect(new Rect(w - 220 * s, h - 120 * s, 200 * s, 100 * s), corner.GetScreenRect());

        // A stretched panel with a 10 unit margin.
        var fill = new SceneObject("fill", typeof(RectTransform)).transform as RectTransform;
        fill!.SetParent(canvas.transform, false);
        fill.anchorMin = Vector2.Zero;
        fill.anchorMax = Vector2.One;
        // offsetMin is measured from the lower left anchor and offsetMax from the upper right one,
        // so an inward margin is positive in the first and negative in the second.
        fill.offsetMin = new Vector2(10, 10);
        fill.offsetMax = new Vector2(-10, -10);
        AssertRect(new Rect(10 * s, 10 * s, w - 20 * s, h - 20 * s), fill.GetScreenRect());

        // A centred child of the stretched panel, covering its lower half.
        var half = new SceneObject("half", typeof(RectTransform)).transform as RectTransform;
        half!.SetParent(fill, false);
        half.anchorMin = Vector2.Zero;
        half.anchorMax = new Vector2(1, 0.5f);
        // A zero sizeDelta makes the rect exactly the area between its anchors. That is the lower
        // half, which starts at half the height in screen coordinates.
        half.sizeDelta = Vector2.Zero;
        var f = fill.GetScreenRect();
        AssertRect(new Rect(f.x, f.y + f.height / 2, f.width, f.height / 2), half.GetScreenRect());
    }

    /// <summary>
    /// A match of 0 follows the width alone (1280 / 1920) and 1 the height alone (540 / 1080 =
    /// 0.5), whatever the other side does.
    /// </summary>
    [Theory]
    [InlineData(0f, 1920, 1080, 1f)]
    [InlineData(0f, 1280, 1080, 1280f / 1920f)]
    [InlineData(1f, 1280, 1080, 1f)]
    [InlineData(1f, 1920, 540, 0.5f)]
    public void The_scaler_matches_width_height_or_between(float match, int w, int h, float expected)
    {
        Screen.SetSize(w, h);
        var canvas = NewCanvas();
        canvas.matchWidthOrHeight = match;
        Assert.Equal(expected, canvas.scaleFactor, 4);
        // The size in units is pixels divided by scale: 1280 pixels at 2 / 3 are 1920 units, and
        // 1920 pixels at 0.5 are 3840.
        Assert.Equal(new Vector2(w / expected, h / expected).X, canvas.size.X, 2);
    }

    [Fact]
    public void Pivot_and_anchors_give_the_local_rect_and_the_layout_pass_keeps_local_positions()
    {
        var canvas = NewCanvas();
        var panel = Place(canvas.transform, "panel", 100, 50, 400, 200);
        var child = new SceneObject("child", typeof(RectTransform)).transform as RectTransform;
        child!.SetParent(panel, false);
        child.pivot = new Vector2(0.25f, 0.5f);
        child.sizeDelta = new Vector2(40, 20);
        child.anchoredPosition = new Vector2(10, 0);

        // The local rect is measured from the pivot: -0.25 * 40 = -10 and -0.5 * 20 = -10. The
        // panel's pivot is its top left corner, so its own rect reaches down to -200.
        Assert.Equal(new Rect(-10, -10, 40, 20), child.rect);
        Assert.Equal(new Rect(0, -200, 400, 200), panel.rect);
        Frame();
        // The panel's pivot (top left) sits at (100, 1080 - 50) in canvas pixels; the child's at the panel's centre plus 10.
        Assert.Equal(new Vector3(100, 1030, 0), panel.position);
        Assert.Equal(new Vector3(210, -100, 0), child.localPosition);

        // Code that moves the transform moves the anchored position with it.
        child.localPosition = new Vector3(250, -100, 0);
        // The panel's centre is (200, -100) from its pivot, so a local x of 250 is 50 past the
        // anchor.
        Assert.Equal(new Vector2(50, 0), child.anchoredPosition);
        // The panel's pivot plus (200, -100) is its centre, where the child is anchored, so
        // nothing is left over.
        child.position = new Vector3(100 + 200, 1030 - 100, 0);
        Assert.Equal(Vector2.Zero, child.anchoredPosition);
    }

    [Fact]
    public void Edge_insets_sizes_and_offsets()
    {
        var canvas = NewCanvas();
        var parent = Place(canvas.transform, "parent", 0, 0, 300, 200);
        var rt = Place(parent, "rt", 0, 0, 10, 10);

        // Each call settles one axis: x = 300 - 20 - 50 = 230, then y = 200 - 30 - 40 = 130.
        rt.SetInsetAndSizeFromParentEdge(RectEdge.Right, 20, 50);
        rt.SetInsetAndSizeFromParentEdge(RectEdge.Bottom, 30, 40);
        AssertRect(new Rect(230, 130, 50, 40), rt.GetScreenRect());

        rt.anchorMin = new Vector2(0, 0);
        rt.anchorMax = new Vector2(1, 0);
        // The anchors now span the parent's 300 units, so a width of 120 has to be stored as a
        // sizeDelta of 120 - 300 = -180.
        rt.SetSizeWithCurrentAnchors(RectAxis.Horizontal, 120);
        Assert.Equal(120, rt.rect.width, 3);
        Assert.Equal(-180, rt.sizeDelta.X, 3);

        // Both anchors lie on the bottom edge, so y offsets of 5 and 45 give a height of 40 with
        // its top at 200 - 45. The x offsets take 5 off each side of 300.
        rt.offsetMin = new Vector2(5, 5);
        rt.offsetMax = new Vector2(-5, 45);
        Assert.Equal(new Vector2(5, 5), rt.offsetMin);
        Assert.Equal(new Vector2(-5, 45), rt.offsetMax);
        AssertRect(new Rect(5, 200 - 45, 290, 40), rt.GetScreenRect());
    }

    [Fact]
    public void Screen_points_convert_to_local_points_and_back()
    {
        // The scale is 2 / 3 here, so the box is about 133 by 67 pixels on screen, and the
        // conversion has to return to units: its far corner is (200, -100) from the top left
        // pivot.
        Screen.SetSize(1280, 720);
        var canvas = NewCanvas();
        var rt = Place(canvas.transform, "box", 300, 200, 200, 100);
        var r = rt.GetScreenRect();
        Assert.True(rt.ScreenPointToLocal(new Vector2(r.x + r.width, r.y + r.height), out var local));
        Assert.Equal(200, local.X, 2);
        Assert.Equal(-100, local.Y, 2);
        Assert.True(rt.ContainsScreenPoint(r.center));
        Assert.False(rt.ContainsScreenPoint(new Vector2(r.x - 1, r.y)));
    }

    [Fact]
    public void Instantiated_widgets_keep_their_rects_and_rewire_their_events_to_the_copy()
    {
        var canvas = NewCanvas();
        var template = SceneObject.CreateTemplate("row", typeof(RectTransform));
        var rt = (RectTransform)template.transform;
        rt.anchorMin = new Vector2(0, 1);
        rt.anchorMax = new Vector2(1, 1);
        rt.pivot = new Vector2(0.5f, 1);
        // Stretched between anchors, -20 means 20 narrower than the parent: 1900 on a canvas of
        // 1920, centred with 10 on each side.
        rt.sizeDelta = new Vector2(-20, 60);
        rt.anchoredPosition = new Vector2(0, -10);
        template.AddComponent<Image>();
        var button = template.AddComponent<Button>();
        var counter = template.AddComponent<ClickCounter>();
        // Bound by target and method name, so a copy has to point the binding at its own counter.
        // The counts at the end tell the two apart: 1 on the copy and 0 on the template.
        button.onClick.AddBinding(counter, nameof(ClickCounter.Count));

        var copy = EngineObject.Instantiate(template, canvas.transform);
        var crt = (RectTransform)copy.transform;
        Assert.Equal(rt.anchorMin, crt.anchorMin);
        Assert.Equal(rt.sizeDelta, crt.sizeDelta);
        Assert.Equal(rt.anchoredPosition, crt.anchoredPosition);
        Assert.Equal(new Rect(10, 10, 1900, 60), crt.GetScreenRect());

        Frame();
        Click(500, 40);
        Assert.Equal(1, copy.GetComponent<ClickCounter>()!.count);
        Assert.Equal(0, counter.count);
    }

    sealed class ClickCounter : Component
    {
        public int count;
        public void Count() => count++;
    }

    /// <summary>
    /// Each name needs a matching case in Apply. One without a case changes nothing and fails the
    /// last assertion.
    /// </summary>
    public static TheoryData<string> FrameChanges => new()
    {
        "parent resized", "parent moved", "child scaled", "child pivoted", "screen resized", "canvas scale",
        "moved to another parent", "canvas added above", "world object moved",
    };

    /// <summary>A rect's frame is kept between changes; after any change it is what a hierarchy built fresh in that shape gives.</summary>
    [Theory]
    [MemberData(nameof(FrameChanges))]
    public void A_rect_read_before_a_change_reads_as_new_after_it(string change)
    {
        // Hands back the canvas and both panels, so that Apply can make the same change to the
        // kept hierarchy and to the fresh one.
        RectTransform Build(string name, out Canvas canvas, out RectTransform panel, out RectTransform other)
        {
            canvas = NewCanvas(name);
            panel = Place(canvas.transform, "panel", 100, 50, 800, 600);
            other = Place(canvas.transform, "other", 900, 300, 400, 200);
            var child = Place(panel, "child", 20, 30, 200, 100);
            // From the parent's middle, so that every change of the parent shows.
            child.anchorMin = child.anchorMax = new Vector2(0.5f, 0.5f);
            return child;
        }
        void Apply(string what, Canvas canvas, RectTransform panel, RectTransform other, RectTransform child, Transform world)
        {
            switch (what)
            {
                case "parent resized": panel.sizeDelta = new Vector2(500, 400); break;
                case "parent moved": panel.anchoredPosition = new Vector2(300, -200); break;
                case "child scaled": child.localScale = new Vector3(2f, 0.5f, 1f); break;
                case "child pivoted": child.pivot = new Vector2(0.5f, 0.5f); break;
                case "screen resized": Screen.SetSize(1280, 720); break;
                case "canvas scale": canvas.scaleMode = CanvasScaleMode.ConstantPixelSize; canvas.constantScaleFactor = 1.5f; break;
                // Keeping the local values means the child is now placed from the middle of other,
                // so its world rect must move.
                case "moved to another parent": child.SetParent(other, false); break;
                case "canvas added above":
                    var holder = new SceneObject("holder", typeof(RectTransform));
                    holder.AddComponent<Canvas>();
                    canvas.transform.SetParent(holder.transform, false);
                    break;
                // No rect hangs below this object, so it is the one case where the rect must stay
                // the same.
                case "world object moved": world.position += new Vector3(5f, 0f, 0f); break;
            }
        }
        var world = new SceneObject("world").transform;
        var child = Build("kept", out var canvas, out var panel, out var other);
        // This read comes before the change on purpose: it gets the frame worked out, so an
        // outdated one would show up in the read after Apply.
        var before = child.GetWorldRect();
        Assert.Equal(before, child.GetWorldRect());
        Apply(change, canvas, panel, other, child, world);
        var after = child.GetWorldRect();

        // The same shape built after the change, its frames never worked out before.
        Screen.SetSize(1920, 1080);
        Engine.Reset();
        // The resize case sets the size again inside Apply, so both hierarchies are built at 1920
        // by 1080 and go through the same steps.
        Screen.SetSize(1920, 1080);
        world = new SceneObject("world").transform;
        var twin = Build("fresh", out var freshCanvas, out var freshPanel, out var freshOther);
        Apply(change, freshCanvas, freshPanel, freshOther, twin, world);
        Assert.Equal(twin.GetWorldRect(), after);
        // Guards against a change that has no effect, for which the comparison with the twin would
        // pass without proving anything.
        if (change != "world object moved") Assert.NotEqual(before, after);
    }
}
