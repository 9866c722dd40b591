using Kartwheel.Rooms;

namespace Kartwheel.Platform.Networking;

/// <summary>The room the local player is in.</summary>
public sealed class NetworkRoom
{
    readonly RoomState state;
    internal readonly SortedDictionary<int, NetworkPlayer> players = new();

    internal NetworkRoom(RoomState state) => this.state = state;

    internal RoomState State => state;

    public string Name => state.Name;

    public int PlayerCount => state.PlayerCount;

    public int MaxPlayers => state.MaxPlayers;

    public int MasterClientId => state.MasterActorNumber;

    /// <summary>Players by actor number, ascending.</summary>
    public IReadOnlyDictionary<int, NetworkPlayer> Players => players;

    /// <summary>Whether others may join. Setting it is the master client's right (others are refused).</summary>
    public bool IsOpen
    {
        get => state.IsOpen;
        set => NetworkService.SetRoomFlags(value, null);
    }

    /// <summary>Whether the lobby lists the room. Setting it is the master client's right.</summary>
    public bool IsVisible
    {
        get => state.IsVisible;
        set => NetworkService.SetRoomFlags(null, value);
    }

    public NetworkPlayer? GetPlayer(int actorNumber) => players.TryGetValue(actorNumber, out var p) ? p : null;

    public override string ToString() => $"{Name} ({PlayerCount}/{MaxPlayers})";
}
