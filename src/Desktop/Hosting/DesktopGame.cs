using Kartwheel.Desktop.Cli;
using Kartwheel.Game.Audio;
using Kartwheel.Game.Content;
using Kartwheel.Game.Content.Karts;
using Kartwheel.Game.Content.Sounds;
using Kartwheel.Game.Core;
using Kartwheel.Game.Modes;
using Kartwheel.Game.Race;
using Kartwheel.Game.UI.Loading;
using Kartwheel.Game.UI.Menu;
using Kartwheel.Platform.Diagnostics;
using Kartwheel.Platform.Hosting;
using Kartwheel.Platform.Rendering;
using Kartwheel.Platform.Scenes;
using Kartwheel.Platform.Storage;

namespace Kartwheel.Desktop.Hosting;

/// <summary>Starts the game in a window and runs it until the player closes it.</summary>
public static class DesktopGame
{
    /// <summary>The stored graphics quality (an index into the quality levels).</summary>
    public const string QualityKey = "QualityMode";

    public static readonly string[] ScreenNames = { "main", "settings", "controls", "drivers", "tracks", "online" };

    /// <summary>The menu screen a --screen name stands for, or null.</summary>
    /// <remarks>The names stand in the order of <see cref="MenuScreen"/>.</remarks>
    public static MenuScreen? ParseScreen(string name)
    {
        var i = Array.IndexOf(ScreenNames, name.ToLowerInvariant());
        return i < 0 ? null : (MenuScreen)i;
    }

    public static int Run(GameOptions options)
    {
        if (Log.FilePath == null) Log.OpenFile(AppPaths.LogFile);
        Preferences.Open();
        // The data's own lines go to the log file; on the console only its problems show, and
        // only once the command line has been found good (a bad one prints one line).
        bool dataOk;
        var console = Log.ConsoleEnabled;
        List<LogEntry> problems = new();
        using (var capture = Log.Capture())
        {
            Log.ConsoleEnabled = false;
            try { dataOk = GameContent.LoadData(); }
            finally { Log.ConsoleEnabled = console; }
            foreach (var e in capture.Entries) if (e.Level != LogLevel.Info) problems.Add(e);
        }
        // Engine loops, beeps and music: the karts' templates take their clips from the sound set,
        // which is synthesised on worker threads while the karts and scenes are built.
        using var stopSynthesis = new CancellationTokenSource();
        var synthesis = SoundLibrary.WarmUpAsync(stopSynthesis.Token);
        try { return Play(options, dataOk, console, problems, synthesis); }
        finally
        {
            // Native teardown must not run under threads still synthesising: stop and wait for them.
            stopSynthesis.Cancel();
            try { synthesis.Wait(); }
            catch (AggregateException) { }
        }
    }

    static int Play(GameOptions options, bool dataOk, bool console, List<LogEntry> problems, Task synthesis)
    {
        SoundContent.Register();
        // The player's stored music and effects volumes, now and whenever they change.
        VolumeSettings.Apply();
        // The menu scene (build indices 0 and 1): what the game opens on, and where a race goes back to.
        MenuScene.Register();
        Application.urlOpener = Browser.Open;
        if (options.Screen != null)
        {
            MainMenu.openOn = ParseScreen(options.Screen);
            // A review of one screen shows that screen, not the launch's interstitial.
            LoadingManager.loadingTimes = 0;
        }
        int? raceScene = null;
        if (options.Difficulty != null) GameSettings.raceDifficulty = options.Difficulty;
        try
        {
            KartContent.Register(GameContent.Drivers);
            if (options.Track != null) raceScene = QuickRace.Prepare(options.Track, options.Laps, options.Driver).BuildIndex;
            else if (options.TimeTrial != null) raceScene = TimeTrialMode.Prepare(options.TimeTrial, options.Laps, options.Driver).BuildIndex;
            else if (options.Cup) raceScene = CupMode.Prepare(options.Driver).BuildIndex;
        }
        catch (ArgumentException e) when (options.Track != null || options.TimeTrial != null || options.Cup)
        {
            throw new CliException("kartwheel: " + e.Message);
        }
        catch (Exception e) when (e is ArgumentException or InvalidOperationException)
        {
            Log.Error($"Cannot start the race: {e.Message}");
            return 1;
        }
        if (console) foreach (var e in problems) Console.Error.WriteLine(e.Text);
        if (!dataOk) Log.Warning("The game's data did not load fully; the game runs on what did");

        var automation = options.Frames != null;
        QualitySettings.SetQualityLevel(Math.Clamp(Preferences.GetInt(QualityKey, 1), 0, QualitySettings.names.Length - 1));
        // The sound set is finished before the window opens (which compacts its working arrays
        // away first). The window opens hidden and the first scene is built before it shows: the
        // first scene plays sounds at once, and once the window is up no frame may wait (a key
        // pressed meanwhile would be lost).
        try { synthesis.Wait(); }
        catch (AggregateException e) { Log.Error($"The sound set could not be made: {e.InnerException?.Message}"); }
        using var host = DesktopHost.Open(new HostOptions
        {
            Hidden = true,
            Width = options.Width,
            Height = options.Height,
            RememberPlacement = !automation,
            RecordAudioPath = options.RecordAudio,
            FixedFrameTime = options.FastFrames ? 1f / 60f : null,
            LogFrames = options.LogFrames,
        });
        if (host == null) return 1;

        if (options.Autopilot) Autopilot.Enable();
        SceneManager.LoadScene(raceScene ?? 0);
        // What building the scene left is compacted after its first frame's update (DesktopHost).
        host.Window.Show();

        var frames = options.Frames;
        while (!host.CloseRequested && !Application.quitRequested && (frames == null || host.FramesRun < frames))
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
            if (host.FramesRun == 1) LogFirstFrame();
        }
        if (options.Screenshot != null && frames != null && host.FramesRun >= frames) Log.Info($"Screenshot written to {Path.GetFullPath(options.Screenshot)}");
        return 0;
    }

    static void LogFirstFrame()
    {
        var start = System.Diagnostics.Process.GetCurrentProcess().StartTime.ToUniversalTime();
        var seconds = (DateTime.UtcNow - start).TotalSeconds;
        Log.Info(string.Create(System.Globalization.CultureInfo.InvariantCulture, $"First frame shown {seconds:0.00} s after the start"));
    }
}
