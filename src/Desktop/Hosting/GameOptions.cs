namespace Kartwheel.Desktop.Hosting;

/// <summary>What the command line asked of the game window.</summary>
public sealed class GameOptions
{
    public string? Track { get; init; }
    public int? Laps { get; init; }
    public string? Driver { get; init; }
    /// <summary>The computer drives the player's kart in every race.</summary>
    public bool Autopilot { get; init; }
    public int? Frames { get; init; }
    /// <summary>Frames of 1/60 s of game time each, drawn as fast as the machine can.</summary>
    public bool FastFrames { get; init; }
    public string? Screenshot { get; init; }
    public int? Width { get; init; }
    public int? Height { get; init; }
    public string? RecordAudio { get; init; }
    /// <summary>The computer drivers' level for this run's races (not stored); none keeps the stored one.</summary>
    public Kartwheel.Game.Core.Difficulty? Difficulty { get; init; }
    /// <summary>The menu screen to open on (main, settings, controls, drivers, tracks, online).</summary>
    public string? Screen { get; init; }
    public bool LogFrames { get; init; }
    /// <summary>The track of a time trial to start at once.</summary>
    public string? TimeTrial { get; init; }
    /// <summary>Start a cup at once.</summary>
    public bool Cup { get; init; }
}
