using Kartwheel.Platform.Diagnostics;
using Kartwheel.Rooms;

namespace Kartwheel.Platform.Networking;

/// <summary>A player of the current room (or the local player, also outside a room).</summary>
public sealed class NetworkPlayer
{
    RoomPlayer source;

    internal NetworkPlayer(RoomPlayer source)
    {
        this.source = source;
        CustomProperties = new PropertyTable(source.Properties);
    }

    internal RoomPlayer Source
    {
        get => source;
        set => source = value;
    }

    /// <summary>The number in the room, from 1 in join order; -1 for the local player outside a room.</summary>
    public int ActorNumber => source.ActorNumber;

    public string NickName => source.IsLocal ? NetworkService.NickName : source.Nickname;

    public bool IsLocal => source.IsLocal;

    public bool IsMasterClient => NetworkService.CurrentRoom?.MasterClientId == ActorNumber && ActorNumber > 0;

    /// <summary>
    /// Once the player has left: whether its connection was lost (its game stopped answering)
    /// rather than it leaving the room or closing the game, so that the others can be told.
    /// </summary>
    public bool ConnectionLost => source.LeftBecause == LeaveReason.ConnectionLost;

    /// <summary>The player's custom properties as last replicated (the local player's also as last set).</summary>
    public PropertyTable CustomProperties { get; }

    /// <summary>
    /// Sets properties of this player. Only the local player's own properties can be set; any
    /// other player's are refused here, as the server would refuse them.
    /// </summary>
    public bool SetCustomProperties(PropertyTable properties)
    {
        if (IsLocal) return NetworkService.SetPlayerCustomProperties(properties);
        Log.Warning($"Cannot set the properties of player {ActorNumber}: a player sets only its own");
        return false;
    }

    public override string ToString() => $"#{ActorNumber} {NickName}";
}
