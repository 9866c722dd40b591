namespace Kartwheel.Desktop.Rendering;

/// <summary>A texture uploaded from a render-model image.</summary>
internal sealed class GpuTexture
{
    public Raylib_cs.Texture2D texture;
    public int version = int.MinValue;
    public bool filterPoint;
    public bool repeat;
}
