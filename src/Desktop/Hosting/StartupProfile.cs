using System.Runtime;
using Kartwheel.Desktop.Cli;
using Kartwheel.Platform.Storage;

namespace Kartwheel.Desktop.Hosting;

/// <summary>
/// The runtime's start-up profile, one per command: a run notes which methods it had to compile
/// on its way up, and the next run of that command compiles them on spare cores before the main
/// thread first calls them. The files live in the cache folder; without one the game runs as before.
/// </summary>
public static class StartupProfile
{
    // Held until the process ends, when the runtime writes the profile: a second run of the same
    // command at the same time (bots of one room, say) goes without rather than write over it.
    static FileStream? held;

    public static void Start(string[] args)
    {
        var name = ProfileName(args, out var dataDir);
        if (name == null) return;
        try
        {
            var dir = dataDir != null ? Path.Combine(Path.GetFullPath(dataDir), "cache") : AppPaths.CacheDir;
            Directory.CreateDirectory(dir);
            held = new FileStream(Path.Combine(dir, name + ".lock"), FileMode.OpenOrCreate, FileAccess.ReadWrite, FileShare.None);
            ProfileOptimization.SetProfileRoot(dir);
            ProfileOptimization.StartProfile(name + ".jitprofile");
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            // A folder that cannot be written, or a profile in use, only costs the speed-up.
        }
    }

    /// <summary>
    /// The command word, "play" without one; null where a profile would not help or would be
    /// spoilt: help and version lines, and the workers of a sim batch, which start together and
    /// would all write the same file as they end.
    /// </summary>
    internal static string? ProfileName(IReadOnlyList<string> args, out string? dataDir)
    {
        dataDir = null;
        string? command = null;
        for (var i = 0; i < args.Count; i++)
        {
            var a = args[i];
            if (a is "--help" or "-h" or "--version" or "--worker") return null;
            if (a == "--data-dir" && i + 1 < args.Count) dataDir = args[++i];
            else if (a.StartsWith("--data-dir=", StringComparison.Ordinal)) dataDir = a["--data-dir=".Length..];
            else if (command == null && !a.StartsWith('-'))
                foreach (var c in CommandLine.Commands)
                    if (c.Name.Length > 0 && c.Name == a) command = c.Name;
        }
        if (dataDir != null && dataDir.Trim().Length == 0) dataDir = null;
        return command ?? "play";
    }
}
