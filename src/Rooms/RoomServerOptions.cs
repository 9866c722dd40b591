using System.Net;

namespace Kartwheel.Rooms;

/// <summary>How a <see cref="RoomServer"/> listens and what it allows.</summary>
public sealed class RoomServerOptions
{
    public RoomServerOptions(string gameVersion)
    {
        if (!RoomProtocol.IsValidName(gameVersion, RoomProtocol.MaxGameVersionLength, false))
            throw new ArgumentException($"a game version is 1 to {RoomProtocol.MaxGameVersionLength} characters", nameof(gameVersion));
        GameVersion = gameVersion;
    }

    /// <summary>Clients of any other game version are refused.</summary>
    public string GameVersion { get; }

    /// <summary>Where to listen: loopback unless told otherwise (0.0.0.0 opens it to the network).</summary>
    public IPAddress BindAddress { get; set; } = IPAddress.Loopback;

    /// <summary>UDP port; 0 takes any free one (see <see cref="RoomServer.Port"/>).</summary>
    public int Port { get; set; } = RoomProtocol.DefaultPort;

    public int MaxClients { get; set; } = 4096;

    public int MaxRooms { get; set; } = 1024;

    /// <summary>Largest room that may be created (every message to a room goes to each of its players).</summary>
    public int MaxPlayersPerRoom { get; set; } = 64;

    /// <summary>Networked objects one player may have in a room at a time.</summary>
    public int MaxObjectsPerPlayer { get; set; } = 64;

    /// <summary>Messages a client may send each second, on average.</summary>
    public int MessagesPerSecond { get; set; } = 120;

    /// <summary>Messages a client may send at once before the rate applies.</summary>
    public int MessageBurst { get; set; } = 240;

    /// <summary>Bytes a client may send each second, on average (twice that at once).</summary>
    public int BytesPerSecond { get; set; } = 64 * 1024;

    /// <summary>Messages dropped for the rate within one second after which the client is kicked.</summary>
    public int DroppedMessagesBeforeKick { get; set; } = 120;

    /// <summary>Malformed messages after which the client is kicked.</summary>
    public int MalformedMessagesBeforeKick { get; set; } = 20;

    /// <summary>
    /// Silence after which a client counts as gone (and the room hears of it). A race cannot wait
    /// long for a player who is not coming back; the transport pings every second.
    /// </summary>
    public int DisconnectTimeoutMs { get; set; } = 4_000;

    /// <summary>
    /// Reliable bytes a client may leave unacknowledged before it is sent away: what waits for
    /// a client that stops acknowledging (while its pings still arrive) is kept for it alone.
    /// </summary>
    public int MaxUnacknowledgedBytes { get; set; } = 1024 * 1024;

    /// <summary>How long the oldest unacknowledged reliable message of a client may wait before it is sent away.</summary>
    public int MaxUnacknowledgedMs { get; set; } = 10_000;

    /// <summary>
    /// Dropped traffic (malformed messages, unreadable or forged datagrams, refused connection
    /// requests) is counted and written to the log as one line per this interval, when there was any.
    /// </summary>
    public int TrafficSummaryIntervalMs { get; set; } = 10_000;

    /// <summary>The transport's own tick: the longest a relay can wait before it is sent.</summary>
    public int UpdateTimeMs { get; set; } = 2;

    /// <summary>
    /// Shortest spacing of the wake-ups that send relays at once. A busy server sends many relays
    /// per wake-up instead of one (a quarter of a millisecond costs little latency and saves
    /// about a third of the CPU at 1,000 players); 0 wakes for every message.
    /// </summary>
    public int SendCoalesceMicroseconds { get; set; } = 250;

    /// <summary>Receives one line per connection, disconnection and room change.</summary>
    public Action<string>? Log { get; set; }

    public bool EnableStatistics { get; set; }
}
