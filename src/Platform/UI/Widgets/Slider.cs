/*
 * Routes changes of the stored number through Set, which clamps, stores, redraws and then
 * notifies. A press or drag becomes a fraction in DragTo and enters through normalizedValue, while
 * an arrow key becomes a step in OnMove and enters through value. UpdateVisuals goes the other
 * way, turning the current fraction into anchors or a fill amount. Axis and Reversed, both derived
 * from direction, keep input and drawing in agreement, so a new direction must be handled in both.
 */
using System.Numerics;
using Kartwheel.Platform.Core;
using Kartwheel.Platform.UI.Events;
using Kartwheel.Platform.UI.Layout;

namespace Kartwheel.Platform.UI.Widgets;

/// <summary>
/// A value between a minimum and a maximum (whole numbers if asked), shown by a fill and a
/// handle and set by pressing or dragging along it, or with the arrow keys while focused.
/// Setting <see cref="value"/> clamps it and raises <see cref="onValueChanged"/> when it changes.
/// </summary>
public class Slider : Selectable, IDragHandler, IInitializePotentialDragHandler, IMoveHandler
{
    /// <summary>Stretched from the start to the value; a filled image here gets its fill amount set instead.</summary>
    public RectTransform? fillRect;
    /// <summary>Placed at the value; pressing and dragging work over its parent's rect.</summary>
    public RectTransform? handleRect;
    /// <summary>
    /// Writing this field redraws nothing by itself; the new direction shows at the next Set or
    /// Refresh.
    /// </summary>
    public SliderDirection direction = SliderDirection.LeftToRight;
    public SceneEvent<float> onValueChanged = new();

    float minValueF;
    float maxValueF = 1f;
    bool wholeNumbersF;
    float valueF;

    public float minValue
    {
        get => minValueF;
        // Re-clamps the value at once, so the order of range changes matters: from 0..1 at 0,
        // setting the minimum to 5 first moves the value to 1, and a maximum of 10 then moves it
        // to 5, notifying both times.
        set { minValueF = value; Set(valueF, true); }
    }

    public float maxValue
    {
        get => maxValueF;
        set { maxValueF = value; Set(valueF, true); }
    }

    public bool wholeNumbers
    {
        get => wholeNumbersF;
        set { wholeNumbersF = value; Set(valueF, true); }
    }

    public float value
    {
        get => wholeNumbersF ? MathF.Round(valueF) : valueF;
        set => Set(value, true);
    }

    /// <summary>The value as a fraction from the minimum (0) to the maximum (1).</summary>
    public float normalizedValue
    {
        // An almost empty range gives 0 instead of dividing by zero. With 10 to 20 and a value of
        // 15 the result is 0.5.
        get => MathF.Abs(maxValueF - minValueF) < 1e-9f ? 0f : Math.Clamp((value - minValueF) / (maxValueF - minValueF), 0f, 1f);
        set => this.value = minValueF + (maxValueF - minValueF) * Math.Clamp(value, 0f, 1f);
    }

    public void SetValueWithoutNotify(float input) => Set(input, false);

    int Axis => direction is SliderDirection.LeftToRight or SliderDirection.RightToLeft ? 0 : 1;
    bool Reversed => direction is SliderDirection.RightToLeft or SliderDirection.TopToBottom;

    float Clamp(float input)
    {
        // NaN equals nothing, itself included, so once stored it would defeat the equality test in
        // Set.
        if (float.IsNaN(input)) input = minValueF;
        // Math.Clamp throws when its lower bound exceeds its upper one, so the limits are sorted
        // first.
        var lo = MathF.Min(minValueF, maxValueF);
        var hi = MathF.Max(minValueF, maxValueF);
        var v = Math.Clamp(input, lo, hi);
        return wholeNumbersF ? MathF.Round(v) : v;
    }

    void Set(float input, bool notify)
    {
        var v = Clamp(input);
        // Redraws even when the number stays, because the range may have moved: 0.5 in 0..1 sits
        // halfway, but in 0..2 only a quarter along.
        if (v == valueF) { UpdateVisuals(); return; }
        valueF = v;
        UpdateVisuals();
        // Comes last, so listeners find the value and the visuals already up to date.
        if (notify) onValueChanged.Invoke(v);
    }

    public override void OnPointerDown(PointerEventData eventData)
    {
        base.OnPointerDown(eventData);
        if (eventData.button == 0 && IsInteractable()) DragTo(eventData.position);
    }

    public virtual void OnDrag(PointerEventData eventData)
    {
        if (eventData.button == 0 && IsInteractable()) DragTo(eventData.position);
    }

    public virtual void OnInitializePotentialDrag(PointerEventData eventData) => eventData.useDragThreshold = false;

    public virtual bool OnMove(MoveDirection dir)
    {
        // False means the move was not used; a move along the axis returns true even when the
        // value is already at its end.
        if (!IsInteractable()) return false;
        int sign;
        if (Axis == 0 && dir is MoveDirection.Left or MoveDirection.Right) sign = dir == MoveDirection.Right ? 1 : -1;
        else if (Axis == 1 && dir is MoveDirection.Up or MoveDirection.Down) sign = dir == MoveDirection.Up ? 1 : -1;
        else return false;
        // Keys follow the screen: with RightToLeft, pressing Right lowers a value in 0..10 by 1.
        if (Reversed) sign = -sign;
        var step = wholeNumbersF ? 1f : (maxValueF - minValueF) * 0.1f;
        value = valueF + sign * step;
        return true;
    }

    void DragTo(Vector2 screen)
    {
        var area = handleRect?.parent as RectTransform ?? fillRect?.parent as RectTransform ?? rectTransform;
        if (!area.ScreenPointToLocal(screen, out var local)) return;
        var r = area.rect;
        // Subtracting the rect's origin makes the fraction independent of the pivot: x -100, width
        // 200 and a local 50 give 0.75, or 0.25 when reversed. Points outside the rect are clamped
        // by normalizedValue.
        var t = Axis == 0
            ? (r.width > 0 ? (local.X - r.x) / r.width : 0f)
            : (r.height > 0 ? (local.Y - r.y) / r.height : 0f);
        if (Reversed) t = 1f - t;
        normalizedValue = t;
    }

    internal override void Refresh() => UpdateVisuals();

    internal override bool Refreshes => true;

    void UpdateVisuals()
    {
        var n = normalizedValue;
        var axis = Axis;
        if (fillRect != null)
        {
            var img = fillRect.gameObject.GetComponent<Image>();
            // A filled image takes only the amount; Reversed plays no part here.
            if (img != null && img.type == ImageType.Filled) img.fillAmount = n;
            else
            {
                var aMin = fillRect.anchorMin;
                var aMax = fillRect.anchorMax;
                // The fill grows from its starting end: 0.25 spans 0 to 0.25, or 0.75 to 1 when
                // reversed.
                var lo = Reversed ? 1f - n : 0f;
                var hi = Reversed ? 1f : n;
                if (axis == 0) { aMin.X = lo; aMax.X = hi; } else { aMin.Y = lo; aMax.Y = hi; }
                if (fillRect.anchorMin != aMin) fillRect.anchorMin = aMin;
                if (fillRect.anchorMax != aMax) fillRect.anchorMax = aMax;
            }
        }
        if (handleRect != null)
        {
            var aMin = handleRect.anchorMin;
            var aMax = handleRect.anchorMax;
            var at = Reversed ? 1f - n : n;
            // Both anchors meet at one point on the slider's axis; the other axis keeps its
            // anchors.
            if (axis == 0) { aMin.X = aMax.X = at; } else { aMin.Y = aMax.Y = at; }
            if (handleRect.anchorMin != aMin) handleRect.anchorMin = aMin;
            if (handleRect.anchorMax != aMax) handleRect.anchorMax = aMax;
        }
    }
}
