using System.Numerics;

namespace Kartwheel.Platform.Controls;

/// <summary>One finger (or the mouse standing in for one), in screen pixels from the top left.</summary>
public struct Touch
{
    public int fingerId;
    public Vector2 position;
    public Vector2 deltaPosition;
    public TouchPhase phase;
}
