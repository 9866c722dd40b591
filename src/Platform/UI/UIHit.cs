using Kartwheel.Platform.Mathematics;

namespace Kartwheel.Platform.UI;

/// <summary>A graphic that takes pointer input, where it lies on the screen and what clips it.</summary>
internal struct UIHit
{
    public Graphic graphic;
    public Rect rect;
    public bool clipped;
    public Rect clipRect;
}
