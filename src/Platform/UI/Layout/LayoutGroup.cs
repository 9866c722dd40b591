using System.Numerics;
using Kartwheel.Platform.Core;
using Kartwheel.Platform.UI.Text;

namespace Kartwheel.Platform.UI.Layout;

/// <summary>
/// Base of components that place their children's rects. Each layout pass calls, for every
/// group, the size steps bottom-up (children's groups first) and the placement steps top-down:
/// <see cref="CalculateLayoutInputHorizontal"/>, <see cref="SetLayoutHorizontal"/>, then
/// <see cref="CalculateLayoutInputVertical"/>, <see cref="SetLayoutVertical"/>. The base
/// horizontal step collects <see cref="rectChildren"/>: the active children that take part.
/// Positions along the vertical axis count down from the top edge.
/// </summary>
public abstract class LayoutGroup : Component, ILayoutElement
{
    public RectOffset padding = new();
    public TextAnchor childAlignment = TextAnchor.UpperLeft;

    readonly List<RectTransform> children = new();
    [NonSerialized] Vector2 totalMin, totalPreferred, totalFlexible;

    public RectTransform rectTransform => transform as RectTransform ?? gameObject.AddComponent<RectTransform>();

    /// <summary>The children placed by the last horizontal size step.</summary>
    public IReadOnlyList<RectTransform> rectChildren => children;

    public virtual void CalculateLayoutInputHorizontal()
    {
        children.Clear();
        var kids = transform.Children;
        for (var i = 0; i < kids.Count; i++)
        {
            if (kids[i] is not RectTransform rt || !rt.gameObject.activeInHierarchy || LayoutUtility.IgnoresLayout(rt)) continue;
            children.Add(rt);
        }
    }

    public abstract void CalculateLayoutInputVertical();
    public abstract void SetLayoutHorizontal();
    public abstract void SetLayoutVertical();

    /// <summary>Runs all four steps now, for code that changed child sizes and needs the result this frame.</summary>
    public void Rebuild()
    {
        CalculateLayoutInputHorizontal();
        SetLayoutHorizontal();
        CalculateLayoutInputVertical();
        SetLayoutVertical();
    }

    // ---- layout element: what this group asks of its own parent ----

    public virtual float minWidth => totalMin.X;
    public virtual float preferredWidth => totalPreferred.X;
    public virtual float flexibleWidth => totalFlexible.X;
    public virtual float minHeight => totalMin.Y;
    public virtual float preferredHeight => totalPreferred.Y;
    public virtual float flexibleHeight => totalFlexible.Y;
    public virtual int layoutPriority => 0;

    protected float GetTotalMinSize(int axis) => axis == 0 ? totalMin.X : totalMin.Y;
    protected float GetTotalPreferredSize(int axis) => axis == 0 ? totalPreferred.X : totalPreferred.Y;
    protected float GetTotalFlexibleSize(int axis) => axis == 0 ? totalFlexible.X : totalFlexible.Y;

    protected void SetLayoutInputForAxis(float min, float preferred, float flexible, int axis)
    {
        if (axis == 0) { totalMin.X = min; totalPreferred.X = preferred; totalFlexible.X = flexible; }
        else { totalMin.Y = min; totalPreferred.Y = preferred; totalFlexible.Y = flexible; }
    }

    /// <summary>0 (left or top), 0.5 or 1 (right or bottom) from <see cref="childAlignment"/>.</summary>
    protected float GetAlignmentOnAxis(int axis)
        => axis == 0 ? (int)childAlignment % 3 * 0.5f : (int)childAlignment / 3 * 0.5f;

    /// <summary>Where content that needs this much room (without padding) starts, by the alignment.</summary>
    protected float GetStartOffset(int axis, float requiredSpaceWithoutPadding)
    {
        var required = requiredSpaceWithoutPadding + (axis == 0 ? padding.horizontal : padding.vertical);
        var size = rectTransform.rect.size;
        var available = axis == 0 ? size.X : size.Y;
        var surplus = available - required;
        return (axis == 0 ? padding.left : padding.top) + surplus * GetAlignmentOnAxis(axis);
    }

    /// <summary>Places a child at a distance from the left (axis 0) or top (axis 1) edge, keeping its size.</summary>
    protected void SetChildAlongAxis(RectTransform rect, int axis, float pos)
    {
        var sd = rect.sizeDelta;
        rect.SetInsetAndSizeFromParentEdge(axis == 0 ? RectEdge.Left : RectEdge.Top, pos, axis == 0 ? sd.X : sd.Y);
    }

    /// <summary>Places and sizes a child from the left (axis 0) or top (axis 1) edge.</summary>
    protected void SetChildAlongAxis(RectTransform rect, int axis, float pos, float size)
        => rect.SetInsetAndSizeFromParentEdge(axis == 0 ? RectEdge.Left : RectEdge.Top, pos, size);
}
