using Raylib_cs;

namespace Kartwheel.Desktop.Hosting;

/// <summary>
/// raylib's native build answers F12 with a screenshot (and Ctrl+F12 with a GIF recording) of
/// its own, written into the folder the game was started from. The game takes its own pictures,
/// so the built-in ones are sent to a folder that no longer exists, where they cannot be written.
/// </summary>
/// <remarks>
/// raylib keeps the folder it writes to as a pointer into the buffer that GetWorkingDirectory
/// fills, so reading the working directory once from inside a throw-away folder moves it there.
/// Nothing else in the game asks raylib for the working directory.
/// </remarks>
internal static unsafe class BuiltInCapture
{
    /// <summary>The unwritable folder raylib's own captures now aim at; its messages about them are dropped.</summary>
    public static string? DeadFolder { get; private set; }

    /// <summary>Call right after the window opens.</summary>
    public static void Disable()
    {
        var original = Environment.CurrentDirectory;
        var dead = Path.Combine(Path.GetTempPath(), "kartwheel-no-capture-" + Guid.NewGuid().ToString("N"));
        try
        {
            Directory.CreateDirectory(dead);
            Environment.CurrentDirectory = dead;
            Raylib.GetWorkingDirectory();
            DeadFolder = dead;
        }
        finally
        {
            Environment.CurrentDirectory = original;
            try { Directory.Delete(dead); } catch (IOException) { }
        }
    }

    /// <summary>True for raylib's lines about a built-in capture that went nowhere.</summary>
    public static bool IsAbout(string message) => DeadFolder != null && message.Contains(DeadFolder, StringComparison.Ordinal);
}
