using System.Numerics;
using Kartwheel.Platform.Mathematics;

namespace Kartwheel.Platform.UI.Layout;

/// <summary>
/// Where a rect ended up: its pivot in canvas pixels (y up, origin at the bottom left of the
/// screen), pixels per local unit, and its size in local units.
/// </summary>
internal struct RectFrame
{
    public Vector2 pivotWorld;
    public Vector2 scale;
    public Vector2 size;
    public Vector2 pivot;

    public readonly bool SameAs(in RectFrame o)
        => pivotWorld == o.pivotWorld && scale == o.scale && size == o.size && pivot == o.pivot;

    public readonly Rect LocalRect => new(-pivot.X * size.X, -pivot.Y * size.Y, size.X, size.Y);

    /// <summary>The rect in canvas pixels, y up.</summary>
    public readonly Rect WorldRect
    {
        get
        {
            var w = size * scale;
            var min = pivotWorld - pivot * w;
            return new Rect(min.X, min.Y, w.X, w.Y);
        }
    }

    /// <summary>The rect in screen pixels from the top left, as hosts draw and pointers report.</summary>
    public readonly Rect ScreenRect(float screenHeight)
    {
        var r = WorldRect;
        return new Rect(r.x, screenHeight - r.yMax, r.width, r.height);
    }

    /// <summary>The frame of a child rect, and the child's local position relative to this pivot.</summary>
    public readonly RectFrame Child(RectTransform child, out Vector2 localPosition)
    {
        var rect = LocalRect;
        var aMin = child.anchorMin;
        var aMax = child.anchorMax;
        var p = child.pivot;
        localPosition = AnchorReference(rect, child) + child.anchoredPosition;
        var ls = child.localScale;
        return new RectFrame
        {
            pivotWorld = pivotWorld + localPosition * scale,
            scale = scale * new Vector2(ls.X, ls.Y),
            size = new Vector2((aMax.X - aMin.X) * rect.width, (aMax.Y - aMin.Y) * rect.height) + child.sizeDelta,
            pivot = p,
        };
    }

    /// <summary>The point of the parent's rect that the child's anchored position counts from.</summary>
    public static Vector2 AnchorReference(Rect parentLocal, RectTransform child)
    {
        var aMin = child.anchorMin;
        var aMax = child.anchorMax;
        var p = child.pivot;
        return new Vector2(
            parentLocal.x + (aMin.X + (aMax.X - aMin.X) * p.X) * parentLocal.width,
            parentLocal.y + (aMin.Y + (aMax.Y - aMin.Y) * p.Y) * parentLocal.height);
    }
}
