namespace Kartwheel.Platform.Networking;

/// <summary>How a new room is set up.</summary>
public sealed class NetworkRoomOptions
{
    /// <summary>Players the room holds (1 to 255).</summary>
    public byte MaxPlayers { get; set; } = 8;

    /// <summary>Listed in the lobby's room list.</summary>
    public bool IsVisible { get; set; } = true;

    /// <summary>Others may join.</summary>
    public bool IsOpen { get; set; } = true;
}
