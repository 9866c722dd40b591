namespace Kartwheel.Rooms;

/// <summary>How a <see cref="RoomClient"/> runs its transport.</summary>
public sealed class RoomClientOptions
{
    /// <summary>Counts bytes and packets (see <see cref="RoomClient.Statistics"/>).</summary>
    public bool EnableStatistics { get; set; }

    /// <summary>How often the transport wakes by itself for acknowledgements and resends; sends wake it at once anyway.</summary>
    public int UpdateTimeMs { get; set; } = 5;

    /// <summary>
    /// No transport threads: <see cref="RoomClient.Poll"/> reads the socket and sends what waits.
    /// For many clients in one process (load tests), where a thread per client would cost more
    /// than the clients themselves.
    /// </summary>
    public bool ManualMode { get; set; }

    /// <summary>Silence after which the server counts as gone (a race cannot wait long for it).</summary>
    public int DisconnectTimeoutMs { get; set; } = 4_000;

    /// <summary>How long to keep asking a server that does not answer before the connection fails.</summary>
    public int ConnectTimeoutMs { get; set; } = 5_000;

    /// <summary>Sees every datagram in and out (tests that play a misbehaving client).</summary>
    internal LiteNetLib.Layers.PacketLayerBase? PacketLayer { get; set; }
}
