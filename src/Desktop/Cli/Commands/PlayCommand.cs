/*
 * Turns the command line into GameOptions, refuses combinations that do not fit, and starts the
 * game through DesktopGame.Run, whose return value is the exit code. Values are read and
 * range-checked first, then come the rules between options, then the server address. A breach
 * throws CliException, so a bad line ends before the window opens. Names of tracks and drivers are
 * passed on as given, without a check here.
 */
using Kartwheel.Desktop.Hosting;
using Kartwheel.Game.Core;
using Kartwheel.Platform.Networking;

namespace Kartwheel.Desktop.Cli.Commands;

/// <summary>"kartwheel": opens the game window, optionally straight into a race.</summary>
public sealed class PlayCommand : ICliCommand
{
    /// <summary>
    /// The empty name makes this the command without a word of its own; CommandLine labels it plain
    /// "kartwheel" and leaves it out of the list of commands in the help.
    /// </summary>
    public string Name => "";
    public string Summary => "Kartwheel, a 3D arcade kart racer. With no command it opens the game.";

    public IReadOnlyList<OptionSpec> Options { get; } = new[]
    {
        new OptionSpec("--track", "NAME", "start a race on this track at once"),
        new OptionSpec("--time-trial", "TRACK", "start a time trial on this track at once: alone, no items, against the ghost of the best lap"),
        new OptionSpec("--cup", null, "start a cup at once: three tracks against the computer field, points after each race"),
        new OptionSpec("--laps", "N", "laps of that race or time trial (default: the track's own)"),
        new OptionSpec("--driver", "NAME", "drive as this driver (default: the first)"),
        new OptionSpec("--difficulty", "LEVEL", "computer drivers' level for this run: easy, normal or hard (default: the settings')"),
        new OptionSpec("--autopilot", null, "the computer drives the player's kart (demos, reviews, tests)"),
        new OptionSpec("--screen", "NAME", "open the menu on one screen: main, settings, controls, drivers, tracks or online"),
        new OptionSpec("--frames", "N", "render N frames, then exit (with --screenshot)"),
        new OptionSpec("--fast-frames", null, "each frame advances 1/60 s however long it takes to draw (quick recordings and tests)"),
        new OptionSpec("--screenshot", "FILE", "write a PNG of the last frame to FILE"),
        new OptionSpec("--record-audio", "FILE", "also write the sound that plays to FILE (WAV)"),
        new OptionSpec("--log-frames", null, "log frame-time figures and memory use once a minute and at exit"),
        new OptionSpec("--width", "PIXELS", "window width (default: the remembered size)"),
        new OptionSpec("--height", "PIXELS", "window height (default: the remembered size)"),
        new OptionSpec("--server", "HOST:PORT", "play online on this room server (default: the stored one, else a server of its own)"),
    };

    public int Run(CliArgs args)
    {
        const string cmd = "kartwheel";
        var difficulty = args.GetDifficulty("--difficulty", cmd);
        // Absent options arrive as null and absent flags as false, which leaves the defaults to
        // the game. The ranges include their ends: --width 320 passes and 319 is refused.
        var options = new GameOptions
        {
            Track = args.GetString("--track"),
            Laps = args.GetInt("--laps", cmd, 1, 99),
            Driver = args.GetString("--driver"),
            Autopilot = args.Has("--autopilot"),
            Frames = args.GetInt("--frames", cmd, 1),
            Screenshot = args.GetString("--screenshot"),
            FastFrames = args.Has("--fast-frames"),
            Width = args.GetInt("--width", cmd, 320, 16384),
            Height = args.GetInt("--height", cmd, 200, 16384),
            RecordAudio = args.GetString("--record-audio"),
            Difficulty = difficulty,
            Screen = args.GetString("--screen"),
            LogFrames = args.Has("--log-frames"),
            TimeTrial = args.GetString("--time-trial"),
            Cup = args.Has("--cup"),
        };
        // Counts the options that say where the game opens, since it can open in one place only:
        // --track meadow --cup gives 1 + 1 = 2 and is refused, while 0 is allowed.
        var starts = (options.Track != null ? 1 : 0) + (options.TimeTrial != null ? 1 : 0) + (options.Cup ? 1 : 0) + (options.Screen != null ? 1 : 0);
        if (starts > 1) throw new CliException($"{cmd}: use only one of --track, --time-trial, --cup and --screen");
        if (options.Screen != null && DesktopGame.ParseScreen(options.Screen) == null)
            throw new CliException($"{cmd}: --screen must be one of {string.Join(", ", DesktopGame.ScreenNames)}, not \"{options.Screen}\"");
        // A cup does not count here, so --cup --laps 3 is refused, while the driver rule below
        // accepts a cup.
        if (options.Laps != null && options.Track == null && options.TimeTrial == null) throw new CliException($"{cmd}: --laps goes with --track or --time-trial");
        if (options.Driver != null && options.Track == null && options.TimeTrial == null && !options.Cup) throw new CliException($"{cmd}: --driver goes with --track, --time-trial or --cup");
        // The picture is of the last frame, so a frame count is needed to say which frame that is.
        if (options.Screenshot != null && options.Frames == null) throw new CliException($"{cmd}: --screenshot goes with --frames");
        var server = args.GetString("--server");
        if (server != null)
        {
            if (!NetworkService.TryParseServerAddress(server, out _, out _))
                throw new CliException($"{cmd}: --server must be HOST:PORT, not \"{server}\"");
            // Set on NetworkService itself and not in GameOptions, so it has to happen before the
            // game runs. Without --server the address already there is left alone.
            NetworkService.ServerAddress = server;
        }
        return DesktopGame.Run(options);
    }
}
