using Kartwheel.Platform.Core;

namespace Kartwheel.Platform.UI.Layout;

/// <summary>Overrides the sizes an element offers to its layout group, or takes it out of the layout.</summary>
public sealed class LayoutElement : Component, ILayoutElement
{
    /// <summary>The layout group above leaves this element where it is.</summary>
    public bool ignoreLayout;
    public float minWidth { get; set; } = -1f;
    public float preferredWidth { get; set; } = -1f;
    public float flexibleWidth { get; set; } = -1f;
    public float minHeight { get; set; } = -1f;
    public float preferredHeight { get; set; } = -1f;
    public float flexibleHeight { get; set; } = -1f;
    public int layoutPriority { get; set; } = 1;
}
