using Kartwheel.Platform.Mathematics;

namespace Kartwheel.Platform.Rendering;

/// <summary>Scene-wide look: ambient light and distance fog. Track scenes set these when they are built.</summary>
public static class RenderSettings
{
    public static Color ambientLight = new(0.45f, 0.5f, 0.6f, 1f);
    public static bool fog = true;
    public static Color fogColor = new(0.75f, 0.85f, 0.95f, 1f);
    public static float fogStartDistance = 120f;
    public static float fogEndDistance = 450f;

    internal static void Reset()
    {
        ambientLight = new(0.45f, 0.5f, 0.6f, 1f);
        fog = true;
        fogColor = new(0.75f, 0.85f, 0.95f, 1f);
        fogStartDistance = 120f;
        fogEndDistance = 450f;
    }
}
