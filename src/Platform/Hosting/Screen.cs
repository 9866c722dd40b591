using Kartwheel.Platform.Mathematics;

namespace Kartwheel.Platform.Hosting;

/// <summary>The window's drawable size in pixels, set by the host each frame; headless runs use 1920 x 1080.</summary>
public static class Screen
{
    public static int width { get; private set; } = 1920;
    public static int height { get; private set; } = 1080;

    /// <summary>The part of the screen not covered by notches or bars; the whole window on the desktop.</summary>
    public static Rect safeArea { get; private set; } = new(0, 0, 1920, 1080);

    public static float dpi { get; private set; } = 96f;

    public static bool fullScreen { get; set; }

    /// <summary>
    /// False while nobody sees the frames (a simulated race): what only shows is skipped, the UI's
    /// draw commands and tints and the particles, while layout, pointer targets and everything the
    /// game reads go on. A fresh engine is watched again.
    /// </summary>
    public static bool watched { get; set; } = true;

    public static void SetSize(int w, int h, Rect? safe = null)
    {
        width = Math.Max(1, w);
        height = Math.Max(1, h);
        safeArea = safe ?? new Rect(0, 0, width, height);
    }

    public static void SetDpi(float value) => dpi = value > 0 ? value : 96f;
}
