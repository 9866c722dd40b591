namespace Kartwheel.Platform.Networking;

/// <summary>
/// A component that receives the networking service's callbacks while it is enabled on an
/// active object. Override the ones you need; there is nothing to register by hand.
/// </summary>
public abstract class NetworkCallbacks : NetworkBehaviour, INetworkCallbacks
{
    // Every instance is known from its creation; the service calls only those that are
    // enabled and active at the time, so an OnEnable override cannot forget to register.
    protected NetworkCallbacks() => NetworkService.Track(this);

    public virtual void OnConnectedToMaster() { }
    public virtual void OnDisconnected(DisconnectCause cause) { }
    public virtual void OnJoinedLobby() { }
    public virtual void OnLeftLobby() { }
    public virtual void OnRoomListUpdate(List<NetworkRoomInfo> roomList) { }
    public virtual void OnCreatedRoom() { }
    public virtual void OnCreateRoomFailed(short returnCode, string message) { }
    public virtual void OnJoinedRoom() { }
    public virtual void OnJoinRoomFailed(short returnCode, string message) { }
    public virtual void OnLeftRoom() { }
    public virtual void OnPlayerEnteredRoom(NetworkPlayer newPlayer) { }
    public virtual void OnPlayerLeftRoom(NetworkPlayer otherPlayer) { }
    public virtual void OnMasterClientSwitched(NetworkPlayer newMasterClient) { }
    public virtual void OnPlayerPropertiesUpdate(NetworkPlayer targetPlayer, PropertyTable changedProps) { }
    public virtual void OnEvent(byte eventCode, object? content, int senderActorNumber) { }
}
