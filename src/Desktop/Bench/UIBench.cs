/*
 * Measures the processor time and memory the UI takes per frame, without a window. Build makes two
 * canvases, a menu and a HUD above it, and Step moves the mouse and runs one whole host frame. Run
 * steps until things are warm, times a long stretch in which no text is changed, then a shorter
 * one in which the timer label changes each frame, so the two sets of rows show what a text change
 * adds.
 */
using System.Diagnostics;
using System.Numerics;
using Kartwheel.Platform.Core;
using Kartwheel.Platform.Hosting;
using Kartwheel.Platform.UI;
using Kartwheel.Platform.UI.Layout;
using Kartwheel.Platform.UI.Text;
using Kartwheel.Platform.UI.Widgets;

namespace Kartwheel.Desktop.Bench;

/// <summary>
/// The UI's share of a frame: a race HUD (standings of 8, timer, laps, health bar, joystick,
/// buttons) over a settings panel with sliders, a text field and a scrolling room list of 20,
/// about 120 objects, while the mouse circles over it. Both passes run each frame (input and
/// layout with the draw list).
/// </summary>
public static class UIBench
{
    public static void Run(TextWriter output)
    {
        Engine.Reset();
        Screen.SetSize(1280, 720);
        var host = new HeadlessHost();
        var labels = Build();
        var objects = CountObjects();
        var angle = 0f;
        // One frame with the mouse moved along an ellipse about the window's centre, x from 140 to
        // 1140 and y from 60 to 660, so it stays inside 1280 x 720. At 0.05 radians a step, a
        // round takes about 126 frames and passes over different widgets.
        void Step()
        {
            angle += 0.05f;
            host.Input.MoveMouse(new Vector2(640 + MathF.Cos(angle) * 500, 360 + MathF.Sin(angle) * 300));
            host.Frame();
        }
        // Untimed, so that first-use costs stay out of the steady figures.
        for (var i = 0; i < 3_000; i++) Step();

        const int frames = 20_000;
        var sw = new Stopwatch();
        var alloc = GC.GetAllocatedBytesForCurrentThread();
        sw.Start();
        for (var i = 0; i < frames; i++) Step();
        sw.Stop();
        var bytes = GC.GetAllocatedBytesForCurrentThread() - alloc;
        // Milliseconds times 1000 over the frame count: 2,000 ms for 20,000 frames would be 100
        // us.
        BenchRunner.Row(output, $"UI frame, HUD + menu ({objects} objects)", sw.Elapsed.TotalMilliseconds * 1000 / frames, "us/frame");
        BenchRunner.Row(output, "UI bytes allocated per steady frame", (double)bytes / frames, "B/frame (budget 0)");
        // The size of the draw list after the last timed frame, not an average.
        BenchRunner.Row(output, "UI draw commands per frame", UIDrawList.Current.Count, "commands");

        // A label whose text changes every frame (the race timer changes once a second).
        const int changes = 2_000;
        alloc = GC.GetAllocatedBytesForCurrentThread();
        sw.Restart();
        for (var i = 0; i < changes; i++)
        {
            // Alternating two literals makes the text differ from the previous frame's each time,
            // while the assignment creates no string of its own that would spoil the bytes figure.
            labels.timer.text = i % 2 == 0 ? "00:01:25" : "00:01:26";
            Step();
        }
        sw.Stop();
        bytes = GC.GetAllocatedBytesForCurrentThread() - alloc;
        BenchRunner.Row(output, "UI frame with the timer text changed", sw.Elapsed.TotalMilliseconds * 1000 / changes, "us/frame");
        BenchRunner.Row(output, "UI bytes per frame with the timer text changed", (double)bytes / changes, "B/frame");
        Screen.SetSize(1920, 1080);
        Engine.Reset();
    }

    /// <summary>
    /// Hands Run the label it has to change; Build fills it in before returning.
    /// </summary>
    sealed class Labels
    {
        public TextLabel timer = null!;
    }

    /// <summary>
    /// Sums the trees under the canvases, the canvas objects included. Build itself makes 72
    /// objects for the menu and 46 for the HUD, 118 together. A canvas nested in another would be
    /// counted twice, so Build keeps its two side by side.
    /// </summary>
    static int CountObjects()
    {
        var n = 0;
        foreach (var c in Canvas.allCanvases) n += Count(c.transform);
        return n;
    }

    /// <summary>
    /// Counts the object itself plus its descendants, so a leaf gives 1.
    /// </summary>
    static int Count(Transform t)
    {
        var n = 1;
        for (var i = 0; i < t.childCount; i++) n += Count(t.GetChild(i));
        return n;
    }

    /// <summary>
    /// Makes a child placed by its top left corner, with y growing downwards from the parent's top
    /// edge. Anchored positions grow upwards, hence the sign change: x 40, y 300 becomes (40,
    /// -300).
    /// </summary>
    static RectTransform Rect(Transform parent, string name, float x, float y, float w, float h)
    {
        var go = new SceneObject(name, typeof(RectTransform));
        var rt = (RectTransform)go.transform;
        rt.SetParent(parent, false);
        rt.anchorMin = rt.anchorMax = rt.pivot = new Vector2(0, 1);
        rt.sizeDelta = new Vector2(w, h);
        rt.anchoredPosition = new Vector2(x, -y);
        return rt;
    }

    static TextLabel Label(Transform parent, string name, string text, float x, float y, float w, float h)
    {
        var l = Rect(parent, name, x, y, w, h).gameObject.AddComponent<TextLabel>();
        l.text = text;
        l.fontSize = 28;
        // Keeps the text from catching the pointer in place of the button or field it lies on.
        l.raycastTarget = false;
        return l;
    }

    static Button Button(Transform parent, string name, string text, float x, float y, float w, float h)
    {
        var rt = Rect(parent, name, x, y, w, h);
        rt.gameObject.AddComponent<Image>();
        var b = rt.gameObject.AddComponent<Button>();
        Label(rt, "label", text, 0, 0, w, h).alignment = TextAnchor.MiddleCenter;
        return b;
    }

    /// <summary>
    /// Builds both canvases with fixed names, texts and sizes, so that runs can be compared.
    /// Positions are meant for an area 1920 units wide, as the top bar shows.
    /// </summary>
    static Labels Build()
    {
        var labels = new Labels();
        var menu = new SceneObject("Menu", typeof(RectTransform)).AddComponent<Canvas>();
        var panel = Rect(menu.transform, "settings", 500, 150, 900, 800);
        panel.gameObject.AddComponent<Image>();
        for (var i = 0; i < 3; i++)
        {
            var s = Rect(panel, "slider" + i, 40, 40 + i * 80, 400, 40).gameObject.AddComponent<Slider>();
            s.gameObject.AddComponent<Image>();
            var fill = Rect(s.transform, "fill", 0, 0, 0, 40);
            // Replaces the top left anchors set by Rect, so the fill spans the left half of the
            // slider's width.
            fill.anchorMin = Vector2.Zero;
            fill.anchorMax = new Vector2(0.5f, 1);
            fill.gameObject.AddComponent<Image>();
            s.fillRect = fill;
            s.minValue = -80;
            s.maxValue = 0;
            // On the range from -80 to 0 this is (-10 + 80) / 80 = 0.875 of the way.
            s.value = -10;
        }
        var field = Rect(panel, "name", 40, 300, 400, 60).gameObject.AddComponent<InputField>();
        field.gameObject.AddComponent<Image>();
        field.textComponent = Label(field.transform, "text", "Player", 10, 10, 380, 40);
        var view = Rect(panel, "rooms", 480, 40, 380, 700);
        view.gameObject.AddComponent<Image>();
        view.gameObject.AddComponent<RectMask>();
        var scroll = view.gameObject.AddComponent<ScrollRect>();
        var content = Rect(view, "content", 0, 0, 380, 10);
        content.gameObject.AddComponent<VerticalLayoutGroup>().spacing = 4;
        // The fitter takes over the height, so the 10 given above is just a start. Twenty rows of
        // 60 with gaps of 4 come to 1,276 units against a view of 700, which leaves something to
        // clip and scroll.
        content.gameObject.AddComponent<ContentSizeFitter>().verticalFit = FitMode.PreferredSize;
        scroll.content = content;
        for (var i = 0; i < 20; i++)
        {
            var row = Button(content, "room" + i, "ROOM " + i, 0, 0, 380, 60);
            Label(row.transform, "players", "3/8", 300, 0, 80, 60);
        }

        var hud = new SceneObject("HUD", typeof(RectTransform)).AddComponent<Canvas>();
        // Draws the HUD over the menu.
        hud.sortingOrder = 1;
        var bar = Rect(hud.transform, "top", 0, 0, 1920, 80);
        var h = bar.gameObject.AddComponent<HorizontalLayoutGroup>();
        h.spacing = 20;
        h.padding = new RectOffset(20, 20, 10, 10);
        // The zero positions here and in the next two labels do not matter, as the layout group
        // places its children.
        labels.timer = Label(bar, "timer", "00:00:01", 0, 0, 300, 60);
        Label(bar, "laps", "1/3", 0, 0, 200, 60);
        Label(bar, "rank", "<color=yellow>1</color>/8", 0, 0, 200, 60);
        var standings = Rect(hud.transform, "standings", 20, 120, 400, 500);
        standings.gameObject.AddComponent<VerticalLayoutGroup>().spacing = 4;
        for (var i = 0; i < 8; i++)
        {
            var row = Rect(standings, "row" + i, 0, 0, 400, 56);
            row.gameObject.AddComponent<Image>().raycastTarget = false;
            Label(row, "place", (i + 1).ToString(), 10, 8, 40, 40);
            Label(row, "name", "Driver " + i, 60, 8, 240, 40);
            // Starting at 10 keeps the seconds at two digits without padding: 00:01:10 to
            // 00:01:17.
            Label(row, "time", "00:01:" + (10 + i), 300, 8, 100, 40);
        }
        var health = Rect(hud.transform, "health", 1500, 120, 400, 40).gameObject.AddComponent<Image>();
        health.type = ImageType.Filled;
        health.fillAmount = 0.8f;
        var joystick = Rect(hud.transform, "joystick", 80, 760, 240, 240).gameObject.AddComponent<Joystick>();
        joystick.gameObject.AddComponent<Image>();
        var knob = Rect(joystick.transform, "handle", 0, 0, 100, 100);
        // Moves anchors and pivot from the corner to the middle, so that the position (0, 0)
        // centres the knob in the joystick.
        knob.anchorMin = knob.anchorMax = knob.pivot = new Vector2(0.5f, 0.5f);
        knob.gameObject.AddComponent<Image>().raycastTarget = false;
        var drift = Rect(hud.transform, "drift", 1600, 800, 200, 200).gameObject.AddComponent<HoldButtonBase>();
        drift.gameObject.AddComponent<Image>();
        Button(hud.transform, "item", "ITEM", 1350, 850, 180, 150);
        Button(hud.transform, "view", "VIEW", 1700, 600, 150, 100);
        return labels;
    }
}
