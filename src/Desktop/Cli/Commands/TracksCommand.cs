using Kartwheel.Game.Content;
using Kartwheel.Game.Tracks.Data;
using Kartwheel.Platform.Core;
using Kartwheel.Platform.Diagnostics;
using Kartwheel.Platform.Storage;

namespace Kartwheel.Desktop.Cli.Commands;

/// <summary>"kartwheel tracks": every track file found, the game's and the player's, and why any was left out.</summary>
public sealed class TracksCommand : ICliCommand
{
    public string Name => "tracks";
    public string Summary => "List the track files found (the game's and your own) and why any was left out; exits 1 when one was.";

    public IReadOnlyList<OptionSpec> Options { get; } = Array.Empty<OptionSpec>();

    /// <summary>Where the list goes; the console unless a test says otherwise.</summary>
    public TextWriter? Output { get; set; }

    public int Run(CliArgs args)
    {
        Engine.Reset();
        // The list says it all; the checks' own lines go to the log file only.
        var console = Log.ConsoleEnabled;
        Log.ConsoleEnabled = false;
        try { TrackCatalog.Load(AssetPaths.Tracks, AppPaths.UserTracksDir, registerScenes: false); }
        finally { Log.ConsoleEnabled = console; }
        TrackCatalog.WriteList(Output ?? Console.Out);
        return TrackCatalog.Problems.Count > 0 ? 1 : 0;
    }
}
