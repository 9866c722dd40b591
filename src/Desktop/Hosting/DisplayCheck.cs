using System.Runtime.InteropServices;

namespace Kartwheel.Desktop.Hosting;

/// <summary>
/// Checks that the X display answers before the window is made: raylib carries on after a
/// failed platform start and crashes, so a missing or refusing display must be caught first.
/// </summary>
internal static class DisplayCheck
{
    /// <summary>Null when a window can be tried, else why not. Retries briefly, as a busy X server can turn a client away.</summary>
    public static string? Problem()
    {
        if (!OperatingSystem.IsLinux() && !OperatingSystem.IsFreeBSD()) return null;
        var display = Environment.GetEnvironmentVariable("DISPLAY");
        if (string.IsNullOrEmpty(display))
            return string.IsNullOrEmpty(Environment.GetEnvironmentVariable("WAYLAND_DISPLAY")) ? "no display (DISPLAY is not set)" : null;
        if (!NativeLibrary.TryLoad("libX11.so.6", out var x11)) return "the X11 library (libX11.so.6) is not installed";
        if (!NativeLibrary.TryGetExport(x11, "XOpenDisplay", out var open) || !NativeLibrary.TryGetExport(x11, "XCloseDisplay", out var close))
            return "the X11 library lacks XOpenDisplay";
        for (var attempt = 0; attempt < 5; attempt++)
        {
            if (attempt > 0) Thread.Sleep(100 * attempt);
            if (TryConnect(open, close)) return null;
        }
        return $"cannot connect to the display {display}";
    }

    static unsafe bool TryConnect(IntPtr open, IntPtr close)
    {
        var d = ((delegate* unmanaged<byte*, IntPtr>)open)(null);
        if (d == IntPtr.Zero) return false;
        ((delegate* unmanaged<IntPtr, int>)close)(d);
        return true;
    }
}
