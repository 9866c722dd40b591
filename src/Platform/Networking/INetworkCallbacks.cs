namespace Kartwheel.Platform.Networking;

/// <summary>
/// What the networking service reports, on the main thread from the frame's input phase.
/// Every method has an empty default; <see cref="NetworkCallbacks"/> is the component form.
/// </summary>
public interface INetworkCallbacks
{
    /// <summary>The connection to the server stands (again after leaving a room); join the lobby from here.</summary>
    void OnConnectedToMaster() { }

    void OnDisconnected(DisconnectCause cause) { }

    void OnJoinedLobby() { }

    void OnLeftLobby() { }

    /// <summary>Rooms that appeared, changed or left the lobby's list.</summary>
    void OnRoomListUpdate(List<NetworkRoomInfo> roomList) { }

    /// <summary>The local player created the room; <see cref="OnJoinedRoom"/> follows.</summary>
    void OnCreatedRoom() { }

    void OnCreateRoomFailed(short returnCode, string message) { }

    void OnJoinedRoom() { }

    void OnJoinRoomFailed(short returnCode, string message) { }

    void OnLeftRoom() { }

    void OnPlayerEnteredRoom(NetworkPlayer newPlayer) { }

    void OnPlayerLeftRoom(NetworkPlayer otherPlayer) { }

    void OnMasterClientSwitched(NetworkPlayer newMasterClient) { }

    /// <summary>A player's properties changed; <paramref name="changedProps"/> holds the changed keys only.</summary>
    void OnPlayerPropertiesUpdate(NetworkPlayer targetPlayer, PropertyTable changedProps) { }

    /// <summary>An event raised by a player (<paramref name="senderActorNumber"/>, stamped by the server).</summary>
    void OnEvent(byte eventCode, object? content, int senderActorNumber) { }
}
