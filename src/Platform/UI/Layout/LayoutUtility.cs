/*
 * Answers what size a rect's active layout elements ask for on an axis, so that groups and
 * ContentSizeFitter need not know the components. The size getters choose a property and leave the
 * pick to Get; LayoutGroup uses IgnoresLayout separately while collecting children.
 */
namespace Kartwheel.Platform.UI.Layout;

/// <summary>Reads the sizes the layout elements of an object offer (highest priority, then largest value).</summary>
public static class LayoutUtility
{
    public static float GetMinSize(RectTransform rect, int axis)
        => axis == 0 ? Get(rect, static e => e.minWidth, 0f) : Get(rect, static e => e.minHeight, 0f);

    /// <summary>
    /// Never below the minimum, so blending from minimum to preferred cannot shrink a child.
    /// </summary>
    public static float GetPreferredSize(RectTransform rect, int axis)
        => axis == 0
            ? MathF.Max(GetMinSize(rect, 0), Get(rect, static e => e.preferredWidth, 0f))
            : MathF.Max(GetMinSize(rect, 1), Get(rect, static e => e.preferredHeight, 0f));

    public static float GetFlexibleSize(RectTransform rect, int axis)
        => axis == 0 ? Get(rect, static e => e.flexibleWidth, 0f) : Get(rect, static e => e.flexibleHeight, 0f);

    public static float GetPreferredWidth(RectTransform rect) => GetPreferredSize(rect, 0);
    public static float GetPreferredHeight(RectTransform rect) => GetPreferredSize(rect, 1);

    /// <summary>
    /// Priority beats size: 80 at priority 0 loses to 50 at priority 1. If the latter offers -1 it
    /// is skipped before its priority counts, and 80 wins. With no offers the fallback is returned.
    /// </summary>
    static float Get(RectTransform rect, Func<ILayoutElement, float> property, float fallback)
    {
        var list = rect.gameObject.ComponentList;
        var bestPriority = int.MinValue;
        var value = fallback;
        for (var i = 0; i < list.Count; i++)
        {
            if (list[i] is not ILayoutElement e || !list[i].isActiveAndEnabled) continue;
            var v = property(e);
            if (v < 0) continue;
            var p = e.layoutPriority;
            if (p > bestPriority)
            {
                bestPriority = p;
                value = v;
            }
            else if (p == bestPriority && v > value) value = v;
        }
        return value;
    }

    internal static bool IgnoresLayout(RectTransform rect)
    {
        var list = rect.gameObject.ComponentList;
        for (var i = 0; i < list.Count; i++)
            if (list[i] is LayoutElement le && le.isActiveAndEnabled && le.ignoreLayout) return true;
        return false;
    }
}
