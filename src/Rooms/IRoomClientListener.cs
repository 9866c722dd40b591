namespace Kartwheel.Rooms;

/// <summary>
/// What a <see cref="RoomClient"/> reports, on the thread that calls <see cref="RoomClient.Poll"/>.
/// Every method has an empty default, so a listener implements what it needs.
/// </summary>
public interface IRoomClientListener
{
    /// <summary>The connection stands; the client is in no room and not yet in the lobby.</summary>
    void OnConnected() { }

    void OnDisconnected(DisconnectCause cause, string message) { }

    void OnJoinedLobby() { }

    void OnLeftLobby() { }

    /// <summary>Rooms that appeared, changed or left the list (the first update after joining the lobby lists all).</summary>
    void OnRoomListUpdate(IReadOnlyList<RoomListEntry> rooms) { }

    /// <summary>This client created the room; <see cref="OnJoinedRoom"/> follows.</summary>
    void OnCreatedRoom() { }

    void OnCreateRoomFailed(short code, string message) { }

    void OnJoinedRoom() { }

    void OnJoinRoomFailed(short code, string message) { }

    void OnLeftRoom() { }

    void OnPlayerEntered(RoomPlayer player) { }

    /// <summary>A player left; its networked objects were reported destroyed just before.</summary>
    void OnPlayerLeft(RoomPlayer player) { }

    void OnMasterClientSwitched(RoomPlayer newMaster) { }

    /// <summary>A player's properties changed (the player's table already holds the new values).</summary>
    void OnPlayerPropertiesChanged(RoomPlayer player, IReadOnlyDictionary<string, object?> changed) { }

    /// <summary>The room was opened, closed, shown or hidden.</summary>
    void OnRoomFlagsChanged() { }

    void OnEvent(byte code, object? content, int senderActor) { }

    void OnRpc(int viewId, string method, object?[] args, int senderActor) { }

    void OnInstantiate(InstantiationInfo info) { }

    /// <summary>A networked object (named by its first view id) is gone: destroyed by its owner or left with it.</summary>
    void OnDestroy(int rootViewId, int ownerActor) { }

    void OnState(in StateEntry state, int senderActor) { }

    /// <summary>The master loaded a scene for the room; <paramref name="atJoin"/> when it is the room's scene at joining.</summary>
    void OnLoadLevel(int buildIndex, string? sceneName, bool atJoin) { }

    /// <summary>The server refused an operation of this client.</summary>
    void OnRefused(short code, string message) { }
}
