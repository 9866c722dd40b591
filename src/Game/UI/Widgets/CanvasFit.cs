using Kartwheel.Platform.Core;
using Kartwheel.Platform.Hosting;
using Kartwheel.Platform.UI;

namespace Kartwheel.Game.UI.Widgets;

/// <summary>
/// Keeps the whole reference layout on screen at any window shape: a window wider than the
/// reference scales with its height, a narrower one with its width, so the canvas is never
/// smaller than the reference on either axis and nothing at the edges runs into its neighbours.
/// </summary>
public sealed class CanvasFit : Component
{
    public Canvas? canvas;

    protected override void Awake()
    {
        canvas ??= GetComponent<Canvas>();
        Fit();
    }

    protected override void Update() => Fit();

    void Fit()
    {
        if (canvas == null) return;
        var reference = canvas.referenceResolution;
        if (reference.X <= 0 || reference.Y <= 0) return;
        var wider = (float)Screen.width / Screen.height >= reference.X / reference.Y;
        var match = wider ? 1f : 0f;
        if (canvas.matchWidthOrHeight != match) canvas.matchWidthOrHeight = match;
    }
}
