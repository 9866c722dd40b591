using System.Diagnostics;

namespace Kartwheel.Desktop.TestSupport;

/// <summary>The built kartwheel program, started from a test as "dotnet kartwheel.dll" from beside the tests.</summary>
public static class KartwheelExecutable
{
    public static string Dll => Path.Combine(AppContext.BaseDirectory, "kartwheel.dll");

    /// <summary>A start with the given arguments, output redirected and no shell, under the dotnet host that runs the tests.</summary>
    public static ProcessStartInfo StartInfo(IEnumerable<string> args)
    {
        var dotnet = Environment.GetEnvironmentVariable("DOTNET_HOST_PATH");
        if (string.IsNullOrEmpty(dotnet) || !File.Exists(dotnet)) dotnet = "dotnet";
        var psi = new ProcessStartInfo(dotnet) { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        psi.ArgumentList.Add(Dll);
        foreach (var a in args) psi.ArgumentList.Add(a);
        return psi;
    }
}
