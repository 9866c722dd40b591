using System.Numerics;
using Kartwheel.Platform.Core;
using Kartwheel.Platform.Mathematics;
using Kartwheel.Platform.Rendering;

namespace Kartwheel.Game.Util;

/// <summary>Small helpers shared across the game.</summary>
public static class Utils
{
    /// <summary>
    /// The active <typeparamref name="T"/> of the loaded scenes, or a new object named after the
    /// type carrying a new one (kept across scene loads when asked).
    /// </summary>
    public static T Singleton<T>(bool dontDestroyOnLoad) where T : Component, new()
    {
        var existing = EngineObject.FindFirstObjectByType<T>();
        if (existing != null) return existing;
        var go = new SceneObject(typeof(T).Name);
        var created = go.AddComponent<T>();
        if (dontDestroyOnLoad) go.AddComponent<DontDestroyOnLoad>();
        return created;
    }

    /// <summary>True when value lies between the two bounds, both included, whichever order they come in.</summary>
    public static bool InRange(int value, int min, int max)
    {
        var lo = Math.Min(min, max);
        var hi = Math.Max(min, max);
        return value >= lo && value <= hi;
    }

    /// <summary>The horizontal unit direction of a heading: 0 is world forward, 90 world right.</summary>
    public static Vector3 DirFromAngle(float angleInDeg)
    {
        var a = angleInDeg * 0.017453292f;
        return new Vector3(MathF.Sin(a), 0f, MathF.Cos(a));
    }

    /// <summary>
    /// Developer overlay of a closed ring of points: per point a marker ray that runs
    /// <paramref name="targetDstPercent"/> of the way to the next point, a sphere (twice the size
    /// at the first point) and a drop line to the point itself, then the closing segment.
    /// </summary>
    public static void DrawPath(Vector3[] path, Vector3 offset, float size, float targetDstPercent, Color normalColor, Color startColor)
    {
        if (path == null || path.Length == 0 || !DebugDraw.enabled) return;
        var color = startColor;
        var n = path.Length;
        for (var i = 0; i < n; i++)
        {
            if (i > 0) color = normalColor;
            var here = path[i];
            var next = path[i + 1 < n ? i + 1 : 0];
            var lifted = here + offset;
            DebugDraw.DrawLine(lifted, lifted + (next - here) * targetDstPercent, color);
            DebugDraw.DrawSphere(lifted, i == 0 ? size * 2f : size, color);
            DebugDraw.DrawLine(lifted, here, color);
        }
        DebugDraw.DrawLine(path[n - 1], path[0], color);
    }
}
