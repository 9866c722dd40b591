using System.Diagnostics;
using System.Runtime.InteropServices;

namespace Kartwheel.Desktop.Tests.Support;

/// <summary>
/// Makes sure the window tests have an X display: the one in DISPLAY, or an Xvfb started for
/// this test run when DISPLAY is unset and Xvfb is installed. Otherwise the reason to skip.
/// </summary>
public static class Display
{
    static readonly object gate = new();
    static bool checkedOnce;
    static string? unavailable;
    static Process? xvfb;

    /// <summary>Null when a display is there (starting Xvfb if need be), else why window tests cannot run.</summary>
    public static string? Unavailable
    {
        get
        {
            lock (gate)
            {
                if (!checkedOnce)
                {
                    checkedOnce = true;
                    unavailable = Ensure();
                }
                return unavailable;
            }
        }
    }

    public static string? Name => Environment.GetEnvironmentVariable("DISPLAY");

    /// <summary>Under CI (CI=true) window tests must run: a missing display fails them instead of skipping them.</summary>
    public static bool Required
    {
        get
        {
            var ci = Environment.GetEnvironmentVariable("CI");
            return string.Equals(ci, "true", StringComparison.OrdinalIgnoreCase) || ci == "1";
        }
    }

    /// <summary>Why a window test is skipped, or null when it runs (always under CI).</summary>
    public static string? SkipReason => Required ? null : Unavailable;

    static string? Ensure()
    {
        if (!OperatingSystem.IsLinux()) return null;
        if (!string.IsNullOrEmpty(Name)) return null;
        var exe = FindOnPath("Xvfb");
        if (exe == null) return "no display: DISPLAY is unset and Xvfb is not installed (apt-get install xvfb)";
        for (var n = 90; n < 140; n++)
        {
            if (File.Exists($"/tmp/.X{n}-lock") || File.Exists($"/tmp/.X11-unix/X{n}")) continue;
            var psi = new ProcessStartInfo(exe) { UseShellExecute = false, RedirectStandardError = true, RedirectStandardOutput = true };
            foreach (var a in new[] { $":{n}", "-screen", "0", "1920x1080x24", "-nolisten", "tcp" }) psi.ArgumentList.Add(a);
            var p = Process.Start(psi);
            if (p == null) continue;
            p.ErrorDataReceived += (_, _) => { };
            p.OutputDataReceived += (_, _) => { };
            p.BeginErrorReadLine();
            p.BeginOutputReadLine();
            // Ready once its socket is there; a display that is taken makes it exit.
            for (var i = 0; i < 200 && !p.HasExited && !File.Exists($"/tmp/.X11-unix/X{n}"); i++) Thread.Sleep(50);
            if (p.HasExited || !File.Exists($"/tmp/.X11-unix/X{n}"))
            {
                if (!p.HasExited) p.Kill();
                p.Dispose();
                continue;
            }
            xvfb = p;
            AppDomain.CurrentDomain.ProcessExit += (_, _) => Stop();
            SetDisplay($":{n}");
            return null;
        }
        return "no display: DISPLAY is unset and Xvfb could not be started";
    }

    static void Stop()
    {
        try
        {
            if (xvfb == null || xvfb.HasExited) return;
            // A polite stop lets Xvfb remove its lock file and socket.
            kill(xvfb.Id, 15);
            if (!xvfb.WaitForExit(3000)) xvfb.Kill();
        }
        catch (InvalidOperationException) { }
    }

    static void SetDisplay(string value)
    {
        Environment.SetEnvironmentVariable("DISPLAY", value);
        // Native code (GLFW) reads the C environment, which .NET does not update.
        setenv("DISPLAY", value, 1);
    }

    [DllImport("libc", SetLastError = true)]
    static extern int kill(int pid, int signal);

    [DllImport("libc", SetLastError = true)]
    static extern int setenv(string name, string value, int overwrite);

    static string? FindOnPath(string name)
    {
        foreach (var dir in (Environment.GetEnvironmentVariable("PATH") ?? "").Split(Path.PathSeparator))
        {
            if (dir.Length == 0) continue;
            var p = Path.Combine(dir, name);
            if (File.Exists(p)) return p;
        }
        return null;
    }
}
