/*
 * Pans the content by changing its anchoredPosition, which is in the units of the content's
 * parent, while limits and normalized positions are worked out from world rects whose Y grows
 * upward. Drag and wheel handlers convert their input and call Shift, which masks the disabled
 * axes and then calls Clamp. LateUpdate adds the coasting, clamps again and reports a changed
 * position, so listeners hear of movement from any source there, at most once a frame.
 */
using System.Numerics;
using Kartwheel.Platform.Core;
using Kartwheel.Platform.UI.Events;
using Kartwheel.Platform.UI.Layout;

namespace Kartwheel.Platform.UI.Widgets;

/// <summary>
/// A viewport onto a larger content rect, moved by dragging and the mouse wheel, with inertia,
/// and kept so the content always covers the viewport (content smaller than the viewport sits
/// at its top left). Give the viewport a <see cref="RectMask"/> to clip what lies outside.
/// </summary>
public class ScrollRect : Component, IInitializePotentialDragHandler, IBeginDragHandler, IDragHandler, IEndDragHandler, IScrollHandler
{
    /// <summary>
    /// While null, nothing scrolls and no change is reported.
    /// </summary>
    public RectTransform? content;
    /// <summary>The visible area; this object's rect when not set.</summary>
    public RectTransform? viewport;
    public bool horizontal = true;
    public bool vertical = true;
    public bool inertia = true;
    /// <summary>Fraction of the speed left after one second of coasting.</summary>
    public float decelerationRate = 0.135f;
    /// <summary>Canvas units per wheel notch.</summary>
    public float scrollSensitivity = 40f;
    public SceneEvent<Vector2> onValueChanged = new();

    [NonSerialized] Vector2 velocityValue;
    [NonSerialized] bool dragging;
    /// <summary>
    /// Starts outside the 0..1 range, so the first LateUpdate with content raises onValueChanged.
    /// </summary>
    [NonSerialized] Vector2 lastNormalized = new(-1, -1);

    RectTransform View => viewport ?? (transform as RectTransform ?? gameObject.AddComponent<RectTransform>());

    /// <summary>Canvas units per second the content coasts at.</summary>
    public Vector2 velocity
    {
        get => velocityValue;
        set => velocityValue = value;
    }

    /// <summary>0 at the left, 1 at the right.</summary>
    public float horizontalNormalizedPosition
    {
        get => Normalized(0);
        set => SetNormalized(0, value);
    }

    /// <summary>0 at the bottom, 1 at the top.</summary>
    public float verticalNormalizedPosition
    {
        get => Normalized(1);
        set => SetNormalized(1, value);
    }

    public Vector2 normalizedPosition
    {
        get => new(horizontalNormalizedPosition, verticalNormalizedPosition);
        set { horizontalNormalizedPosition = value.X; verticalNormalizedPosition = value.Y; }
    }

    public void StopMovement() => velocityValue = Vector2.Zero;

    public virtual void OnInitializePotentialDrag(PointerEventData eventData)
    {
        // A press catches coasting content at once, before it is known whether a drag follows.
        if (eventData.button == 0) velocityValue = Vector2.Zero;
    }

    public virtual void OnBeginDrag(PointerEventData eventData)
    {
        if (eventData.button == 0 && isActiveAndEnabled) dragging = true;
    }

    public virtual void OnDrag(PointerEventData eventData)
    {
        if (!dragging || content == null) return;
        var units = ToUnits(eventData.delta);
        Shift(units);
        var dt = Time.unscaledDeltaTime;
        // Blends toward the pointer's speed to smooth uneven deltas: at 1/60 s a frame counts for
        // a sixth, from 0.1 s on it counts fully. A frame of zero length keeps the old speed.
        if (dt > 0) velocityValue = Vector2.Lerp(velocityValue, units / dt, MathF.Min(1f, dt * 10f));
    }

    public virtual void OnEndDrag(PointerEventData eventData) => dragging = false;

    public virtual void OnScroll(PointerEventData eventData)
    {
        if (content == null) return;
        var d = eventData.scrollDelta;
        // A wheel turned up shows what lies above; a horizontal-only list scrolls sideways.
        var units = vertical ? new Vector2(-d.X, -d.Y) : new Vector2(-d.Y - d.X, 0);
        // One notch up with vertical on gives (0, −1), which moves the content 40 units down at
        // the default sensitivity.
        Shift(units * scrollSensitivity);
        velocityValue = Vector2.Zero;
    }

    protected internal override void LateUpdate()
    {
        if (content == null) return;
        var dt = Time.unscaledDeltaTime;
        if (!dragging && inertia && velocityValue != Vector2.Zero && dt > 0)
        {
            // The power of the frame time makes the slowdown independent of frame rate: 1000 units
            // per second falls to 135 after one second at the default rate.
            velocityValue *= MathF.Pow(decelerationRate, dt);
            // The decay alone would never reach zero, so speeds below one unit per second are cut
            // off.
            if (velocityValue.LengthSquared() < 1f) velocityValue = Vector2.Zero;
            Shift(velocityValue * dt);
        }
        else if (!inertia && !dragging) velocityValue = Vector2.Zero;
        // Runs even without movement, because the content or viewport may have changed size.
        Clamp();
        var n = normalizedPosition;
        if (n != lastNormalized)
        {
            lastNormalized = n;
            onValueChanged.Invoke(n);
        }
    }

    protected internal override void OnDisable()
    {
        dragging = false;
        velocityValue = Vector2.Zero;
    }

    Vector2 ToUnits(Vector2 screenDelta)
    {
        var scale = ParentScale();
        // Screen Y grows downward and anchored Y upward, hence the sign: at scale 2, a delta of
        // (10, 6) becomes (5, −3).
        return new Vector2(screenDelta.X / scale.X, -screenDelta.Y / scale.Y);
    }

    Vector2 ParentScale()
    {
        var s = content?.parent is RectTransform p ? p.ResolveFrame().scale : Vector2.One;
        // A zero scale would make the callers divide by zero, so it counts as 1.
        if (s.X == 0) s.X = 1;
        if (s.Y == 0) s.Y = 1;
        return s;
    }

    void Shift(Vector2 units)
    {
        if (content == null) return;
        if (!horizontal) units.X = 0;
        if (!vertical) units.Y = 0;
        if (units == Vector2.Zero) return;
        content.anchoredPosition += units;
        Clamp();
    }

    /// <summary>Moves the content back so it covers the viewport; stops coasting on a side it hits.</summary>
    void Clamp()
    {
        if (content == null) return;
        var view = View.GetWorldRect();
        var c = content.GetWorldRect();
        var offset = Vector2.Zero;
        // Narrow content is held to the left edge. Wider content moves only if a gap shows: with
        // the view from 0 and the content from 20, the offset is −20.
        if (c.width <= view.width) offset.X = view.xMin - c.xMin;
        else if (c.xMin > view.xMin) offset.X = view.xMin - c.xMin;
        else if (c.xMax < view.xMax) offset.X = view.xMax - c.xMax;
        // The top edge is yMax, so short content is aligned there.
        if (c.height <= view.height) offset.Y = view.yMax - c.yMax;
        else if (c.yMax < view.yMax) offset.Y = view.yMax - c.yMax;
        else if (c.yMin > view.yMin) offset.Y = view.yMin - c.yMin;
        // Ignores rounding noise, which would otherwise nudge the content and stop the coasting.
        if (MathF.Abs(offset.X) < 1e-3f) offset.X = 0;
        if (MathF.Abs(offset.Y) < 1e-3f) offset.Y = 0;
        if (offset == Vector2.Zero) return;
        var scale = ParentScale();
        content.anchoredPosition += offset / scale;
        // Stops only the corrected axis; coasting goes on along the other.
        if (offset.X != 0) velocityValue.X = 0;
        if (offset.Y != 0) velocityValue.Y = 0;
    }

    float Normalized(int axis)
    {
        if (content == null) return 0f;
        var view = View.GetWorldRect();
        var c = content.GetWorldRect();
        if (axis == 0)
        {
            var range = c.width - view.width;
            // With content 500 wide, a view of 200 and 75 hidden on the left, this is 75 / 300 =
            // 0.25. Content that fits reads 0, its resting place at the left.
            return range <= 0 ? 0f : Math.Clamp((view.xMin - c.xMin) / range, 0f, 1f);
        }
        var rangeY = c.height - view.height;
        // Content that fits reads 1, the top, in line with where Clamp puts it.
        return rangeY <= 0 ? 1f : Math.Clamp((view.yMin - c.yMin) / rangeY, 0f, 1f);
    }

    void SetNormalized(int axis, float value)
    {
        // The inverse of Normalized. It leaves the velocity alone and raises no event itself;
        // LateUpdate reports the new position.
        if (content == null) return;
        value = Math.Clamp(value, 0f, 1f);
        var view = View.GetWorldRect();
        var c = content.GetWorldRect();
        var scale = ParentScale();
        if (axis == 0)
        {
            var range = c.width - view.width;
            if (range <= 0) return;
            // The world position for the content's left edge: a view starting at 0, range 300 and
            // value 0.25 give −75. The difference is then divided by the scale to reach parent
            // units.
            var want = view.xMin - value * range;
            content.anchoredPosition += new Vector2((want - c.xMin) / scale.X, 0);
        }
        else
        {
            var range = c.height - view.height;
            if (range <= 0) return;
            var want = view.yMin - value * range;
            content.anchoredPosition += new Vector2(0, (want - c.yMin) / scale.Y);
        }
    }
}
