namespace Kartwheel.Rooms;

/// <summary>Return codes of refused operations (create, join, and the server's authority checks).</summary>
public static class RoomErrorCode
{
    public const short RoomNotFound = 1;
    public const short RoomFull = 2;
    public const short RoomClosed = 3;
    public const short RoomNameTaken = 4;
    public const short InvalidRoomName = 5;
    public const short InvalidOptions = 6;
    public const short AlreadyInRoom = 7;
    public const short TooManyRooms = 8;
    public const short InvalidProperties = 9;
    /// <summary>The operation needs a right the sender does not have (not the master, not the owner, not itself).</summary>
    public const short NotAllowed = 10;
    public const short NotInRoom = 11;
    public const short InvalidViewId = 12;
    public const short UnknownView = 13;
    public const short RateLimited = 14;
    public const short InvalidMessage = 15;
    /// <summary>The client gave up before the server answered (connection lost).</summary>
    public const short Disconnected = 16;
}
