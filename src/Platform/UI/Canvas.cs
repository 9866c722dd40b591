using System.Numerics;
using Kartwheel.Platform.Core;
using Kartwheel.Platform.Hosting;
using Kartwheel.Platform.Mathematics;
using Kartwheel.Platform.UI.Layout;

namespace Kartwheel.Platform.UI;

/// <summary>
/// The root of a screen-space overlay: its rect covers the window, its children are drawn in
/// hierarchy order, and canvases are drawn by ascending <see cref="sortingOrder"/> (equal orders
/// in the order they were enabled). The scaler maps the reference resolution to the window.
/// A canvas below another canvas is part of the outer one.
/// </summary>
public sealed class Canvas : Component
{
    int sortingOrderValue;

    /// <summary>Canvases draw, and take the pointer, in this order (through a setter: the UI sees the change).</summary>
    public int sortingOrder
    {
        get => sortingOrderValue;
        set { sortingOrderValue = value; Transform.edits++; }
    }
    public CanvasScaleMode scaleMode = CanvasScaleMode.ScaleWithScreenSize;
    public Vector2 referenceResolution = new(1920f, 1080f);
    /// <summary>0 scales with the width, 1 with the height, values between blend them (in log space).</summary>
    public float matchWidthOrHeight = 0.5f;
    public float constantScaleFactor = 1f;

    [NonSerialized] internal int enableOrder;
    /// <summary>The rects below, in the order the layout pass walks them.</summary>
    internal readonly UINodeList nodes = new();
    /// <summary>The root frame of the last end-of-frame pass.</summary>
    [NonSerialized] internal RectFrame lastRootFrame;
    [NonSerialized] float cachedScale = -1f;
    [NonSerialized] int cachedW, cachedH;
    [NonSerialized] CanvasScaleMode cachedMode;
    [NonSerialized] Vector2 cachedReference;
    [NonSerialized] float cachedMatch, cachedConstant;

    public RectTransform rectTransform => transform as RectTransform ?? gameObject.AddComponent<RectTransform>();

    /// <summary>Screen pixels per canvas unit.</summary>
    public float scaleFactor
    {
        get
        {
            if (cachedScale > 0 && cachedW == Screen.width && cachedH == Screen.height && cachedMode == scaleMode
                && cachedReference == referenceResolution && cachedMatch == matchWidthOrHeight && cachedConstant == constantScaleFactor)
                return cachedScale;
            cachedW = Screen.width;
            cachedH = Screen.height;
            cachedMode = scaleMode;
            cachedReference = referenceResolution;
            cachedMatch = matchWidthOrHeight;
            cachedConstant = constantScaleFactor;
            cachedScale = ComputeScale();
            return cachedScale;
        }
    }

    float ComputeScale()
    {
        if (scaleMode == CanvasScaleMode.ConstantPixelSize) return constantScaleFactor > 0 ? constantScaleFactor : 1f;
        if (referenceResolution.X <= 0 || referenceResolution.Y <= 0) return 1f;
        var logW = MathF.Log2(Screen.width / referenceResolution.X);
        var logH = MathF.Log2(Screen.height / referenceResolution.Y);
        var m = Math.Clamp(matchWidthOrHeight, 0f, 1f);
        return MathF.Pow(2f, logW + (logH - logW) * m);
    }

    /// <summary>The canvas size in canvas units.</summary>
    public Vector2 size
    {
        get
        {
            var s = scaleFactor;
            return new Vector2(Screen.width / s, Screen.height / s);
        }
    }

    /// <summary>The screen area the canvas covers, in pixels (the whole window for an overlay).</summary>
    public Rect pixelRect => new(0, 0, Screen.width, Screen.height);

    public bool isRootCanvas => rectTransform.RootCanvasHere() == this;

    /// <summary>Enabled root canvases in drawing order.</summary>
    public static IReadOnlyList<Canvas> allCanvases => UISystem.SortedCanvases();

    internal RectFrame RootFrame()
    {
        var s = scaleFactor;
        var p = rectTransform.pivot;
        return new RectFrame
        {
            pivotWorld = new Vector2(Screen.width * p.X, Screen.height * p.Y),
            scale = new Vector2(s, s),
            size = new Vector2(Screen.width / s, Screen.height / s),
            pivot = p,
        };
    }

    protected internal override void Awake() => _ = rectTransform;

    protected internal override void OnEnable() => UISystem.Register(this);

    protected internal override void OnDisable() => UISystem.Unregister(this);
}
