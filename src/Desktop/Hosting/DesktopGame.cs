using Kartwheel.Desktop.Cli;
using Kartwheel.Desktop.Hosting.Showcase;
using Kartwheel.Platform.Diagnostics;
using Kartwheel.Platform.Rendering;
using Kartwheel.Platform.Scenes;
using Kartwheel.Platform.Storage;

namespace Kartwheel.Desktop.Hosting;

/// <summary>Starts the game in a window and runs it until the player closes it.</summary>
public static class DesktopGame
{
    /// <summary>The stored graphics quality (an index into the quality levels).</summary>
    public const string QualityKey = "QualityMode";

    public static int Run(GameOptions options)
    {
        Log.OpenFile(AppPaths.LogFile);
        Preferences.Open();
        if (options.Track != null && !SceneManager.IsRegistered(options.Track))
            throw new CliException($"kartwheel: there is no track named \"{options.Track}\"");

        var automation = options.Frames != null;
        QualitySettings.SetQualityLevel(Math.Clamp(Preferences.GetInt(QualityKey, 1), 0, QualitySettings.names.Length - 1));
        using var host = DesktopHost.Open(new HostOptions
        {
            Width = options.Width,
            Height = options.Height,
            RememberPlacement = !automation,
            RecordAudioPath = options.RecordAudio,
        });
        if (host == null) return 1;

        if (options.Track != null) SceneManager.LoadScene(options.Track);
        else if (SceneManager.IsRegistered(0)) SceneManager.LoadScene(0);
        else
        {
            Log.Info("No game scenes are registered; showing the built-in scene");
            ShowcaseScene.Build();
        }

        var frames = options.Frames;
        while (!host.CloseRequested && (frames == null || host.FramesRun < frames))
        {
            var last = frames != null && host.FramesRun == frames - 1;
            string? shot = last ? options.Screenshot : null;
            try
            {
                host.Frame(shot);
            }
            catch (Exception e) when (shot != null && e is IOException or UnauthorizedAccessException)
            {
                Log.Error($"Cannot write the screenshot {shot}: {e.Message}");
                return 1;
            }
        }
        if (options.Screenshot != null && frames != null && host.FramesRun >= frames) Log.Info($"Screenshot written to {Path.GetFullPath(options.Screenshot)}");
        return 0;
    }
}
