namespace Kartwheel.Rooms;

/// <summary>Why a connection to the room server ended (or never stood).</summary>
public enum DisconnectCause
{
    None = 0,
    /// <summary>The server could not be reached (wrong address, nothing listening, blocked).</summary>
    ConnectionFailed,
    /// <summary>The server holds as many clients as it may.</summary>
    ServerFull,
    /// <summary>The client runs another game version than the server.</summary>
    GameVersionMismatch,
    /// <summary>The client speaks another version of the wire protocol.</summary>
    ProtocolMismatch,
    /// <summary>The nickname is too long or holds control characters.</summary>
    InvalidNickname,
    /// <summary>The connection request could not be read.</summary>
    InvalidHandshake,
    /// <summary>Nothing came from the other end for too long.</summary>
    Timeout,
    /// <summary>The server sent the client away (too many or malformed messages).</summary>
    Kicked,
    /// <summary>This client closed the connection.</summary>
    ClosedByClient,
    /// <summary>The server was stopped.</summary>
    ServerShutdown,
    /// <summary>The server's host name could not be resolved.</summary>
    DnsFailed,
    /// <summary>The server sent the client away because it stopped acknowledging what it was sent.</summary>
    FellBehind,
}
