using Kartwheel.Desktop.Hosting;
using Kartwheel.Platform.Diagnostics;

namespace Kartwheel.Desktop.Tests.Support;

/// <summary>
/// One window for every in-process test: the game opens one window per process, and GLFW does
/// not reliably reconnect to X after closing one, so the tests do not keep reopening it.
/// </summary>
public static class SharedWindow
{
    public const int Width = 320;
    public const int Height = 240;

    static DesktopHost? host;

    public static DesktopHost Host
    {
        get
        {
            if (host != null) return host;
            Assert.Null(Display.Unavailable);
            using var log = Log.Capture();
            host = DesktopHost.Open(new HostOptions { Width = Width, Height = Height, RememberPlacement = false, VSync = false, Audio = false })
                ?? throw new InvalidOperationException("the window did not open: " + string.Join(" | ", log.Lines));
            AppDomain.CurrentDomain.ProcessExit += (_, _) => host?.Dispose();
            return host;
        }
    }
}
