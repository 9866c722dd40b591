using System.Diagnostics;

namespace Kartwheel.Desktop.Hosting;

/// <summary>Starts this program again (workers, benchmark races, bots): as the apphost itself, or as "dotnet kartwheel.dll".</summary>
internal static class SelfProcess
{
    /// <summary>A start with the given arguments, output redirected and no shell.</summary>
    public static ProcessStartInfo StartInfo(IEnumerable<string> args)
    {
        var self = Environment.ProcessPath ?? throw new InvalidOperationException("the path of this program is not known");
        var info = new ProcessStartInfo(self) { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        // Under the dotnet host the game's assembly must be named too.
        if (Path.GetFileNameWithoutExtension(self).Equals("dotnet", StringComparison.OrdinalIgnoreCase))
            info.ArgumentList.Add(typeof(SelfProcess).Assembly.Location);
        foreach (var a in args) info.ArgumentList.Add(a);
        return info;
    }
}
