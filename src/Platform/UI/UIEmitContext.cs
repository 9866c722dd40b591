using Kartwheel.Platform.Mathematics;
using Kartwheel.Platform.UI.Layout;

namespace Kartwheel.Platform.UI;

/// <summary>What the layout walk knows about an element when it asks it to draw.</summary>
internal struct UIEmitContext
{
    public RectFrame frame;
    public Rect screenRect;
    public float alpha;
    public bool clipped;
    public Rect clipRect;

    /// <summary>True when nothing of the rect can show through the clip.</summary>
    public readonly bool Culled(Rect r)
        => r.width <= 0 || r.height <= 0 || (clipped && !clipRect.Overlaps(r));
}
