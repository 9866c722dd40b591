using Kartwheel.Platform.Mathematics;
using Kartwheel.Platform.UI.Widgets;

namespace Kartwheel.Platform.UI.Events;

/// <summary>A selectable that focus can move to, and its screen rect.</summary>
internal struct UINavTarget
{
    public Selectable selectable;
    public Rect rect;
}
