using System.Numerics;
using Kartwheel.Platform.Core;
using Kartwheel.Platform.Mathematics;
using Kartwheel.Platform.Rendering;
using Kartwheel.Platform.UI.Layout;
using Kartwheel.Platform.UI.Text;
using Kartwheel.Platform.UI.Widgets;
using PlatformImage = Kartwheel.Platform.UI.Widgets.Image;

namespace Kartwheel.Game.UI.Widgets;

/// <summary>
/// Small helpers that make the HUD's and menus' widgets in one line each: rects placed from a
/// corner of their parent, panels with shadow and rim, labels with a drop shadow, round buttons
/// and rows of key caps. Units are canvas units of the 1920 x 1080 reference.
/// </summary>
internal static class HudKit
{
    public static readonly Color PanelColor = new(0.06f, 0.08f, 0.17f, 0.84f);
    public static readonly Color RimColor = new(1f, 1f, 1f, 0.22f);
    public static readonly Color TextColor = Color.white;
    public static readonly Color SoftText = new(0.78f, 0.84f, 1f, 1f);
    public static readonly Color Yellow = new(1f, 0.82f, 0.12f, 1f);
    public static readonly Color Orange = new(1f, 0.5f, 0.12f, 1f);
    public static readonly Color Cyan = new(0.25f, 0.86f, 1f, 1f);
    public static readonly Color Green = new(0.3f, 0.92f, 0.42f, 1f);
    public static readonly Color Red = new(1f, 0.24f, 0.3f, 1f);
    public static readonly Color Blue = new(0.2f, 0.52f, 1f, 1f);
    public static readonly Color Purple = new(0.62f, 0.38f, 1f, 1f);
    public static readonly Color KeyCap = new(0.96f, 0.97f, 1f, 0.95f);
    public static readonly Color KeyText = new(0.08f, 0.1f, 0.2f, 1f);

    /// <summary>A new UI object under a parent.</summary>
    public static RectTransform Rect(Transform parent, string name)
    {
        var go = new SceneObject(name, typeof(RectTransform));
        var rt = (RectTransform)go.transform;
        rt.SetParent(parent, false);
        return rt;
    }

    /// <summary>
    /// A rect of the given size whose <paramref name="corner"/> (0..1 on each axis, y up, so
    /// (0, 1) is the top left) sits at <paramref name="offset"/> from the same corner of the parent.
    /// </summary>
    public static RectTransform Place(Transform parent, string name, Vector2 corner, Vector2 offset, Vector2 size)
    {
        var rt = Rect(parent, name);
        rt.anchorMin = rt.anchorMax = corner;
        rt.pivot = corner;
        rt.sizeDelta = size;
        rt.anchoredPosition = offset;
        return rt;
    }

    /// <summary>Stretches over the parent, inset by a margin on every side.</summary>
    public static RectTransform Fill(Transform parent, string name, float inset = 0f)
    {
        var rt = Rect(parent, name);
        rt.FillParent();
        rt.offsetMin = new Vector2(inset, inset);
        rt.offsetMax = new Vector2(-inset, -inset);
        return rt;
    }

    public static PlatformImage Image(RectTransform rt, Sprite? sprite, Color color, bool raycast = false)
    {
        var img = rt.gameObject.AddComponent<PlatformImage>();
        img.sprite = sprite;
        img.color = color;
        img.raycastTarget = raycast;
        if (sprite != null && sprite.border.left > 0) img.type = ImageType.Sliced;
        return img;
    }

    public static PlatformImage Image(Transform parent, string name, Sprite? sprite, Color color, float inset = 0f)
        => Image(Fill(parent, name, inset), sprite, color);

    /// <summary>A dark rounded panel with a soft shadow under it and a light rim, drawn as one picture.</summary>
    public static RectTransform Panel(Transform parent, string name, Vector2 corner, Vector2 offset, Vector2 size, Color? color = null, Color? rim = null)
    {
        var rt = Place(parent, name, corner, offset, size);
        Image(rt, "Face", HudSprites.PanelFor(color ?? PanelColor, rim ?? RimColor), Color.white, -HudSprites.PanelMargin);
        return rt;
    }

    /// <summary>A label with a dark drop shadow that follows its text: the shadow on the rect, the text a little up and left of it.</summary>
    public static TextLabel Label(RectTransform rt, string text, float size, Color color, TextAnchor alignment = TextAnchor.MiddleCenter, bool shadow = true)
    {
        if (!shadow)
        {
            var plain = rt.gameObject.AddComponent<TextLabel>();
            Setup(plain, text, size, color, alignment);
            return plain;
        }
        var back = rt.gameObject.AddComponent<TextLabel>();
        Setup(back, text, size, new Color(0f, 0f, 0.04f, 0.55f), alignment);
        var follow = rt.gameObject.AddComponent<TextShadow>();
        var frontRect = Fill(rt, "Text");
        frontRect.anchoredPosition = new Vector2(-size * 0.05f, size * 0.06f);
        var front = frontRect.gameObject.AddComponent<TextLabel>();
        Setup(front, text, size, color, alignment);
        follow.source = front;
        return front;
    }

    public static TextLabel Label(Transform parent, string name, Vector2 corner, Vector2 offset, Vector2 size, string text, float fontSize, Color color, TextAnchor alignment = TextAnchor.MiddleCenter, bool shadow = true)
        => Label(Place(parent, name, corner, offset, size), text, fontSize, color, alignment, shadow);

    static void Setup(TextLabel label, string text, float size, Color color, TextAnchor alignment)
    {
        label.text = text;
        label.fontSize = size;
        label.color = color;
        label.alignment = alignment;
        label.wordWrap = false;
        label.raycastTarget = false;
    }

    /// <summary>A round button: a coloured disc over its shadow, a rim and an icon; returns the button on the disc.</summary>
    public static T RoundButton<T>(Transform parent, string name, Vector2 corner, Vector2 offset, float diameter, Color color, Sprite? icon, float iconScale = 0.56f) where T : Button, new()
    {
        var rt = Place(parent, name, corner, offset, new Vector2(diameter, diameter));
        var face = RoundFace(rt, color, true);
        Image(rt, "Rim", HudSprites.Ring, new Color(1f, 1f, 1f, 0.85f));
        if (icon != null)
        {
            var inset = diameter * (1f - iconScale) * 0.5f;
            Image(rt, "Icon", icon, Color.white, inset).preserveAspect = true;
        }
        var button = rt.gameObject.AddComponent<T>();
        button.targetGraphic = face;
        button.colors = PressTint;
        return button;
    }

    /// <summary>A coloured disc with its shadow on the rect itself (the picture reaches past the rect for the shadow).</summary>
    public static PlatformImage RoundFace(RectTransform rt, Color color, bool raycast)
    {
        // The rect stays the disc (the touch area); the face is a child that also holds the shadow.
        var outset = rt.sizeDelta.X * HudSprites.RoundFaceOutset;
        return Image(Fill(rt, "Face", -outset), HudSprites.RoundFace, color, raycast);
    }

    /// <summary>Tints that read on bright colours: a flash when pressed, faded when not usable.</summary>
    public static ColorBlock PressTint => new()
    {
        normalColor = Color.white,
        highlightedColor = new Color(1.08f, 1.08f, 1.08f, 1f),
        pressedColor = new Color(0.72f, 0.72f, 0.78f, 1f),
        selectedColor = Color.white,
        disabledColor = new Color(0.55f, 0.58f, 0.66f, 0.75f),
        colorMultiplier = 1f,
        fadeDuration = 0.08f,
    };

    /// <summary>The light rim of a framed button's face.</summary>
    public static readonly Color ButtonRim = new(0.75f, 0.75f, 0.8f, 1f);

    /// <summary>
    /// A wide framed button: a white face the button tints with <paramref name="color"/> and a
    /// label over it. <paramref name="label"/> is the caption, for buttons whose text changes.
    /// </summary>
    public static Button FramedButton(Transform parent, string name, Vector2 corner, Vector2 offset, Vector2 size, string text, Color color, float fontSize, out TextLabel label)
    {
        var rt = Place(parent, name, corner, offset, size);
        var face = FramedFace(rt);
        label = Label(rt, text, fontSize, Color.white);
        return Tinted(rt, face, color);
    }

    public static Button FramedButton(Transform parent, string name, Vector2 corner, Vector2 offset, Vector2 size, string text, Color color, float fontSize = 44f)
        => FramedButton(parent, name, corner, offset, size, text, color, fontSize, out _);

    /// <summary>The face of a framed button (the picture reaches past the rect for its shadow); white, so the button's tint shows.</summary>
    public static PlatformImage FramedFace(RectTransform rt, Color? rim = null)
        => Image(Fill(rt, "Face", -HudSprites.PanelMargin), HudSprites.PanelFor(Color.white, rim ?? ButtonRim), Color.white, true);

    /// <summary>Makes the rect a button that tints <paramref name="face"/> with <see cref="MenuTint"/>.</summary>
    public static Button Tinted(RectTransform rt, PlatformImage face, Color color)
    {
        var button = rt.gameObject.AddComponent<Button>();
        button.targetGraphic = face;
        button.colors = MenuTint(color);
        return button;
    }

    /// <summary>A strong colour at rest, a bright yellow rim of focus when keys or the pad select it.</summary>
    public static ColorBlock MenuTint(Color color) => new()
    {
        normalColor = color,
        highlightedColor = Color.Lerp(color, Color.white, 0.25f),
        pressedColor = Color.Lerp(color, Color.black, 0.3f),
        selectedColor = Color.Lerp(color, Yellow, 0.6f),
        disabledColor = new Color(0.4f, 0.42f, 0.5f, 0.8f),
        colorMultiplier = 1f,
        fadeDuration = 0.08f,
    };

    /// <summary>A row of key caps ("E", "CTRL") and gamepad buttons ("pad:X") whose pivot is the given corner.</summary>
    public static RectTransform KeyHints(Transform parent, string name, Vector2 corner, Vector2 offset, float height, params string[] keys)
    {
        var row = Place(parent, name, corner, offset, new Vector2(10f, height));
        var hints = row.gameObject.AddComponent<KeyHintRow>();
        hints.height = height;
        hints.spacing = height * 0.2f;
        foreach (var key in keys)
        {
            var pad = key.StartsWith("pad:", StringComparison.Ordinal);
            var text = pad ? key.Substring(4) : key;
            var round = pad && text.Length == 1;
            var cap = Rect(row, pad ? "Pad " + text : "Key " + text);
            Image(cap, round ? HudSprites.Disc : HudSprites.Pill, pad ? PadColor(text) : KeyCap);
            var label = Fill(cap, "Label").gameObject.AddComponent<TextLabel>();
            Setup(label, text, height * (text.Length > 3 ? 0.5f : 0.62f), pad ? Color.white : KeyText, TextAnchor.MiddleCenter);
            hints.Add(cap, label, round);
        }
        hints.Arrange();
        return row;
    }

    static Color PadColor(string button) => button switch
    {
        "A" => new Color(0.3f, 0.75f, 0.3f, 0.95f),
        "B" => new Color(0.9f, 0.3f, 0.3f, 0.95f),
        "X" => new Color(0.25f, 0.5f, 0.95f, 0.95f),
        "Y" => new Color(0.95f, 0.75f, 0.15f, 0.95f),
        _ => new Color(0.2f, 0.22f, 0.3f, 0.95f),
    };
}
