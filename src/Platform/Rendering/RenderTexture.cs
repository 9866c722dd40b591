namespace Kartwheel.Platform.Rendering;

/// <summary>A texture a camera draws into (the minimap); the host makes the GPU side.</summary>
public sealed class RenderTexture
{
    public string name = "";
    public readonly int width;
    public readonly int height;

    public RenderTexture(int width, int height, string name = "")
    {
        if (width <= 0 || height <= 0) throw new ArgumentOutOfRangeException(nameof(width), "a render texture needs a positive size");
        this.width = width;
        this.height = height;
        this.name = name;
    }
}
