using Kartwheel.Platform.Mathematics;

namespace Kartwheel.Platform.Rendering;

/// <summary>A part of a texture drawn as a picture (UI images, icons, world markers).</summary>
public sealed class Sprite
{
    public string name = "";
    public Texture2D texture;
    /// <summary>The part of the texture in pixels, from its top left.</summary>
    public Rect rect;
    /// <summary>Fixed border in pixels (left, bottom, right, top) for nine-slice drawing; zero for none.</summary>
    public (float left, float bottom, float right, float top) border;

    public Sprite(Texture2D texture, Rect? rect = null, string name = "")
    {
        this.texture = texture;
        this.rect = rect ?? new Rect(0, 0, texture.width, texture.height);
        this.name = name.Length > 0 ? name : texture.name;
    }
}
