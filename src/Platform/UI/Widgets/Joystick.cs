using System.Numerics;
using Kartwheel.Platform.Controls;
using Kartwheel.Platform.Core;
using Kartwheel.Platform.UI.Events;
using Kartwheel.Platform.UI.Layout;

namespace Kartwheel.Platform.UI.Widgets;

/// <summary>
/// The on-screen joystick: horizontal and vertical values in −1..1 (up and right positive),
/// from dragging its handle, or, while nothing drags it, from the steering and throttle
/// bindings (WASD, the arrows, the d-pad and the left stick). All sources go through the same
/// shaping: the axis options, the dead zone and the optional snapping of each axis to −1, 0 or 1.
/// A drag is held to the base's circle (length at most 1); keys and the stick are not: a key
/// pair or a stick pushed to its rim on a diagonal gives full values on both axes, so a driver
/// holding Up and Right gets full throttle and full steering at once.
/// </summary>
public class Joystick : Component, IPointerDownHandler, IDragHandler, IPointerUpHandler
{
    /// <summary>How far the handle travels, in background radii.</summary>
    public float handleRange = 1f;
    /// <summary>Inputs shorter than this read as zero.</summary>
    public float deadZone;
    public AxisOptions axisOptions = AxisOptions.Both;
    public bool snapX;
    public bool snapY;
    /// <summary>The round base; this object's rect when not set.</summary>
    public RectTransform? background;
    /// <summary>The knob; the first child of the background when not set.</summary>
    public RectTransform? handle;
    public bool useBindings = true;
    public string horizontalBinding = InputBindings.Horizontal;
    public string verticalBinding = InputBindings.Vertical;

    [NonSerialized] Vector2 dragInput;
    [NonSerialized] bool dragging;
    [NonSerialized] int dragPointer;

    public float Horizontal => Value().X;
    public float Vertical => Value().Y;
    public Vector2 Direction => Value();
    public bool IsDragging => dragging;

    RectTransform Background => background ?? (transform as RectTransform ?? gameObject.AddComponent<RectTransform>());

    RectTransform? Handle
    {
        get
        {
            if (handle != null) return handle;
            var bg = Background;
            return bg.childCount > 0 ? bg.GetChild(0) as RectTransform : null;
        }
    }

    public virtual void OnPointerDown(PointerEventData eventData)
    {
        if (dragging) return; // one finger at a time
        dragging = true;
        dragPointer = eventData.pointerId;
        OnDrag(eventData);
    }

    public virtual void OnDrag(PointerEventData eventData)
    {
        if (!dragging || eventData.pointerId != dragPointer) return;
        var r = Background.GetScreenRect();
        var rx = r.width * 0.5f;
        var ry = r.height * 0.5f;
        if (rx <= 0 || ry <= 0) return;
        var c = r.center;
        dragInput = new Vector2((eventData.position.X - c.X) / rx, (c.Y - eventData.position.Y) / ry);
        PlaceHandle();
    }

    public virtual void OnPointerUp(PointerEventData eventData)
    {
        if (eventData.pointerId != dragPointer) return;
        dragging = false;
        dragInput = Vector2.Zero;
        PlaceHandle();
    }

    protected internal override void OnDisable()
    {
        dragging = false;
        dragInput = Vector2.Zero;
    }

    protected internal override void LateUpdate() => PlaceHandle();

    void PlaceHandle()
    {
        var h = Handle;
        if (h == null) return;
        var radius = Background.rect.size * 0.5f;
        var p = Value() * radius * handleRange;
        if (h.anchoredPosition != p) h.anchoredPosition = p;
    }

    Vector2 Value()
    {
        return dragging ? Shape(dragInput) : Shape(BindingInput(), toSquare: true);
    }

    Vector2 BindingInput()
    {
        if (!useBindings || !isActiveAndEnabled) return Vector2.Zero;
        var h = InputBindings.Find(horizontalBinding);
        var v = InputBindings.Find(verticalBinding);
        var s = Input.State;
        return new Vector2(h?.Value(s) ?? 0f, v?.Value(s) ?? 0f);
    }

    internal Vector2 Shape(Vector2 input, bool toSquare = false)
    {
        if (axisOptions == AxisOptions.Horizontal) input.Y = 0;
        else if (axisOptions == AxisOptions.Vertical) input.X = 0;
        var mag = input.Length();
        if (mag <= deadZone || mag == 0f) return Vector2.Zero;
        if (toSquare)
        {
            // The stick's round gate stretched onto the square of the two axes; each axis held to ±1.
            var most = MathF.Max(MathF.Abs(input.X), MathF.Abs(input.Y));
            input *= MathF.Min(mag, 1f) / most;
            input = Vector2.Clamp(input, -Vector2.One, Vector2.One);
        }
        else if (mag > 1f) input /= mag;
        var x = snapX ? Snap(input.X, input, true) : input.X;
        var y = snapY ? Snap(input.Y, input, false) : input.Y;
        return new Vector2(x, y);
    }

    float Snap(float value, Vector2 input, bool horizontalAxis)
    {
        if (value == 0f) return 0f;
        if (axisOptions == AxisOptions.Both)
        {
            // Eight directions: an axis reads 0 within 22.5° of the other axis.
            var angle = MathF.Acos(Math.Clamp(input.Y / input.Length(), -1f, 1f)) * 180f / MathF.PI;
            if (horizontalAxis) return angle < 22.5f || angle > 157.5f ? 0f : MathF.Sign(value);
            return angle > 67.5f && angle < 112.5f ? 0f : MathF.Sign(value);
        }
        return MathF.Sign(value);
    }
}
