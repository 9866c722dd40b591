namespace Kartwheel.Platform.Rendering;

public enum BlendMode
{
    Opaque,
    /// <summary>Alpha-blended, drawn after the opaque pass.</summary>
    Transparent,
    /// <summary>Added light (flames, sparks, glows).</summary>
    Additive,
}
