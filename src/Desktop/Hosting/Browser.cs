using System.Diagnostics;
using Kartwheel.Platform.Diagnostics;

namespace Kartwheel.Desktop.Hosting;

/// <summary>Opens web pages with the system's usual opener: xdg-open, open, or the shell on Windows.</summary>
public static class Browser
{
    /// <summary>Hands an address (already checked to be http or https) to the system; false when it could not start.</summary>
    public static bool Open(string url)
    {
        ProcessStartInfo psi;
        if (OperatingSystem.IsWindows()) psi = new ProcessStartInfo(url) { UseShellExecute = true };
        else
        {
            psi = new ProcessStartInfo(OperatingSystem.IsMacOS() ? "open" : "xdg-open") { UseShellExecute = false };
            // One argument: the address can never be read as more options or a second command.
            psi.ArgumentList.Add(url);
        }
        try
        {
            using var p = Process.Start(psi);
            Log.Info($"Opened {url} in the browser");
            return p != null || OperatingSystem.IsWindows();
        }
        catch (System.ComponentModel.Win32Exception e)
        {
            Log.Warning($"Cannot open {url}: {e.Message}");
            return false;
        }
    }
}
