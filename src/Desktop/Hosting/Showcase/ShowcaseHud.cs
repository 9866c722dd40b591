/*
 * Builds the showcase's on-screen display in code and animates it. Build creates the canvas, adds
 * this component to it, then hangs the title, hints, standings, gauges and minimap picture below,
 * storing the parts that move in the public fields. Update then drives those fields from Time.time
 * alone, so no animation state is kept between frames. Label and Rect create the child objects,
 * while Place and Fill set where they sit. Positions are in canvas units with y up, so offsets
 * from a top edge are negative.
 */
using System.Numerics;
using Kartwheel.Platform.Core;
using Kartwheel.Platform.Mathematics;
using Kartwheel.Platform.Rendering;
using Kartwheel.Platform.UI;
using Kartwheel.Platform.UI.Layout;
using Kartwheel.Platform.UI.Text;
using Kartwheel.Platform.UI.Widgets;

namespace Kartwheel.Desktop.Hosting.Showcase;

/// <summary>
/// The built-in scene's screen: a title, a race-style panel (a masked, scrolling standings
/// list, a filled boost bar, a radial turbo gauge) and the minimap picture, all on one canvas
/// scaled from 1920 x 1080. It keeps the fills and the list moving so every draw path shows.
/// </summary>
public sealed class ShowcaseHud : Component
{
    /// <summary>
    /// The list's content height and row count both follow from this array's length.
    /// </summary>
    static readonly string[] drivers = { "Bolt", "Maple", "Marlow", "Nova", "Pepper", "Rusty", "Tundra", "Zuzu" };

    /// <summary>
    /// The moving parts, set by Build. Update skips those that are null, because the component
    /// exists before its widgets do.
    /// </summary>
    public Image? boostBar;
    public Image? turbo;
    public RectTransform? listContent;
    public CanvasGroup? hints;

    protected override void Update()
    {
        var t = Time.time;
        // Swings between 0.1 and 1 about every 7 seconds, so the bar never empties completely.
        if (boostBar != null) boostBar.fillAmount = 0.55f + 0.45f * MathF.Sin(t * 0.9f);
        // Sweeps from empty to full every 4 seconds, then drops back: at t = 5 it is 1.25 % 1 =
        // 0.25.
        if (turbo != null) turbo.fillAmount = t * 0.25f % 1f;
        // Moves the list up by 0 to 160 units, which is four 40-unit rows, and back in about 12.6
        // seconds. At t = 0 it stands halfway, at 80.
        if (listContent != null) listContent.anchoredPosition = new Vector2(0, 40f * (0.5f + 0.5f * MathF.Sin(t * 0.5f)) * 4f);
        // Fades in as the time goes from 0 to 1.25 seconds, then stays at full strength.
        if (hints != null) hints.alpha = Math.Clamp(t * 0.8f, 0f, 1f);
    }

    /// <summary>
    /// Creates the whole tree and returns the component that animates it. The caller supplies the
    /// texture its minimap camera draws into, so that texture has to exist first.
    /// </summary>
    public static ShowcaseHud Build(RenderTexture minimap, string title)
    {
        var canvasObj = new SceneObject("Canvas", typeof(RectTransform));
        canvasObj.AddComponent<Canvas>();
        var root = canvasObj.transform;
        var hud = canvasObj.AddComponent<ShowcaseHud>();

        // Title with a soft drop shadow.
        var shadow = Label(root, "Title shadow", title, 110f, new Color(0.08f, 0.12f, 0.25f, 0.45f), TextAnchor.UpperCenter);
        // Five units right of and below the title placed next, with the same size and text, so the
        // two line up as a shadow.
        Place(shadow.rectTransform, new Vector2(0.5f, 1f), new Vector2(5, -43), new Vector2(1200, 140));
        var titleLabel = Label(root, "Title", title, 110f, Color.white, TextAnchor.UpperCenter);
        Place(titleLabel.rectTransform, new Vector2(0.5f, 1f), new Vector2(0, -38), new Vector2(1200, 140));

        var hintObj = new SceneObject("Hints", typeof(RectTransform));
        hintObj.transform.SetParent(root, false);
        Place((RectTransform)hintObj.transform, new Vector2(0.5f, 1f), new Vector2(0, -170), new Vector2(1400, 50));
        // The group sits on the parent object, so fading it fades the label inside. It starts at 0
        // so that the hint does not flash up before the first Update.
        hud.hints = hintObj.AddComponent<CanvasGroup>();
        hud.hints.alpha = 0f;
        var hint = Label(hintObj.transform, "Hint", "F11 fullscreen  ·  F12 screenshot  ·  F3 figures", 34f, new Color(1f, 1f, 1f, 0.9f), TextAnchor.UpperCenter);
        Fill(hint.rectTransform);

        // Standings panel, top left: a clipped list that scrolls.
        var panel = Rect(root, "Standings", new Vector2(0f, 1f), new Vector2(40, -40), new Vector2(330, 370));
        panel.gameObject.AddComponent<Image>().color = new Color(0.05f, 0.08f, 0.16f, 0.55f);
        var header = Label(panel, "Header", "<color=#FFD23F>STANDINGS</color>", 30f, Color.white, TextAnchor.UpperLeft);
        Place(header.rectTransform, new Vector2(0f, 1f), new Vector2(20, -14), new Vector2(300, 40));
        // Starts 60 units down to clear the header. With a height of 300 it ends 10 units above
        // the bottom of the 370-unit panel.
        var viewport = Rect(panel, "Viewport", new Vector2(0f, 1f), new Vector2(10, -60), new Vector2(310, 300));
        // The mask belongs on this fixed parent and not on the content, which moves: rows are cut
        // off where they leave the viewport.
        viewport.gameObject.AddComponent<RectMask>();
        // Eight names make 320 units, slightly taller than the 300-unit viewport.
        var content = Rect(viewport, "Content", new Vector2(0f, 1f), Vector2.Zero, new Vector2(310, 40 * drivers.Length));
        hud.listContent = content;
        for (var i = 0; i < drivers.Length; i++)
        {
            // Rows are 40 units apart but 38 tall, leaving a 2-unit gap between them.
            var row = Rect(content, "Row" + i, new Vector2(0f, 1f), new Vector2(0, -40 * i), new Vector2(310, 38));
            row.gameObject.AddComponent<Image>().color = i % 2 == 0 ? new Color(1f, 1f, 1f, 0.08f) : new Color(1f, 1f, 1f, 0.02f);
            // The tag colours only the number and its dot, green for first place; the name keeps
            // the label's own colour.
            var place = i == 0 ? "<color=#7CFC00>" : "<color=#FFFFFF>";
            var text = Label(row, "Name", $"{place}{i + 1}.</color>  {drivers[i]}", 28f, new Color(0.92f, 0.95f, 1f), TextAnchor.MiddleLeft);
            Place(text.rectTransform, new Vector2(0f, 1f), new Vector2(12, 0), new Vector2(290, 38));
        }

        // Boost bar and turbo gauge, bottom left.
        var barBack = Rect(root, "Boost", new Vector2(0f, 0f), new Vector2(40, 110), new Vector2(420, 34));
        barBack.gameObject.AddComponent<Image>().color = new Color(0.05f, 0.08f, 0.16f, 0.6f);
        // Inset by 4 units on each side: 420 x 34 becomes 412 x 26, so the backing shows as a
        // border.
        var bar = Rect(barBack, "Fill", new Vector2(0f, 1f), new Vector2(4, -4), new Vector2(412, 26));
        hud.boostBar = bar.gameObject.AddComponent<Image>();
        hud.boostBar.color = new Color(1f, 0.6f, 0.1f);
        // The filled type is what lets the fillAmount set in Update show.
        hud.boostBar.type = ImageType.Filled;
        hud.boostBar.fillMethod = FillMethod.Horizontal;
        var boostLabel = Label(root, "Boost label", "BOOST", 28f, Color.white, TextAnchor.LowerLeft);
        Place(boostLabel.rectTransform, new Vector2(0f, 0f), new Vector2(42, 150), new Vector2(300, 40));

        var gaugeBack = Rect(root, "Turbo", new Vector2(0f, 0f), new Vector2(480, 40), new Vector2(120, 120));
        gaugeBack.gameObject.AddComponent<Image>().color = new Color(0.05f, 0.08f, 0.16f, 0.6f);
        var gauge = Rect(gaugeBack, "Gauge", new Vector2(0f, 1f), new Vector2(10, -10), new Vector2(100, 100));
        hud.turbo = gauge.gameObject.AddComponent<Image>();
        hud.turbo.color = new Color(0.3f, 0.8f, 1f);
        hud.turbo.type = ImageType.Filled;
        hud.turbo.fillMethod = FillMethod.Radial360;
        hud.turbo.fillOrigin = 2;

        var lap = Label(root, "Lap", "LAP <color=#FFD23F>1</color>/3", 44f, Color.white, TextAnchor.LowerLeft);
        Place(lap.rectTransform, new Vector2(0f, 0f), new Vector2(42, 40), new Vector2(420, 60));

        // The minimap camera's picture in a frame, bottom right.
        var frame = Rect(root, "Minimap", new Vector2(1f, 0f), new Vector2(-40, 40), new Vector2(300, 300));
        frame.gameObject.AddComponent<Image>().color = new Color(1f, 1f, 1f, 0.8f);
        // 290 inside 300 leaves a 5-unit pale border all round.
        var picture = Rect(frame, "Picture", new Vector2(0f, 1f), new Vector2(5, -5), new Vector2(290, 290));
        // Holds the camera's own target rather than a still picture, so the map changes as that
        // camera draws.
        picture.gameObject.AddComponent<RawImage>().renderTexture = minimap;
        return hud;
    }

    /// <summary>
    /// Creates the text object under its parent but does not position it; callers follow up with
    /// Place or Fill.
    /// </summary>
    static TextLabel Label(Transform parent, string name, string text, float size, Color color, TextAnchor anchor)
    {
        var go = new SceneObject(name, typeof(RectTransform));
        go.transform.SetParent(parent, false);
        var label = go.AddComponent<TextLabel>();
        label.text = text;
        label.fontSize = size;
        label.color = color;
        label.alignment = anchor;
        label.wordWrap = false;
        label.raycastTarget = false;
        return label;
    }

    static RectTransform Rect(Transform parent, string name, Vector2 anchor, Vector2 position, Vector2 size)
    {
        // Naming RectTransform at creation is what makes the cast below valid.
        var go = new SceneObject(name, typeof(RectTransform));
        go.transform.SetParent(parent, false);
        var rt = (RectTransform)go.transform;
        Place(rt, anchor, position, size);
        return rt;
    }

    /// <summary>Anchors and pivots at one point of the parent, offset by position (canvas units, y up).</summary>
    static void Place(RectTransform rt, Vector2 anchor, Vector2 position, Vector2 size)
    {
        // Anchor and pivot coincide, so position is the gap between matching corners. With (1, 0)
        // and (-40, 40), the minimap's lower right corner lies 40 units in from the screen's.
        rt.anchorMin = rt.anchorMax = anchor;
        rt.pivot = anchor;
        rt.sizeDelta = size;
        rt.anchoredPosition = position;
    }

    /// <summary>
    /// Stretches to the parent: the anchors take opposite corners, and a zero sizeDelta adds
    /// nothing to that area.
    /// </summary>
    static void Fill(RectTransform rt)
    {
        rt.anchorMin = Vector2.Zero;
        rt.anchorMax = Vector2.One;
        rt.sizeDelta = Vector2.Zero;
        rt.anchoredPosition = Vector2.Zero;
    }
}
