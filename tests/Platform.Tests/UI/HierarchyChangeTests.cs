using System.Numerics;
using Kartwheel.Platform.Core;
using Kartwheel.Platform.Mathematics;
using Kartwheel.Platform.UI;
using Kartwheel.Platform.UI.Events;
using Kartwheel.Platform.UI.Layout;
using Kartwheel.Platform.UI.Widgets;

namespace Kartwheel.Platform.Tests.UI;

/// <summary>The layout pass keeps what it gathered from a canvas until the hierarchy below changes: every kind of change shows at the next frame.</summary>
public sealed class HierarchyChangeTests : UITest
{
    sealed class Presses : Component, IPointerDownHandler
    {
        public static readonly List<string> log = new();
        public void OnPointerDown(PointerEventData e) => log.Add(name);
    }

    static Image Target(Transform parent, string name, float x, float y, float w, float h)
    {
        var img = Add<Image>(parent, name, x, y, w, h);
        img.gameObject.AddComponent<Presses>();
        return img;
    }

    public static TheoryData<string> BetweenFrames => new()
    {
        "group lets the pointer through", "not a pointer target", "moved away", "made smaller", "switched off",
        "image disabled", "canvas sent below", "screen resized", "destroyed",
    };

    /// <summary>
    /// Code that runs between two frames (a test, the host, a menu driver) and changes what lies
    /// under the pointer: the press of the next frame goes to what is there now, though the
    /// frame's input pass may reuse the previous frame's closing pass when nothing changed.
    /// </summary>
    [Theory]
    [MemberData(nameof(BetweenFrames))]
    public void A_change_made_between_frames_decides_the_next_press(string change)
    {
        Presses.log.Clear();
        var back = NewCanvas("back");
        var front = NewCanvas("front", 1);
        Target(back.transform, "under", 0, 0, 400, 400);
        var over = Target(front.transform, "over", 0, 0, 200, 200);
        MoveMouse(100, 100);
        Frame();
        Frame();
        switch (change)
        {
            case "group lets the pointer through": over.gameObject.AddComponent<CanvasGroup>(); Frame(); over.GetComponent<CanvasGroup>()!.blocksRaycasts = false; break;
            case "not a pointer target": over.raycastTarget = false; break;
            case "moved away": over.rectTransform.anchoredPosition = new Vector2(1000, -1000); break;
            case "made smaller": over.rectTransform.sizeDelta = new Vector2(50, 50); break;
            case "switched off": over.gameObject.SetActive(false); break;
            case "image disabled": over.enabled = false; break;
            case "canvas sent below": front.sortingOrder = -1; break;
            case "screen resized": Kartwheel.Platform.Hosting.Screen.SetSize(960, 540); break;
            case "destroyed": EngineObject.DestroyImmediate(over.gameObject); break;
        }
        Press(150, 150);
        Assert.Equal(new[] { "under" }, Presses.log);
    }

    sealed class ChangeInUpdate : Component
    {
        public Action? change;
        protected internal override void Update()
        {
            change?.Invoke();
            change = null;
        }
    }

    /// <summary>
    /// Unwatched, the closing pass keeps the last one's while nothing it reads changed; a change
    /// made inside a frame (by a component's Update) still shows in that frame's pointer targets,
    /// and a world object moving every frame does not keep the pass from being kept or redone.
    /// </summary>
    [Theory]
    [MemberData(nameof(BetweenFrames))]
    public void Unwatched_a_change_made_in_a_frame_shows_in_its_pointer_targets(string change)
    {
        var back = NewCanvas("back");
        var front = NewCanvas("front", 1);
        var under = Target(back.transform, "under", 0, 0, 400, 400);
        var over = Target(front.transform, "over", 0, 0, 200, 200);
        var group = over.gameObject.AddComponent<CanvasGroup>();
        var world = new SceneObject("world");
        var changer = world.AddComponent<ChangeInUpdate>();
        Kartwheel.Platform.Hosting.Screen.watched = false;
        for (var i = 0; i < 3; i++)
        {
            world.transform.position += Vector3.UnitX;
            Frame();
            Assert.Same(over, Hit(150, 150));
        }
        changer.change = change switch
        {
            "group lets the pointer through" => () => group.blocksRaycasts = false,
            "not a pointer target" => () => over.raycastTarget = false,
            "moved away" => () => over.rectTransform.anchoredPosition = new Vector2(1000, -1000),
            "made smaller" => () => over.rectTransform.sizeDelta = new Vector2(50, 50),
            "switched off" => () => over.gameObject.SetActive(false),
            "image disabled" => () => over.enabled = false,
            "canvas sent below" => () => front.sortingOrder = -1,
            "screen resized" => () => Kartwheel.Platform.Hosting.Screen.SetSize(960, 540),
            _ => () => EngineObject.DestroyImmediate(over.gameObject),
        };
        Frame();
        Assert.Same(under, Hit(150, 150));
        world.transform.position += Vector3.UnitX;
        Frame();
        Assert.Same(under, Hit(150, 150));
        Kartwheel.Platform.Hosting.Screen.watched = true;
    }

    [Fact]
    public void With_nothing_changed_the_press_goes_to_the_same_target_frame_after_frame()
    {
        Presses.log.Clear();
        var canvas = NewCanvas();
        Target(canvas.transform, "only", 0, 0, 200, 200);
        MoveMouse(100, 100);
        for (var i = 0; i < 3; i++) Frame();
        Press(100, 100);
        Release(100, 100);
        Press(100, 100);
        Assert.Equal(new[] { "only", "only" }, Presses.log);
    }

    [Fact]
    public void Unwatched_frames_build_no_draw_commands_but_keep_layout_and_pointer_targets()
    {
        var canvas = NewCanvas();
        var panel = Place(canvas.transform, "panel", 0, 0, 400, 400);
        var image = Add<Image>(panel, "image", 100, 100, 100, 100);
        Kartwheel.Platform.Hosting.Screen.watched = false;
        Frame();
        Assert.Equal(0, UIDrawList.Current.Count);
        Assert.Same(image, Hit(150, 150));
        image.rectTransform.anchoredPosition = new Vector2(300, -300);
        Frame();
        Assert.Same(image, Hit(350, 350));
        Assert.Equal(new Vector3(300, -300, 0), image.transform.localPosition);
        Kartwheel.Platform.Hosting.Screen.watched = true;
        Frame();
        Assert.Equal(1, Drawn(image));
    }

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
