namespace Kartwheel.Platform.UI;

public enum UIDrawKind
{
    /// <summary>A sprite, or a plain colour rect when the sprite is null.</summary>
    Image,
    /// <summary>A whole texture or render texture (the minimap).</summary>
    Texture,
    /// <summary>One run of text in one colour on one line.</summary>
    Text,
}
