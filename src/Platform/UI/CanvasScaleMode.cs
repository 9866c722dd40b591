namespace Kartwheel.Platform.UI;

public enum CanvasScaleMode
{
    /// <summary>One canvas unit is one screen pixel times <see cref="Canvas.constantScaleFactor"/>.</summary>
    ConstantPixelSize,
    /// <summary>The canvas keeps the reference resolution, scaled to the screen by width, height or between.</summary>
    ScaleWithScreenSize,
}
