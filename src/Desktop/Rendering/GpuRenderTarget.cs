namespace Kartwheel.Desktop.Rendering;

/// <summary>The GPU side of a camera's render texture.</summary>
internal sealed class GpuRenderTarget
{
    public Raylib_cs.RenderTexture2D target;
    /// <summary>Frame count of the last time a camera drew into it.</summary>
    public int renderedFrame = -1;
}
