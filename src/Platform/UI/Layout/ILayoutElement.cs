namespace Kartwheel.Platform.UI.Layout;

/// <summary>
/// Sizes an element offers to the layout group above it, in canvas units. A negative value means
/// "no opinion"; among several elements on one object the highest priority that has one wins.
/// </summary>
public interface ILayoutElement
{
    float minWidth { get; }
    float preferredWidth { get; }
    float flexibleWidth { get; }
    float minHeight { get; }
    float preferredHeight { get; }
    float flexibleHeight { get; }
    int layoutPriority { get; }
}
