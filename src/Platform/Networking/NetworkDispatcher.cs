/*
 * Receives the room client's callbacks, translates their types and arguments, and passes them to
 * the game's listeners through NetworkService.Dispatch. Joining a room builds the mirror in the
 * room field, player callbacks keep it current, and leaving clears it; NetworkService.CurrentRoom
 * reads the same field. Handlers that alter the mirror do so before dispatching, so a listener
 * that looks at the room sees the new state. Calls, object creation and removal, state and scene
 * loads go to NetworkService or RpcMethods instead of to listeners.
 */
using Kartwheel.Platform.Diagnostics;
using Kartwheel.Rooms;
using RoomsCause = Kartwheel.Rooms.DisconnectCause;

namespace Kartwheel.Platform.Networking;

/// <summary>
/// Turns what the room client hears into engine work and game callbacks: the mirror of the
/// room and its players, networked objects, calls, state and the followed scene loads.
/// </summary>
internal sealed class NetworkDispatcher : IRoomClientListener
{
    /// <summary>
    /// Null outside a room. Player handlers that depend on the mirror return without a callback
    /// while it is null.
    /// </summary>
    internal NetworkRoom? room;

    /// <summary>
    /// Hands the callback itself over as the dispatch argument, so one static adapter serves every
    /// callback without arguments. The name labels the report when a component's handler throws.
    /// </summary>
    static void Call(Action<INetworkCallbacks> call, string name) => NetworkService.Dispatch(call, static (t, c) => c(t), name);

    public void OnConnected()
    {
        Log.Info("Connected to the room server");
        Call(static t => t.OnConnectedToMaster(), nameof(INetworkCallbacks.OnConnectedToMaster));
    }

    public void OnDisconnected(RoomsCause cause, string message)
    {
        Log.Info($"Room server connection ended: {cause} ({message})");
        // Mapped before the dispatch, so a cause without an arm throws before any listener is
        // called.
        var mapped = Map(cause);
        NetworkService.Dispatch(mapped, static (t, c) => t.OnDisconnected(c), nameof(INetworkCallbacks.OnDisconnected));
    }

    // Every cause has its own arm: a new one must be named here, not read as None.
    internal static DisconnectCause Map(RoomsCause cause) => cause switch
    {
        RoomsCause.None => DisconnectCause.None,
        RoomsCause.ConnectionFailed => DisconnectCause.ConnectionFailed,
        RoomsCause.ServerFull => DisconnectCause.ServerFull,
        RoomsCause.GameVersionMismatch => DisconnectCause.GameVersionMismatch,
        RoomsCause.ProtocolMismatch => DisconnectCause.ProtocolMismatch,
        RoomsCause.InvalidNickname => DisconnectCause.InvalidNickname,
        RoomsCause.InvalidHandshake => DisconnectCause.InvalidHandshake,
        RoomsCause.Timeout => DisconnectCause.Timeout,
        RoomsCause.Kicked => DisconnectCause.Kicked,
        RoomsCause.ClosedByClient => DisconnectCause.ClosedByClient,
        RoomsCause.ServerShutdown => DisconnectCause.ServerShutdown,
        RoomsCause.DnsFailed => DisconnectCause.DnsFailed,
        RoomsCause.FellBehind => DisconnectCause.FellBehind,
        _ => throw new ArgumentOutOfRangeException(nameof(cause), cause, "A room server disconnect cause with no game-side cause"),
    };

    public void OnJoinedLobby() => Call(static t => t.OnJoinedLobby(), nameof(INetworkCallbacks.OnJoinedLobby));

    public void OnLeftLobby() => Call(static t => t.OnLeftLobby(), nameof(INetworkCallbacks.OnLeftLobby));

    public void OnRoomListUpdate(IReadOnlyList<RoomListEntry> rooms)
    {
        // One list is built per update and shared by all listeners, so a handler that changes it
        // changes what later ones see.
        var list = new List<NetworkRoomInfo>(rooms.Count);
        foreach (var r in rooms) list.Add(new NetworkRoomInfo(r.Name, r.PlayerCount, r.MaxPlayers, r.IsOpen, r.RemovedFromList));
        NetworkService.Dispatch(list, static (t, l) => t.OnRoomListUpdate(l), nameof(INetworkCallbacks.OnRoomListUpdate));
    }

    public void OnCreatedRoom() => Call(static t => t.OnCreatedRoom(), nameof(INetworkCallbacks.OnCreatedRoom));

    public void OnCreateRoomFailed(short code, string message)
        => NetworkService.Dispatch((code, message), static (t, a) => t.OnCreateRoomFailed(a.code, a.message), nameof(INetworkCallbacks.OnCreateRoomFailed));

    public void OnJoinedRoom()
    {
        var state = NetworkService.Client.CurrentRoom!;
        room = new NetworkRoom(state);
        // The local player keeps the one NetworkPlayer that NetworkService.LocalPlayer returns, so
        // references and properties held from before the join stay good. With actors 1 and 2 where
        // 2 is local, 1 gets a new wrapper and 2 the existing one.
        foreach (var (actor, p) in state.Players)
            room.players[actor] = p.IsLocal ? NetworkService.LocalPlayer : new NetworkPlayer(p);
        Call(static t => t.OnJoinedRoom(), nameof(INetworkCallbacks.OnJoinedRoom));
    }

    public void OnJoinRoomFailed(short code, string message)
        => NetworkService.Dispatch((code, message), static (t, a) => t.OnJoinRoomFailed(a.code, a.message), nameof(INetworkCallbacks.OnJoinRoomFailed));

    public void OnLeftRoom()
    {
        room = null;
        // Empties the view and object tables before destroying the copies, so their views no
        // longer count as registered and their destruction sends nothing to the server.
        NetworkService.RemoveAllObjects();
        Call(static t => t.OnLeftRoom(), nameof(INetworkCallbacks.OnLeftRoom));
        // Back on the server outside any room, as after connecting: the lobby is joined from there.
        if (NetworkService.Client.State == ClientState.Connected)
            Call(static t => t.OnConnectedToMaster(), nameof(INetworkCallbacks.OnConnectedToMaster));
    }

    public void OnPlayerEntered(RoomPlayer player)
    {
        if (room == null) return;
        var p = new NetworkPlayer(player);
        room.players[player.ActorNumber] = p;
        NetworkService.Dispatch(p, static (t, x) => t.OnPlayerEnteredRoom(x), nameof(INetworkCallbacks.OnPlayerEnteredRoom));
    }

    public void OnPlayerLeft(RoomPlayer player)
    {
        // Removed before the dispatch: listeners get the wrapper they already knew, but no longer
        // find it in the room. A player the mirror does not hold causes no callback.
        if (room == null || !room.players.Remove(player.ActorNumber, out var p)) return;
        NetworkService.Dispatch(p, static (t, x) => t.OnPlayerLeftRoom(x), nameof(INetworkCallbacks.OnPlayerLeftRoom));
    }

    public void OnMasterClientSwitched(RoomPlayer newMaster)
    {
        // Only looks up the wrapper; NetworkPlayer.IsMasterClient compares with the room state's
        // master number, so there is no flag to update here.
        var p = room?.GetPlayer(newMaster.ActorNumber);
        if (p == null) return;
        NetworkService.Dispatch(p, static (t, x) => t.OnMasterClientSwitched(x), nameof(INetworkCallbacks.OnMasterClientSwitched));
    }

    public void OnPlayerPropertiesChanged(RoomPlayer player, IReadOnlyDictionary<string, object?> changed)
    {
        var p = room?.GetPlayer(player.ActorNumber);
        if (p == null) return;
        // Merged first, so a listener can read the full, current set from the player while the
        // table it receives holds just the changes.
        p.CustomProperties.Merge(changed);
        var table = new PropertyTable(changed);
        NetworkService.Dispatch((p, table), static (t, a) => t.OnPlayerPropertiesUpdate(a.p, a.table), nameof(INetworkCallbacks.OnPlayerPropertiesUpdate));
    }

    public void OnEvent(byte code, object? content, int senderActor)
        => NetworkService.Dispatch((code, content, senderActor), static (t, a) => t.OnEvent(a.code, a.content, a.senderActor), nameof(INetworkCallbacks.OnEvent));

    public void OnRpc(int viewId, string method, object?[] args, int senderActor)
    {
        // The second test catches a view that is still in the table although its engine object has
        // been destroyed.
        if (!NetworkService.views.TryGetValue(viewId, out var view) || !view)
        {
            Log.Warning($"Call \"{method}\" from actor {senderActor} for unknown view {viewId} dropped");
            return;
        }
        RpcMethods.Invoke(view, method, args, senderActor);
    }

    public void OnInstantiate(InstantiationInfo info)
    {
        // Objects are keyed by their root view id, so a repeated announcement does not make a
        // second copy.
        if (NetworkService.objects.ContainsKey(info.RootViewId)) return;
        // The view count is not needed here: Create compares the copy's views with the ids sent
        // and discards the copy if they differ. FindTemplate logs why it returns null.
        var template = NetworkService.FindTemplate(info.ResourcePath, out _);
        if (template == null) return;
        NetworkService.Create(template, info.ViewIds, info.CreatorActorNumber, info.Position, info.Rotation, info.Data);
    }

    /// <summary>
    /// An id not in the object table is ignored, as when the copy here is already gone.
    /// </summary>
    public void OnDestroy(int rootViewId, int ownerActor) => NetworkService.RemoveObject(rootViewId);

    /// <summary>
    /// Entries for unknown views and for views this player owns are dropped there, so an owner's
    /// object is not moved by an echo.
    /// </summary>
    public void OnState(in StateEntry state, int senderActor) => NetworkService.ReceiveState(in state);

    public void OnLoadLevel(int buildIndex, string? sceneName, bool atJoin)
    {
        if (!NetworkService.AutomaticallySyncScene) return;
        // A joiner already in the room's scene does not reload it. Outside a join the load runs
        // even for the active scene, so the master client can restart a level. A scene name, when
        // given, decides over the build index.
        if (atJoin && NetworkService.IsActiveScene(buildIndex, sceneName)) return;
        NetworkService.BeginLevelLoad(buildIndex, sceneName);
    }

    /// <summary>
    /// Only logged; listeners get no callback for a refusal.
    /// </summary>
    public void OnRefused(short code, string message) => Log.Warning($"The room server refused: {message}");
}
