using System.Numerics;
using Kartwheel.Platform.Core;

namespace Kartwheel.Platform.UI.Events;

/// <summary>
/// One pointer (the mouse, id −1, or a finger by its id) as the event system tracks it. Positions
/// are screen pixels from the top left. Handlers receive it and may read everything.
/// </summary>
public sealed class PointerEventData
{
    public const int MouseId = -1;

    public int pointerId;
    public Vector2 position;
    /// <summary>Movement since the last frame.</summary>
    public Vector2 delta;
    public Vector2 pressPosition;
    public Vector2 scrollDelta;
    /// <summary>0 for the left mouse button and for fingers.</summary>
    public int button;
    public int clickCount;
    public float clickTime;
    public bool eligibleForClick;
    public bool dragging;
    /// <summary>Handlers of the potential-drag call may clear it to drag from the first movement.</summary>
    public bool useDragThreshold = true;

    public SceneObject? pointerEnter;
    public SceneObject? pointerPress;
    public SceneObject? rawPointerPress;
    public SceneObject? pointerDrag;
    public SceneObject? pointerClick;
    public RaycastResult pointerCurrentRaycast;
    public RaycastResult pointerPressRaycast;
    /// <summary>Every object the pointer is over now (the hit and its parents).</summary>
    public readonly List<SceneObject> hovered = new(8);

    internal bool active;
    internal bool hasPosition;

    public bool IsPointerMoving() => delta.LengthSquared() > 0f;

    internal void ResetPress()
    {
        eligibleForClick = false;
        pointerPress = null;
        rawPointerPress = null;
        pointerClick = null;
        pointerDrag = null;
        dragging = false;
    }
}
