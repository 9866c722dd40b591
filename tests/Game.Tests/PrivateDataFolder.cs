using System.Runtime.CompilerServices;
using Kartwheel.Platform.Storage;

namespace Kartwheel.Game.Tests;

/// <summary>The tests' preferences, logs and user tracks live in a folder of their own, never the player's.</summary>
static class PrivateDataFolder
{
    [ModuleInitializer]
    internal static void Use()
    {
        var dir = Path.Combine(Path.GetTempPath(), "kartwheel-game-tests-" + Environment.ProcessId);
        AppPaths.UseDataDir(dir);
        AppDomain.CurrentDomain.ProcessExit += (_, _) =>
        {
            try { if (Directory.Exists(dir)) Directory.Delete(dir, true); }
            catch (IOException) { }
        };
    }
}
