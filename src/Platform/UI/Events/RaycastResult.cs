using Kartwheel.Platform.Core;
using Kartwheel.Platform.Mathematics;

namespace Kartwheel.Platform.UI.Events;

/// <summary>A graphic under a screen point: the object, and where its rect lies on the screen.</summary>
public readonly struct RaycastResult
{
    public readonly Graphic? graphic;
    public readonly Rect screenRect;

    public RaycastResult(Graphic graphic, Rect screenRect)
    {
        this.graphic = graphic;
        this.screenRect = screenRect;
    }

    public SceneObject? gameObject => graphic is null || graphic.destroyed ? null : graphic.gameObject;

    public bool isValid => gameObject != null;
}
