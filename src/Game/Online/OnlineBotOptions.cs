namespace Kartwheel.Game.Online;

/// <summary>What a headless online player is told.</summary>
public sealed class OnlineBotOptions
{
    /// <summary>The room server ("host:port"); null for the stored one, else a server of its own on 127.0.0.1.</summary>
    public string? Server { get; init; }
    /// <summary>The room to join, or to create when there is none (any case: room names are upper case).</summary>
    public string Room { get; init; } = "";
    /// <summary>Driver by name; null for one drawn at random.</summary>
    public string? Driver { get; init; }
    /// <summary>The track the bot starts when it is the master; null for the first.</summary>
    public string? Track { get; init; }
    /// <summary>Laps of every track on this device; null for the tracks' own.</summary>
    public int? Laps { get; init; }
    /// <summary>As the master, start once the room holds this many (at least the settings' minimum).</summary>
    public int? Players { get; init; }
    /// <summary>Nickname; null for "Bot" and the driver's name.</summary>
    public string? Name { get; init; }
    /// <summary>Seconds (real time) the whole run may take before the bot gives up.</summary>
    public float TimeLimit { get; init; } = 900f;
    /// <summary>Where the status lines go (the player's messages and the bot's progress).</summary>
    public TextWriter? Status { get; init; }
    /// <summary>Writes every kart's position each frame of the race here (CSV), for measuring replicas.</summary>
    public string? TracePath { get; init; }
}
