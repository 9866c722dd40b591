using Kartwheel.Platform.Mathematics;

namespace Kartwheel.Platform.Rendering;

/// <summary>How a surface looks: a tint, an optional texture, blending and lighting flags. Shared, not copied.</summary>
public sealed class Material
{
    public string name = "";
    public Color color = Color.white;
    public Texture2D? texture;
    public BlendMode blend = BlendMode.Opaque;
    /// <summary>Multiplies vertex colours in (the low-poly look relies on them).</summary>
    public bool useVertexColors = true;
    /// <summary>Ignores the light (glows, sky, UI in the world).</summary>
    public bool unlit;
    public bool doubleSided;
    public bool castShadows = true;
    public Color emission = Color.black;

    public Material() { }

    public Material(string name, Color color)
    {
        this.name = name;
        this.color = color;
    }

    public Material Clone() => (Material)MemberwiseClone();
}
