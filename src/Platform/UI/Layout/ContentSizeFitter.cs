using Kartwheel.Platform.Core;

namespace Kartwheel.Platform.UI.Layout;

/// <summary>Sizes its own rect to what its content asks for (a list that grows with its rows, a label that fits its text).</summary>
public sealed class ContentSizeFitter : Component
{
    public FitMode horizontalFit = FitMode.Unconstrained;
    public FitMode verticalFit = FitMode.Unconstrained;

    RectTransform rect => transform as RectTransform ?? gameObject.AddComponent<RectTransform>();

    internal void SetLayoutHorizontal() => Fit(0, horizontalFit);

    internal void SetLayoutVertical() => Fit(1, verticalFit);

    void Fit(int axis, FitMode mode)
    {
        if (mode == FitMode.Unconstrained) return;
        var r = rect;
        // The size steps of every group have run by now, so a group here reports its content.
        var size = mode == FitMode.MinSize ? LayoutUtility.GetMinSize(r, axis) : LayoutUtility.GetPreferredSize(r, axis);
        r.SetSizeWithCurrentAnchors(axis == 0 ? RectAxis.Horizontal : RectAxis.Vertical, size);
    }
}
