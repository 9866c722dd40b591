namespace Kartwheel.Rooms;

/// <summary>How a player left the room, so that the others can be told (a lost connection is not a goodbye).</summary>
public enum LeaveReason : byte
{
    /// <summary>It left the room (or the server did not say).</summary>
    Left = 0,
    /// <summary>It closed its connection.</summary>
    Disconnected = 1,
    /// <summary>Its connection was lost: nothing came from it for the disconnect timeout.</summary>
    ConnectionLost = 2,
    /// <summary>The server sent it away.</summary>
    Kicked = 3,
}
