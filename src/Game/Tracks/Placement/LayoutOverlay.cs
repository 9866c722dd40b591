using Kartwheel.Platform.Core;
using Kartwheel.Platform.Mathematics;
using Kartwheel.Platform.Rendering;

namespace Kartwheel.Game.Tracks.Placement;

/// <summary>The developer overlay of the placement holders: the width across, the forward way, the children.</summary>
static class LayoutOverlay
{
    internal static void Draw(Transform holder, float width)
    {
        var p = holder.position;
        var r = holder.right;
        DebugDraw.DrawLine(p + r * width * 0.5f, p - r * width * 0.5f, Color.yellow);
        DebugDraw.DrawLine(p, p + holder.forward * width * 0.25f, Color.blue);
        for (var i = 0; i < holder.childCount; i++) DebugDraw.DrawSphere(holder.GetChild(i).position, 1f, Color.green);
    }
}
