using Kartwheel.Platform.Core;
using Kartwheel.Platform.Mathematics;

namespace Kartwheel.Platform.Rendering;

/// <summary>A picture in the world (minimap markers, signs): a quad facing the camera or lying flat.</summary>
public sealed class SpriteRenderer : Component
{
    public Sprite? sprite;
    public Color color = Color.white;
    /// <summary>World size of the quad.</summary>
    public float size = 1f;
    /// <summary>True: always faces the camera. False: lies in the object's XZ plane, facing up.</summary>
    public bool billboard = true;
    /// <summary>Layer mask bit of cameras that see it (the minimap camera draws markers only).</summary>
    public int sortingOrder;
}
