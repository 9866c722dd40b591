using System.Globalization;
using System.Net.Sockets;

namespace Kartwheel.Desktop.Hosting;

/// <summary>
/// Checks that the X display answers before the window is made: raylib carries on after a
/// failed platform start and crashes, so a missing or refusing display must be caught first.
/// </summary>
/// <remarks>
/// The check knocks on the server's socket and does not speak Xlib: a connection of Xlib's own,
/// opened and closed just before the window library's, left that one failing now and then.
/// </remarks>
internal static class DisplayCheck
{
    /// <summary>Null when a window can be tried, else why not. Retries briefly, as a busy X server can turn a client away.</summary>
    public static string? Problem()
    {
        if (!OperatingSystem.IsLinux() && !OperatingSystem.IsFreeBSD()) return null;
        return Problem(Environment.GetEnvironmentVariable("DISPLAY"), Environment.GetEnvironmentVariable("WAYLAND_DISPLAY"));
    }

    internal static string? Problem(string? display, string? wayland)
    {
        if (string.IsNullOrEmpty(display))
            return string.IsNullOrEmpty(wayland) ? "no display (DISPLAY is not set)" : null;
        if (!TryParse(display, out var host, out var number)) return $"the display name \"{display}\" cannot be read";
        for (var attempt = 0; attempt < 5; attempt++)
        {
            if (attempt > 0) Thread.Sleep(100 * attempt);
            if (TryConnect(host, number)) return null;
        }
        return $"cannot connect to the display {display}";
    }

    /// <summary>"[host]:number[.screen]"; an empty host, "unix" or a path before the colon mean this machine.</summary>
    internal static bool TryParse(string display, out string? host, out int number)
    {
        host = null;
        number = 0;
        var colon = display.LastIndexOf(':');
        if (colon < 0) return false;
        var rest = display[(colon + 1)..];
        var dot = rest.IndexOf('.');
        if (dot >= 0) rest = rest[..dot];
        if (!int.TryParse(rest, NumberStyles.None, CultureInfo.InvariantCulture, out number) || number > 65535 - 6000) return false;
        var h = display[..colon];
        host = h.Length == 0 || h == "unix" || h.StartsWith('/') ? null : h;
        return true;
    }

    static bool TryConnect(string? host, int number)
    {
        try
        {
            if (host == null)
            {
                using var local = new Socket(AddressFamily.Unix, SocketType.Stream, ProtocolType.Unspecified);
                var path = $"/tmp/.X11-unix/X{number}";
                // Servers may listen in the abstract namespace only.
                if (File.Exists(path)) local.Connect(new UnixDomainSocketEndPoint(path));
                else local.Connect(new UnixDomainSocketEndPoint("\0" + path));
                return true;
            }
            using var tcp = new TcpClient();
            return tcp.ConnectAsync(host, 6000 + number).Wait(TimeSpan.FromSeconds(2));
        }
        catch (Exception e) when (e is SocketException or AggregateException or IOException)
        {
            return false;
        }
    }
}
