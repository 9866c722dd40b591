/*
 * Lines children up in a row or a column with the same code for both axes. CalcAlongAxis combines
 * the children's sizes into totals, and SetChildrenAlongAxis later weighs those totals against the
 * rect's actual size to share out the room. For each axis the totals must therefore be calculated
 * before placement, from the same rectChildren. Both methods treat two cases: along the line sizes
 * add up, while across it each child is fitted on its own.
 */
namespace Kartwheel.Platform.UI.Layout;

/// <summary>
/// Children in a row or a column with spacing. With "control child size" the group sets the
/// children's sizes from their minimum, preferred and flexible sizes; otherwise they keep their
/// own. "Force expand" makes every child share leftover room.
/// </summary>
public abstract class HorizontalOrVerticalLayoutGroup : LayoutGroup
{
    public float spacing;
    public bool childControlWidth;
    public bool childControlHeight;
    public bool childForceExpandWidth;
    public bool childForceExpandHeight;

    protected void CalcAlongAxis(int axis, bool isVertical)
    {
        var combinedPadding = axis == 0 ? padding.horizontal : padding.vertical;
        var control = axis == 0 ? childControlWidth : childControlHeight;
        var expand = axis == 0 ? childForceExpandWidth : childForceExpandHeight;
        float totalMin = combinedPadding, totalPreferred = combinedPadding, totalFlexible = 0;
        // True when this axis runs across the line: a column (isVertical) on axis 0, or a row on
        // axis 1.
        var alongOther = isVertical ^ (axis == 1);
        var kids = rectChildren;
        for (var i = 0; i < kids.Count; i++)
        {
            GetChildSizes(kids[i], axis, control, expand, out var min, out var preferred, out var flexible);
            if (alongOther)
            {
                // Across the line the largest child decides, not the sum.
                totalMin = MathF.Max(min + combinedPadding, totalMin);
                totalPreferred = MathF.Max(preferred + combinedPadding, totalPreferred);
                totalFlexible = MathF.Max(flexible, totalFlexible);
            }
            else
            {
                totalMin += min + spacing;
                totalPreferred += preferred + spacing;
                totalFlexible += flexible;
            }
        }
        // The loop added a spacing after each child, so the last one comes off: three children of
        // 50 with spacing 10 need 170, not 180.
        if (!alongOther && kids.Count > 0)
        {
            totalMin -= spacing;
            totalPreferred -= spacing;
        }
        totalPreferred = MathF.Max(totalMin, totalPreferred);
        SetLayoutInputForAxis(totalMin, totalPreferred, totalFlexible, axis);
    }

    protected void SetChildrenAlongAxis(int axis, bool isVertical)
    {
        var rs = rectTransform.rect.size;
        var size = axis == 0 ? rs.X : rs.Y;
        var control = axis == 0 ? childControlWidth : childControlHeight;
        var expand = axis == 0 ? childForceExpandWidth : childForceExpandHeight;
        var alignment = GetAlignmentOnAxis(axis);
        var alongOther = isVertical ^ (axis == 1);
        var kids = rectChildren;
        if (alongOther)
        {
            var inner = size - (axis == 0 ? padding.horizontal : padding.vertical);
            for (var i = 0; i < kids.Count; i++)
            {
                var child = kids[i];
                GetChildSizes(child, axis, control, expand, out var min, out var preferred, out var flexible);
                // A child without flexible size stops at its preferred size, and its minimum holds
                // even if it overflows: with min 50 and preferred 120, an inner size of 200 gives
                // 120 and one of 30 gives 50.
                var required = Math.Clamp(inner, min, flexible > 0 ? size : preferred);
                var start = GetStartOffset(axis, required);
                if (control) SetChildAlongAxis(child, axis, start, required);
                else
                {
                    // The child keeps its size and is shifted inside its slot: a slot of 200, a
                    // child of 100 and centre alignment (0.5) move it by 50.
                    var own = axis == 0 ? child.sizeDelta.X : child.sizeDelta.Y;
                    SetChildAlongAxis(child, axis, start + (required - own) * alignment);
                }
            }
            return;
        }

        var pos = (float)(axis == 0 ? padding.left : padding.top);
        var flexMultiplier = 0f;
        // The stored totals already include padding and spacing, so they compare directly with the
        // full size.
        var surplus = size - GetTotalPreferredSize(axis);
        if (surplus > 0)
        {
            // With nobody to take the surplus, the whole line moves by the alignment; padding is
            // subtracted because GetStartOffset adds it again. Otherwise the surplus is split by
            // weight: 90 left over with flexible sizes 1 and 2 gives 30 per unit, so 30 and 60.
            if (GetTotalFlexibleSize(axis) == 0)
                pos = GetStartOffset(axis, GetTotalPreferredSize(axis) - (axis == 0 ? padding.horizontal : padding.vertical));
            else
                flexMultiplier = surplus / GetTotalFlexibleSize(axis);
        }
        var lerp = 0f;
        // Below the preferred total, children give up the same fraction of their range: totals of
        // 100 and 200 in a size of 150 give 0.5, so a child with min 20 and preferred 60 gets 40.
        // The check avoids dividing by zero.
        if (GetTotalMinSize(axis) != GetTotalPreferredSize(axis))
            lerp = Math.Clamp((size - GetTotalMinSize(axis)) / (GetTotalPreferredSize(axis) - GetTotalMinSize(axis)), 0f, 1f);
        for (var i = 0; i < kids.Count; i++)
        {
            var child = kids[i];
            GetChildSizes(child, axis, control, expand, out var min, out var preferred, out var flexible);
            var childSize = min + (preferred - min) * lerp + flexible * flexMultiplier;
            if (control) SetChildAlongAxis(child, axis, pos, childSize);
            else
            {
                var own = axis == 0 ? child.sizeDelta.X : child.sizeDelta.Y;
                SetChildAlongAxis(child, axis, pos + (childSize - own) * alignment);
            }
            // Advances by the slot, not the child's own size, so a child that keeps its size still
            // uses up its share.
            pos += childSize + spacing;
        }
    }

    static void GetChildSizes(RectTransform child, int axis, bool control, bool expand, out float min, out float preferred, out float flexible)
    {
        if (!control)
        {
            // sizeDelta equals the child's size only while its anchors coincide on this axis.
            min = axis == 0 ? child.sizeDelta.X : child.sizeDelta.Y;
            preferred = min;
            flexible = 0;
        }
        else
        {
            min = LayoutUtility.GetMinSize(child, axis);
            preferred = LayoutUtility.GetPreferredSize(child, axis);
            flexible = LayoutUtility.GetFlexibleSize(child, axis);
        }
        // Applies to uncontrolled children too: their slot grows while they keep their size.
        if (expand) flexible = MathF.Max(flexible, 1f);
    }
}
