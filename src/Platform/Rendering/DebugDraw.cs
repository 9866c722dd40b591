using System.Numerics;
using Kartwheel.Platform.Mathematics;

namespace Kartwheel.Platform.Rendering;

/// <summary>
/// Lines drawn over the scene for developers (paths, probes). Components add them each frame;
/// the desktop host shows them while the overlay is on (F3) and clears them after drawing.
/// </summary>
public static class DebugDraw
{
    public readonly struct Line
    {
        public readonly Vector3 from, to;
        public readonly Color color;
        public Line(Vector3 from, Vector3 to, Color color) { this.from = from; this.to = to; this.color = color; }
    }

    static readonly List<Line> lines = new(256);

    /// <summary>Whether anyone looks; drawing code may skip its work when false.</summary>
    public static bool enabled { get; set; }

    public static IReadOnlyList<Line> Lines => lines;

    public static void DrawLine(Vector3 from, Vector3 to, Color color)
    {
        if (enabled && lines.Count < 100_000) lines.Add(new Line(from, to, color));
    }

    public static void DrawSphere(Vector3 centre, float radius, Color color, int segments = 16)
    {
        if (!enabled) return;
        for (var i = 0; i < segments; i++)
        {
            var a0 = i * MathF.Tau / segments; var a1 = (i + 1) * MathF.Tau / segments;
            DrawLine(centre + new Vector3(MathF.Cos(a0), 0, MathF.Sin(a0)) * radius, centre + new Vector3(MathF.Cos(a1), 0, MathF.Sin(a1)) * radius, color);
            DrawLine(centre + new Vector3(0, MathF.Cos(a0), MathF.Sin(a0)) * radius, centre + new Vector3(0, MathF.Cos(a1), MathF.Sin(a1)) * radius, color);
        }
    }

    public static void Clear() => lines.Clear();
}
