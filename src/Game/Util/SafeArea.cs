using System.Numerics;
using Kartwheel.Platform.Core;
using Kartwheel.Platform.Hosting;
using Kartwheel.Platform.Mathematics;
using Kartwheel.Platform.UI;
using Kartwheel.Platform.UI.Layout;

namespace Kartwheel.Game.Util;

/// <summary>
/// Fits a UI panel into the part of the screen that notches and bars leave free, again whenever
/// the screen turns or its free part changes. The safe area is measured from the bottom left.
/// </summary>
public sealed class SafeArea : Component
{
    enum Orientation { Landscape, Portrait }

    Canvas? canvas;
    Orientation curOrientation;
    Rect curSafeArea;
    RectTransform? safeAreaPanel;

    /// <summary>Gives the pixel size of the screen area; the nearest canvas above when not set.</summary>
    public Canvas? Canvas { get => canvas; set => canvas = value; }

    protected override void Awake()
    {
        if (canvas == null) canvas = GetComponentInParent<Canvas>();
        safeAreaPanel = transform as RectTransform ?? gameObject.AddComponent<RectTransform>();
        curOrientation = Current;
        curSafeArea = Screen.safeArea;
        ApplySafeArea();
    }

    protected override void Update()
    {
        if (curOrientation != Current || curSafeArea != Screen.safeArea) ApplySafeArea();
    }

    static Orientation Current => Screen.width >= Screen.height ? Orientation.Landscape : Orientation.Portrait;

    public void ApplySafeArea()
    {
        if (safeAreaPanel == null) return;
        var safe = Screen.safeArea;
        var pixels = canvas != null ? canvas.pixelRect : new Rect(0, 0, Screen.width, Screen.height);
        var w = MathF.Max(1f, pixels.width);
        var h = MathF.Max(1f, pixels.height);
        safeAreaPanel.anchorMin = new Vector2(safe.x / w, safe.y / h);
        safeAreaPanel.anchorMax = new Vector2((safe.x + safe.width) / w, (safe.y + safe.height) / h);
        curOrientation = Current;
        curSafeArea = safe;
    }
}
