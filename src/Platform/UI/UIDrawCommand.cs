using Kartwheel.Platform.Core;
using Kartwheel.Platform.Mathematics;
using Kartwheel.Platform.Rendering;
using Kartwheel.Platform.UI.Widgets;

namespace Kartwheel.Platform.UI;

/// <summary>
/// One thing to draw, in screen pixels from the top left. Colours already include tints and
/// canvas-group alpha. When <see cref="clipped"/> is set, drawing is limited to <see cref="clipRect"/>.
/// </summary>
public struct UIDrawCommand
{
    public UIDrawKind kind;
    public Rect rect;
    public Color color;
    public Rect clipRect;
    public bool clipped;

    // Image and Texture
    public Sprite? sprite;
    public Texture2D? texture;
    public RenderTexture? renderTexture;
    /// <summary>The part of the sprite (or texture) to show, 0..1 from its top left.</summary>
    public Rect uv;
    public ImageType imageType;
    public FillMethod fillMethod;
    public int fillOrigin;
    /// <summary>0..1; for horizontal and vertical fills rect and uv are already cut to it.</summary>
    public float fillAmount;
    public bool fillClockwise;
    /// <summary>Screen pixels per sprite pixel for nine-slice borders.</summary>
    public float borderScale;

    // Text
    public string? text;
    /// <summary>Font size in screen pixels.</summary>
    public float fontSize;

    /// <summary>The component that produced it.</summary>
    public Component? source;
}
