namespace Kartwheel.Platform.Networking;

/// <summary>One room of a lobby room-list update; a removed entry has left the list (closed, hidden or gone).</summary>
public sealed class NetworkRoomInfo
{
    internal NetworkRoomInfo(string name, int playerCount, int maxPlayers, bool isOpen, bool removedFromList)
    {
        Name = name;
        PlayerCount = playerCount;
        MaxPlayers = maxPlayers;
        IsOpen = isOpen;
        RemovedFromList = removedFromList;
    }

    public string Name { get; }
    public int PlayerCount { get; }
    public int MaxPlayers { get; }
    public bool IsOpen { get; }
    public bool RemovedFromList { get; }

    public override string ToString() => $"{Name} ({PlayerCount}/{MaxPlayers}{(RemovedFromList ? ", removed" : "")})";
}
