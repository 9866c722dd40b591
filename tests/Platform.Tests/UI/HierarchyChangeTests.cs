using System.Numerics;
using Kartwheel.Platform.Core;
using Kartwheel.Platform.Mathematics;
using Kartwheel.Platform.UI;

namespace Kartwheel.Platform.Tests.UI;

/// <summary>The layout pass keeps what it gathered from a canvas until the hierarchy below changes: every kind of change shows at the next frame.</summary>
public sealed class HierarchyChangeTests : UITest
{
    static Graphic? Hit(float x, float y) => EventSystem.Raycast(new Vector2(x, y)).graphic;

    static int Drawn(Component source)
    {
        var n = 0;
        foreach (var c in UIDrawList.Current.Commands)
            if (c.source == source) n++;
        return n;
    }

    [Fact]
    public void Children_and_components_added_moved_or_removed_after_a_frame_show_at_the_next()
    {
        var canvas = NewCanvas();
        var panel = Place(canvas.transform, "panel", 0, 0, 400, 400);
        var back = panel.gameObject.AddComponent<Image>();
        Frame();
        Assert.Same(back, Hit(50, 50));

        // A child added under a rect that was already walked.
        var front = Add<Image>(panel, "front", 0, 0, 100, 100);
        Frame();
        Assert.Same(front, Hit(50, 50));
        Assert.Equal(1, Drawn(front));

        // Sent to the back of its siblings: still above its parent's own graphic.
        var other = Add<Image>(panel, "other", 0, 0, 100, 100);
        Frame();
        Assert.Same(other, Hit(50, 50));
        other.transform.SetAsFirstSibling();
        Frame();
        Assert.Same(front, Hit(50, 50));

        // A graphic put on an object that had none.
        var bare = Place(panel, "bare", 200, 200, 100, 100);
        Frame();
        Assert.Same(back, Hit(250, 250));
        var late = bare.gameObject.AddComponent<Image>();
        Frame();
        Assert.Same(late, Hit(250, 250));

        // A component destroyed, then a whole object.
        EngineObject.Destroy(late);
        Frame();
        Frame();
        Assert.Same(back, Hit(250, 250));
        EngineObject.DestroyImmediate(front.gameObject);
        Frame();
        Assert.Same(other, Hit(50, 50));
        Assert.Equal(0, Drawn(front));
    }

    [Fact]
    public void A_subtree_moved_between_canvases_or_copied_in_is_walked_where_it_now_is()
    {
        var left = NewCanvas("left");
        var right = NewCanvas("right", 1);
        var holder = Place(left.transform, "holder", 0, 0, 300, 300);
        var deep = Add<Image>(Place(holder, "inner", 0, 0, 300, 300), "deep", 10, 10, 50, 50);
        Frame();
        Assert.Same(deep, Hit(20, 20));

        // Deep below the rect that moves: both canvases notice.
        var mover = Place(right.transform, "mover", 500, 0, 300, 300);
        Frame();
        holder.SetParent(mover, false);
        Frame();
        Assert.Null(Hit(20, 20));
        Assert.Same(deep, Hit(520, 20));

        // A copy made under a canvas, and a plain group enabled in between.
        var template = SceneObject.CreateTemplate("row", typeof(RectTransform));
        var rt = (RectTransform)template.transform;
        rt.anchorMin = rt.anchorMax = rt.pivot = new Vector2(0, 1);
        rt.sizeDelta = new Vector2(100, 100);
        rt.anchoredPosition = new Vector2(1000, -500);
        template.AddComponent<Image>().color = Color.red;
        var copy = EngineObject.Instantiate(template, left.transform, false);
        Frame();
        var hit = Hit(1050, 550);
        Assert.NotNull(hit);
        Assert.Same(copy, hit!.gameObject);
        var group = copy.AddComponent<CanvasGroup>();
        group.alpha = 0.5f;
        Frame();
        var image = copy.GetComponent<Image>();
        var alpha = -1f;
        foreach (var c in UIDrawList.Current.Commands)
            if (c.source == image) alpha = c.color.a;
        Assert.Equal(0.5f, alpha, 3);
    }
}
