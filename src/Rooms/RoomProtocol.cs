namespace Kartwheel.Rooms;

/// <summary>Constants of the room service's wire protocol.</summary>
public static class RoomProtocol
{
    public const int DefaultPort = 7777;
}
