namespace Kartwheel.Rooms;

/// <summary>How a new room is set up.</summary>
public sealed class RoomOptions
{
    /// <summary>Players the room holds, 1 to 255 (one byte on the wire).</summary>
    public byte MaxPlayers { get; set; } = RoomProtocol.DefaultMaxPlayers;

    /// <summary>Listed in the lobby's room list.</summary>
    public bool IsVisible { get; set; } = true;

    /// <summary>Others may join.</summary>
    public bool IsOpen { get; set; } = true;
}
