namespace Kartwheel.Platform.Networking;

/// <summary>Why the connection to the room server ended; the game shows the name to the player.</summary>
public enum DisconnectCause
{
    None,
    ConnectionFailed,
    ServerFull,
    GameVersionMismatch,
    ProtocolMismatch,
    InvalidNickname,
    InvalidHandshake,
    Timeout,
    Kicked,
    ClosedByClient,
    ServerShutdown,
    DnsFailed,
    /// <summary>The server sent this client away because it stopped acknowledging what it was sent.</summary>
    FellBehind,
}
