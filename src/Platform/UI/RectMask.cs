using Kartwheel.Platform.Core;

namespace Kartwheel.Platform.UI;

/// <summary>Clips the drawing and the pointer hits of everything below it to its rect.</summary>
public sealed class RectMask : Component
{
}
