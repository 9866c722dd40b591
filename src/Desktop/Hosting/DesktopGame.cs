using Kartwheel.Platform.Diagnostics;
using Kartwheel.Platform.Storage;

namespace Kartwheel.Desktop.Hosting;

/// <summary>Starts the game in a window and runs it until the player closes it.</summary>
public static class DesktopGame
{
    public static int Run(GameOptions options)
    {
        Log.OpenFile(AppPaths.LogFile);
        Preferences.Open();
        Log.Info("Kartwheel: the window is not available in this build yet");
        return 1;
    }
}
