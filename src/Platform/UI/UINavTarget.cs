using Kartwheel.Platform.Mathematics;

namespace Kartwheel.Platform.UI;

/// <summary>A selectable that focus can move to, and its screen rect.</summary>
internal struct UINavTarget
{
    public Selectable selectable;
    public Rect rect;
}
