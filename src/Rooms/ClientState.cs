namespace Kartwheel.Rooms;

/// <summary>Where a room client stands.</summary>
public enum ClientState
{
    Disconnected,
    Connecting,
    /// <summary>Connected to the server and in no room (possibly in the lobby).</summary>
    Connected,
    /// <summary>A create or join is on its way.</summary>
    Joining,
    Joined,
    Leaving,
    Disconnecting,
}
