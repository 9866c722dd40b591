using System.Buffers;
using System.Net;
using System.Net.Sockets;
using System.Numerics;
using LiteNetLib;
using Kartwheel.Rooms.Wire;

namespace Kartwheel.Rooms;

/// <summary>
/// A client of the room server. Everything it hears is queued by <see cref="Poll"/> and handed
/// to the listener in order on the polling thread; the queue can be held (while a scene loads)
/// with <see cref="IsMessageQueueRunning"/>. Operations return false when the client is not in a
/// state to send them; bad arguments (unsupported values, sizes past the limits) throw.
/// </summary>
public sealed class RoomClient : IDisposable
{
    enum ItemKind : byte { Message, Connected, Disconnected }

    struct Item
    {
        public ItemKind kind;
        public byte[]? buffer;
        public int length;
        public DisconnectCause cause;
        public string? message;
    }

    readonly IRoomClientListener listener;
    readonly NetManager net;
    readonly Queue<Item> queue = new();
    /// <summary>The message being written and sent.</summary>
    readonly WireWriter outgoing = new(512);
    readonly RoomPlayer local = new(-1, "", true);
    readonly Dictionary<int, (int owner, int[] ids)> objects = new();
    readonly HashSet<int> usedViewIds = new();
    readonly List<RoomListEntry> listScratch = new();
    List<RoomPlayer> pendingPlayers = new();
    NetPeer? server;
    Task<IPAddress[]>? resolving;
    int resolvePort;
    byte[]? pendingRequest;
    int nextViewSlot = 1;
    bool disconnectReported;
    readonly bool manual;
    long lastManualUpdate;

    public RoomClient(IRoomClientListener listener, RoomClientOptions? options = null)
    {
        this.listener = listener ?? throw new ArgumentNullException(nameof(listener));
        options ??= new RoomClientOptions();
        manual = options.ManualMode;
        Server.TransportLog.Install();
        var connectRetryMs = Math.Clamp(options.ConnectTimeoutMs, 1, 500);
        net = new NetManager(new Listener(this), options.PacketLayer)
        {
            ChannelsCount = RoomProtocol.ChannelCount,
            AutoRecycle = true,
            UpdateTime = Math.Clamp(options.UpdateTimeMs, 1, 1000),
            DisconnectTimeout = options.DisconnectTimeoutMs,
            // Requests half a second apart (fewer, closer ones for a short wait), as many as fit the wait.
            ReconnectDelay = connectRetryMs,
            MaxConnectAttempts = Math.Max(1, options.ConnectTimeoutMs / connectRetryMs),
            EnableStatistics = options.EnableStatistics,
            BroadcastReceiveEnabled = false,
            UnconnectedMessagesEnabled = false,
            // A closed port answers at once on most networks; there is no point retrying.
            DisconnectOnUnreachable = true,
            ReceivePollingTime = 50_000,
        };
    }

    public ClientState State { get; private set; } = ClientState.Disconnected;

    /// <summary>Connected and not waiting for an answer: operations can be sent.</summary>
    public bool IsConnectedAndReady => State is ClientState.Connected or ClientState.Joined;

    public bool IsConnected => State is ClientState.Connected or ClientState.Joining or ClientState.Joined or ClientState.Leaving;

    public bool InLobby { get; private set; }

    public bool InRoom => State is ClientState.Joined or ClientState.Leaving && CurrentRoom != null;

    public RoomState? CurrentRoom { get; private set; }

    /// <summary>This client's player: its actor number in the room (-1 outside) and its properties, kept between rooms.</summary>
    public RoomPlayer LocalPlayer => local;

    public bool IsMasterClient => CurrentRoom != null && CurrentRoom.MasterActorNumber == local.ActorNumber;

    public string GameVersion { get; private set; } = "";

    /// <summary>When false, queued messages wait (for example while a scene loads); <see cref="Poll"/> still receives.</summary>
    public bool IsMessageQueueRunning { get; set; } = true;

    /// <summary>Bytes and packets through the socket (when statistics were enabled).</summary>
    public NetStatistics Statistics => net.Statistics;

    /// <summary>Round-trip time to the server in milliseconds.</summary>
    public int RoundTripTime => server?.RoundTripTime ?? 0;

    /// <summary>Sees every message as it goes out (true) or comes in (false), with the data a refusal or kick carried (tests of the wire format).</summary>
    internal Action<bool, byte[]>? WireTap { get; set; }

    // ---- connection ----

    /// <summary>
    /// Connects to a room server. The answer comes as <see cref="IRoomClientListener.OnConnected"/> or
    /// <see cref="IRoomClientListener.OnDisconnected"/> with the cause (a wrong game version, a full server, ...).
    /// </summary>
    public bool Connect(string host, int port, string gameVersion, string nickname)
    {
        ArgumentNullException.ThrowIfNull(host);
        if (port is < 1 or > 65535) throw new ArgumentOutOfRangeException(nameof(port), port, "ports are 1 to 65535");
        if (State != ClientState.Disconnected) return false;
        GameVersion = gameVersion ?? "";
        local.Nickname = nickname ?? "";
        disconnectReported = false;
        State = ClientState.Connecting;
        if (!RoomProtocol.IsValidName(GameVersion, RoomProtocol.MaxGameVersionLength, false))
        {
            FailConnect(DisconnectCause.GameVersionMismatch, $"a game version is 1 to {RoomProtocol.MaxGameVersionLength} characters");
            return true;
        }
        if (!RoomProtocol.IsValidName(local.Nickname, RoomProtocol.MaxNicknameLength, true))
        {
            FailConnect(DisconnectCause.InvalidNickname, $"nicknames are at most {RoomProtocol.MaxNicknameLength} characters without control characters");
            return true;
        }
        new ConnectRequest(RoomProtocol.Version, GameVersion, local.Nickname).Write(outgoing.Reset());
        pendingRequest = outgoing.ToArray();
        WireTap?.Invoke(true, pendingRequest);
        if (IPAddress.TryParse(host, out var address)) StartConnect(address, port);
        else
        {
            resolvePort = port;
            resolving = Dns.GetHostAddressesAsync(host);
        }
        return true;
    }

    void StartConnect(IPAddress address, int port)
    {
        var v6 = address.AddressFamily == AddressFamily.InterNetworkV6;
        net.IPv6Enabled = v6;
        // A loopback server gets a loopback socket: nothing of a local game leaves the machine.
        var (v4, v6any) = IPAddress.IsLoopback(address) ? (IPAddress.Loopback, IPAddress.IPv6Loopback) : (IPAddress.Any, IPAddress.IPv6Any);
        var started = manual ? net.StartInManualMode(v4, v6any, 0) : net.Start(v4, v6any, 0);
        lastManualUpdate = System.Diagnostics.Stopwatch.GetTimestamp();
        if (!started)
        {
            FailConnect(DisconnectCause.ConnectionFailed, "no local socket could be opened");
            return;
        }
        server = net.Connect(new IPEndPoint(address, port), pendingRequest!);
        pendingRequest = null;
        if (server == null) FailConnect(DisconnectCause.ConnectionFailed, $"cannot connect to {address}:{port}");
    }

    void FailConnect(DisconnectCause cause, string message)
    {
        pendingRequest = null;
        queue.Enqueue(new Item { kind = ItemKind.Disconnected, cause = cause, message = message });
    }

    /// <summary>Closes the connection; <see cref="IRoomClientListener.OnDisconnected"/> follows with ClosedByClient.</summary>
    public void Disconnect()
    {
        if (State is ClientState.Disconnected or ClientState.Disconnecting) return;
        State = ClientState.Disconnecting;
        resolving = null;
        if (server != null && server.ConnectionState != ConnectionState.Disconnected) server.Disconnect();
        else queue.Enqueue(new Item { kind = ItemKind.Disconnected, cause = DisconnectCause.ClosedByClient, message = "closed by client" });
    }

    public void Dispose()
    {
        net.Stop(true);
        server = null;
        while (queue.Count > 0)
        {
            var item = queue.Dequeue();
            if (item.buffer != null) ArrayPool<byte>.Shared.Return(item.buffer);
        }
        State = ClientState.Disconnected;
        CurrentRoom = null;
        InLobby = false;
    }

    // ---- pumping ----

    /// <summary>Receives what has arrived and hands it to the listener (unless the queue is held).</summary>
    public void Poll()
    {
        if (resolving != null && resolving.IsCompleted)
        {
            var task = resolving;
            resolving = null;
            IPAddress? address = null;
            if (task.IsCompletedSuccessfully)
            {
                foreach (var a in task.Result)
                    if (a.AddressFamily == AddressFamily.InterNetwork) { address = a; break; }
                if (address == null && task.Result.Length > 0) address = task.Result[0];
            }
            if (address == null) FailConnect(DisconnectCause.DnsFailed, "the server's name could not be resolved");
            else if (State == ClientState.Connecting) StartConnect(address, resolvePort);
        }
        if (net.IsRunning)
        {
            if (manual) ManualUpdate();
            net.PollEvents();
        }
        Dispatch();
    }

    /// <summary>Hands queued messages to the listener until the queue is empty or held.</summary>
    public void Dispatch()
    {
        while (IsMessageQueueRunning && queue.Count > 0)
        {
            var item = queue.Dequeue();
            try
            {
                switch (item.kind)
                {
                    case ItemKind.Connected:
                        if (State == ClientState.Connecting)
                        {
                            State = ClientState.Connected;
                            listener.OnConnected();
                        }
                        break;
                    case ItemKind.Disconnected:
                        Disconnected(item.cause, item.message ?? "");
                        break;
                    default:
                        Handle(item.buffer.AsSpan(0, item.length));
                        break;
                }
            }
            finally
            {
                if (item.buffer != null) ArrayPool<byte>.Shared.Return(item.buffer);
            }
        }
    }

    void Disconnected(DisconnectCause cause, string message)
    {
        if (disconnectReported) return;
        disconnectReported = true;
        var wasInRoom = CurrentRoom != null;
        LeaveRoomState();
        InLobby = false;
        State = ClientState.Disconnected;
        server = null;
        net.Stop(false);
        if (wasInRoom) listener.OnLeftRoom();
        listener.OnDisconnected(cause, message);
    }

    void LeaveRoomState()
    {
        CurrentRoom = null;
        local.ActorNumber = -1;
        objects.Clear();
        usedViewIds.Clear();
        nextViewSlot = 1;
    }

    /// <summary>Handles one message of the server; a malformed one is dropped.</summary>
    delegate void Handler(RoomClient client, ref WireReader r, OpCode op);

    /// <summary>The handler of each message the server sends, by its code.</summary>
    static readonly Handler?[] Handlers = BuildHandlers();

    static Handler?[] BuildHandlers()
    {
        var h = new Handler?[256];
        h[(int)OpCode.JoinedLobby] = static (c, ref r, _) => c.OnJoinedLobby();
        h[(int)OpCode.LeftLobby] = static (c, ref r, _) => c.OnLeftLobby();
        h[(int)OpCode.RoomList] = static (c, ref r, _) => c.OnRoomList(ref r);
        h[(int)OpCode.CreateFailed] = static (c, ref r, op) => c.OnJoinFailed(ref r, op);
        h[(int)OpCode.JoinFailed] = static (c, ref r, op) => c.OnJoinFailed(ref r, op);
        h[(int)OpCode.RoomPlayerInfo] = static (c, ref r, _) => c.OnRoomPlayerInfo(ref r);
        h[(int)OpCode.JoinedRoom] = static (c, ref r, _) => c.OnJoinedRoom(ref r);
        h[(int)OpCode.LeftRoom] = static (c, ref r, _) => c.OnLeftRoom();
        h[(int)OpCode.PlayerJoined] = static (c, ref r, _) => c.OnPlayerJoined(ref r);
        h[(int)OpCode.PlayerLeft] = static (c, ref r, _) => c.OnPlayerLeft(ref r);
        h[(int)OpCode.MasterChanged] = static (c, ref r, _) => c.OnMasterChanged(ref r);
        h[(int)OpCode.PropertiesChanged] = static (c, ref r, _) => c.OnPropertiesChanged(ref r);
        h[(int)OpCode.RoomFlagsChanged] = static (c, ref r, _) => c.OnRoomFlagsChanged(ref r);
        h[(int)OpCode.Event] = static (c, ref r, _) => c.OnEvent(ref r);
        h[(int)OpCode.RpcCall] = static (c, ref r, _) => c.OnRpcCall(ref r);
        h[(int)OpCode.Instantiated] = static (c, ref r, _) => c.OnInstantiated(ref r);
        h[(int)OpCode.Destroyed] = static (c, ref r, _) => c.OnDestroyed(ref r);
        h[(int)OpCode.StateRelay] = static (c, ref r, _) => c.OnStateRelay(ref r);
        h[(int)OpCode.LevelLoad] = static (c, ref r, _) => c.OnLevelLoad(ref r);
        h[(int)OpCode.Refused] = static (c, ref r, _) => c.OnRefused(ref r);
        return h;
    }

    void Handle(ReadOnlySpan<byte> data)
    {
        var r = new WireReader(data);
        var op = r.Byte();
        Handlers[op]?.Invoke(this, ref r, (OpCode)op);
    }

    void OnJoinedLobby()
    {
        InLobby = true;
        listener.OnJoinedLobby();
    }

    void OnLeftLobby()
    {
        InLobby = false;
        listener.OnLeftLobby();
    }

    void OnRoomList(ref WireReader r)
    {
        RoomListMessage.Read(ref r, listScratch);
        if (!r.Failed) listener.OnRoomListUpdate(listScratch.ToArray());
    }

    void OnJoinFailed(ref WireReader r, OpCode op)
    {
        var (code, message) = FailureMessage.Read(ref r);
        if (r.Failed) return;
        if (State == ClientState.Joining) State = ClientState.Connected;
        pendingPlayers.Clear();
        if (op == OpCode.CreateFailed) listener.OnCreateRoomFailed(code, message);
        else listener.OnJoinRoomFailed(code, message);
    }

    void OnRefused(ref WireReader r)
    {
        var (code, message) = FailureMessage.Read(ref r);
        if (!r.Failed) listener.OnRefused(code, message);
    }

    void OnRoomPlayerInfo(ref WireReader r)
    {
        var (actor, nickname, properties) = PlayerInfoMessage.Read(ref r);
        if (r.Failed || State != ClientState.Joining) return;
        var p = new RoomPlayer(actor, nickname, false);
        p.Merge(properties);
        pendingPlayers.Add(p);
    }

    void OnJoinedRoom(ref WireReader r)
    {
        var joined = JoinedRoomMessage.Read(ref r);
        var arrived = pendingPlayers;
        pendingPlayers = new List<RoomPlayer>();
        if (r.Failed || State != ClientState.Joining || arrived.Count != joined.OthersCount) return;
        var room = new RoomState(joined.Name) { MaxPlayers = joined.MaxPlayers, IsOpen = joined.IsOpen, IsVisible = joined.IsVisible, MasterActorNumber = joined.MasterActor };
        room.LevelIndex = joined.LevelIndex;
        room.LevelName = joined.LevelName.Length > 0 ? joined.LevelName : null;
        foreach (var p in arrived) room.players[p.ActorNumber] = p;
        local.ActorNumber = joined.Actor;
        room.players[joined.Actor] = local;
        objects.Clear();
        usedViewIds.Clear();
        nextViewSlot = 1;
        CurrentRoom = room;
        InLobby = false;
        State = ClientState.Joined;
        if (joined.Created) listener.OnCreatedRoom();
        listener.OnJoinedRoom();
        if (room.LevelIndex >= 0 || room.LevelName != null) listener.OnLoadLevel(room.LevelIndex, room.LevelName, true);
    }

    void OnLeftRoom()
    {
        if (CurrentRoom == null) return;
        LeaveRoomState();
        State = ClientState.Connected;
        listener.OnLeftRoom();
    }

    void OnPlayerJoined(ref WireReader r)
    {
        var (actor, nickname, properties) = PlayerInfoMessage.Read(ref r);
        var room = CurrentRoom;
        if (r.Failed || room == null || actor == local.ActorNumber) return;
        var p = new RoomPlayer(actor, nickname, false);
        p.Merge(properties);
        room.players[actor] = p;
        listener.OnPlayerEntered(p);
    }

    void OnPlayerLeft(ref WireReader r)
    {
        var (actor, reason) = PlayerLeftMessage.Read(ref r);
        var room = CurrentRoom;
        if (r.Failed || room == null || !room.players.TryGetValue(actor, out var p)) return;
        p.LeftBecause = reason;
        // The leaver's objects go first, as on the server.
        List<int>? gone = null;
        foreach (var (root, o) in objects)
            if (o.owner == actor) (gone ??= new()).Add(root);
        if (gone != null)
            foreach (var root in gone)
            {
                objects.Remove(root);
                listener.OnDestroy(root, actor);
            }
        room.players.Remove(actor);
        listener.OnPlayerLeft(p);
    }

    void OnMasterChanged(ref WireReader r)
    {
        var actor = MasterChangedMessage.Read(ref r).Actor;
        var room = CurrentRoom;
        if (r.Failed || room == null || !room.players.TryGetValue(actor, out var p)) return;
        room.MasterActorNumber = actor;
        listener.OnMasterClientSwitched(p);
    }

    void OnPropertiesChanged(ref WireReader r)
    {
        var (actor, changed) = PlayerPropertiesMessage.Read(ref r);
        var room = CurrentRoom;
        if (r.Failed || room == null || !room.players.TryGetValue(actor, out var p)) return;
        p.Merge(changed);
        listener.OnPlayerPropertiesChanged(p, changed);
    }

    void OnRoomFlagsChanged(ref WireReader r)
    {
        var (open, visible) = RoomFlagsMessage.Read(ref r);
        var room = CurrentRoom;
        if (r.Failed || room == null) return;
        room.IsOpen = open;
        room.IsVisible = visible;
        listener.OnRoomFlagsChanged();
    }

    void OnEvent(ref WireReader r)
    {
        var (sender, code, content) = EventMessage.Read(ref r);
        if (r.Failed || CurrentRoom == null) return;
        listener.OnEvent(code, content, sender);
    }

    void OnRpcCall(ref WireReader r)
    {
        var (sender, viewId, method, arguments) = RpcCallMessage.Read(ref r);
        if (r.Failed || CurrentRoom == null) return;
        listener.OnRpc(viewId, method, arguments, sender);
    }

    void OnInstantiated(ref WireReader r)
    {
        var info = InstantiateMessage.ReadInfo(ref r);
        if (info == null || CurrentRoom == null) return;
        objects[info.RootViewId] = (info.CreatorActorNumber, info.ViewIds);
        listener.OnInstantiate(info);
    }

    void OnDestroyed(ref WireReader r)
    {
        var (owner, root) = DestroyedMessage.Read(ref r);
        if (r.Failed || CurrentRoom == null) return;
        objects.Remove(root);
        listener.OnDestroy(root, owner);
    }

    void OnStateRelay(ref WireReader r)
    {
        // The whole batch is read before any of it is handed on: a malformed one goes whole.
        var states = StateMessage.Read(ref r);
        if (r.Failed || CurrentRoom == null) return;
        for (var i = 0; i < states.Count; i++)
        {
            var entry = states[i];
            listener.OnState(in entry, states.Sender);
        }
    }

    void OnLevelLoad(ref WireReader r)
    {
        var (index, name) = LoadLevelMessage.Read(ref r);
        var room = CurrentRoom;
        if (r.Failed || room == null) return;
        room.LevelIndex = index;
        room.LevelName = name.Length > 0 ? name : null;
        objects.Clear();
        listener.OnLoadLevel(index, room.LevelName, false);
    }

    void ManualUpdate()
    {
        var now = System.Diagnostics.Stopwatch.GetTimestamp();
        var ms = (now - lastManualUpdate) * 1000f / System.Diagnostics.Stopwatch.Frequency;
        lastManualUpdate = now;
        net.ManualUpdate(ms);
    }

    /// <summary>Gets what was just queued on its way (the transport thread, or this thread in manual mode).</summary>
    void Flush()
    {
        if (!net.IsRunning) return;
        if (manual) ManualUpdate();
        else net.TriggerUpdate();
    }

    // ---- operations ----

    void Send(WireWriter writer, DeliveryMethod method = DeliveryMethod.ReliableOrdered, byte channel = RoomProtocol.ControlChannel)
    {
        Put(writer.Span, method, channel);
        Flush();
    }

    /// <summary>
    /// Hands a message to the transport. One too big for a single datagram goes reliably but
    /// unordered (the transport fragments only reliable messages), so that no message within the
    /// protocol's limits is ever refused.
    /// </summary>
    void Put(ReadOnlySpan<byte> data, DeliveryMethod method, byte channel)
    {
        var peer = server;
        if (peer == null || peer.ConnectionState != ConnectionState.Connected) return;
        WireTap?.Invoke(true, data.ToArray());
        peer.Send(data, channel, RoomProtocol.DeliveryFor(peer, data.Length, method));
    }

    /// <summary>Sends bytes as they are (tests of the server's defences).</summary>
    internal void SendRaw(ReadOnlySpan<byte> data, DeliveryMethod method = DeliveryMethod.ReliableOrdered, byte channel = RoomProtocol.ControlChannel)
    {
        Put(data, method, channel);
        Flush();
    }

    /// <summary>Joins the lobby: room-list updates follow.</summary>
    public bool JoinLobby()
    {
        if (State != ClientState.Connected || InLobby) return false;
        SignalMessage.Write(outgoing.Reset(), OpCode.JoinLobby);
        Send(outgoing);
        return true;
    }

    public bool LeaveLobby()
    {
        if (!InLobby) return false;
        SignalMessage.Write(outgoing.Reset(), OpCode.LeaveLobby);
        Send(outgoing);
        return true;
    }

    /// <summary>Creates a room and joins it; the local player's properties go along.</summary>
    public bool CreateRoom(string name, RoomOptions? options = null)
    {
        ArgumentNullException.ThrowIfNull(name);
        if (State != ClientState.Connected) return false;
        options ??= new RoomOptions();
        State = ClientState.Joining;
        if (!RoomProtocol.IsValidName(name, RoomProtocol.MaxRoomNameLength, false))
        {
            LocalFailure(OpCode.CreateFailed, RoomErrorCode.InvalidRoomName, $"room names are 1 to {RoomProtocol.MaxRoomNameLength} characters without control characters");
            return true;
        }
        if (options.MaxPlayers == 0)
        {
            LocalFailure(OpCode.CreateFailed, RoomErrorCode.InvalidOptions, "a room holds 1 to 255 players");
            return true;
        }
        new CreateRoomMessage(name, options.MaxPlayers, options.IsVisible, options.IsOpen, local.properties).Write(outgoing.Reset());
        Send(outgoing);
        return true;
    }

    /// <summary>Joins a room by name; the local player's properties go along.</summary>
    public bool JoinRoom(string name)
    {
        ArgumentNullException.ThrowIfNull(name);
        if (State != ClientState.Connected) return false;
        State = ClientState.Joining;
        if (!RoomProtocol.IsValidName(name, RoomProtocol.MaxRoomNameLength, false))
        {
            LocalFailure(OpCode.JoinFailed, RoomErrorCode.RoomNotFound, $"room \"{name}\" does not exist");
            return true;
        }
        new JoinRoomMessage(name, local.properties).Write(outgoing.Reset());
        Send(outgoing);
        return true;
    }

    /// <summary>A failure found before sending, reported through the queue like the server's.</summary>
    void LocalFailure(OpCode op, short code, string message)
    {
        var failure = new WireWriter(64);
        new FailureMessage(code, message).Write(failure, op);
        Enqueue(failure.Span);
    }

    public bool LeaveRoom()
    {
        if (State != ClientState.Joined) return false;
        State = ClientState.Leaving;
        SignalMessage.Write(outgoing.Reset(), OpCode.LeaveRoom);
        Send(outgoing);
        return true;
    }

    /// <summary>
    /// Merges values into the local player's properties (null removes a key). In a room they go
    /// to everyone, who hear of them through the properties-changed callback (this client too);
    /// outside a room they wait and go along with the next create or join.
    /// </summary>
    public void SetLocalProperties(IReadOnlyDictionary<string, object?> changed)
    {
        ArgumentNullException.ThrowIfNull(changed);
        var bad = WireValues.CheckProperties(changed);
        if (bad != null) throw new ArgumentException(bad, nameof(changed));
        bad = WireValues.CheckMerged(local.properties, changed, new WireWriter());
        if (bad != null) throw new ArgumentException(bad, nameof(changed));
        local.Merge(changed);
        if (State == ClientState.Joined) SendProperties(local.ActorNumber, changed);
    }

    /// <summary>Asks the server to set some player's properties (it allows only the client's own).</summary>
    public bool SetPlayerProperties(int actorNumber, IReadOnlyDictionary<string, object?> changed)
    {
        ArgumentNullException.ThrowIfNull(changed);
        var bad = WireValues.CheckProperties(changed);
        if (bad != null) throw new ArgumentException(bad, nameof(changed));
        if (State != ClientState.Joined) return false;
        if (actorNumber == local.ActorNumber)
        {
            SetLocalProperties(changed);
            return true;
        }
        SendProperties(actorNumber, changed);
        return true;
    }

    void SendProperties(int actor, IReadOnlyDictionary<string, object?> changed)
    {
        new PlayerPropertiesMessage(actor, changed).Write(outgoing.Reset(), OpCode.SetProperties);
        Send(outgoing);
    }

    /// <summary>Opens or closes, shows or hides the room (the master's right; others are refused).</summary>
    public bool SetRoomFlags(bool? isOpen, bool? isVisible)
    {
        if (State != ClientState.Joined) return false;
        new SetRoomFlagsMessage(isOpen, isVisible).Write(outgoing.Reset());
        Send(outgoing);
        return true;
    }

    /// <summary>
    /// Sends an event to the room. Content takes at most <see cref="RoomProtocol.MaxPayloadBytes"/>
    /// bytes either way; an unreliable event too big for one datagram goes reliably instead
    /// (unordered), so it may arrive late but is never refused.
    /// </summary>
    public bool RaiseEvent(byte code, object? content, ReceiverGroup receivers = ReceiverGroup.Others, bool reliable = true)
    {
        if (State != ClientState.Joined) return false;
        CheckPayload(RaiseEventMessage.Write(outgoing.Reset(), local.ActorNumber, code, receivers, content), "event content");
        Send(outgoing, reliable ? DeliveryMethod.ReliableOrdered : DeliveryMethod.Unreliable);
        return true;
    }

    static void CheckPayload(int bytes, string what)
    {
        if (bytes > RoomProtocol.MaxPayloadBytes)
            throw new ArgumentException($"{what} takes {bytes} bytes; at most {RoomProtocol.MaxPayloadBytes} may be sent");
    }

    /// <summary>Sends a call by name for a view to other players (the caller runs its own copy).</summary>
    public bool SendRpc(int viewId, string method, RpcTarget target, object?[]? args)
    {
        if (!RoomProtocol.IsValidName(method, RoomProtocol.MaxMethodNameLength, false))
            throw new ArgumentException($"method names are 1 to {RoomProtocol.MaxMethodNameLength} characters", nameof(method));
        if (State != ClientState.Joined) return false;
        CheckPayload(RpcMessage.Write(outgoing.Reset(), local.ActorNumber, viewId, target, method, args), "call arguments");
        Send(outgoing);
        return true;
    }

    /// <summary>A free view id of the local actor's range, or 0 when none is left (or not in a room).</summary>
    public int AllocateViewId()
    {
        if (State != ClientState.Joined || local.ActorNumber <= 0) return 0;
        for (var tries = 1; tries < RoomProtocol.MaxViewsPerActor; tries++)
        {
            var slot = nextViewSlot;
            nextViewSlot = nextViewSlot % (RoomProtocol.MaxViewsPerActor - 1) + 1;
            var id = local.ActorNumber * RoomProtocol.MaxViewsPerActor + slot;
            if (usedViewIds.Add(id)) return id;
        }
        return 0;
    }

    public void ReleaseViewId(int viewId) => usedViewIds.Remove(viewId);

    /// <summary>Creates a networked object on every other player's device (and for later joiners).</summary>
    public bool Instantiate(int[] viewIds, string resourcePath, Vector3 position, Quaternion rotation, byte group, object?[]? data)
    {
        ArgumentNullException.ThrowIfNull(viewIds);
        if (viewIds.Length is 0 or > RoomProtocol.MaxViewsPerObject)
            throw new ArgumentException($"a networked object has 1 to {RoomProtocol.MaxViewsPerObject} views", nameof(viewIds));
        if (!RoomProtocol.IsValidName(resourcePath, RoomProtocol.MaxResourcePathLength, false))
            throw new ArgumentException($"resource paths are 1 to {RoomProtocol.MaxResourcePathLength} characters", nameof(resourcePath));
        if (State != ClientState.Joined) return false;
        var dataBytes = InstantiateMessage.Write(outgoing.Reset(), OpCode.Instantiate, local.ActorNumber, viewIds, resourcePath, position, rotation, group, data);
        if (dataBytes > RoomProtocol.MaxCreationDataBytes)
            throw new ArgumentException($"creation data takes {dataBytes} bytes; at most {RoomProtocol.MaxCreationDataBytes} may be sent", nameof(data));
        Send(outgoing);
        objects[viewIds[0]] = (local.ActorNumber, viewIds);
        return true;
    }

    /// <summary>
    /// Destroys a networked object of this client (by its first view id): on every device, or
    /// with <paramref name="everywhere"/> false only for players who join later (the others keep
    /// their copies, as after a local destroy).
    /// </summary>
    public bool Destroy(int rootViewId, bool everywhere = true)
    {
        if (State != ClientState.Joined) return false;
        new DestroyMessage(local.ActorNumber, rootViewId, everywhere).Write(outgoing.Reset());
        Send(outgoing);
        if (objects.Remove(rootViewId, out var o) && o.owner == local.ActorNumber)
            foreach (var id in o.ids) usedViewIds.Remove(id);
        return true;
    }

    /// <summary>Sends the state of owned views to the other players (newest wins; lost updates are not resent).</summary>
    public bool SendStates(ReadOnlySpan<StateEntry> states)
    {
        if (State != ClientState.Joined) return false;
        while (states.Length > 0)
        {
            var n = Math.Min(states.Length, RoomProtocol.MaxStatesPerMessage);
            StateMessage.Write(outgoing.Reset(), OpCode.State, local.ActorNumber, states[..n]);
            Put(outgoing.Span, DeliveryMethod.Sequenced, RoomProtocol.StateChannel);
            states = states[n..];
        }
        Flush();
        return true;
    }

    /// <summary>Starts the room's scene load (the master's right): the others follow it.</summary>
    public bool LoadLevel(int buildIndex) => LoadLevel(buildIndex, "");

    public bool LoadLevel(string sceneName) => LoadLevel(-1, sceneName);

    bool LoadLevel(int index, string name)
    {
        if (index < -1 || (index == -1 && string.IsNullOrEmpty(name)) || name.Length > RoomProtocol.MaxLevelNameLength)
            throw new ArgumentException("a scene is named by a build index of 0 or more or by a name of 1 to 64 characters");
        if (State != ClientState.Joined) return false;
        new LoadLevelMessage(index, name).Write(outgoing.Reset(), OpCode.LoadLevel);
        Send(outgoing);
        CurrentRoom!.LevelIndex = index;
        CurrentRoom.LevelName = name.Length > 0 ? name : null;
        objects.Clear();
        return true;
    }

    // ---- transport ----

    void Enqueue(ReadOnlySpan<byte> data)
    {
        var buffer = ArrayPool<byte>.Shared.Rent(Math.Max(1, data.Length));
        data.CopyTo(buffer);
        queue.Enqueue(new Item { kind = ItemKind.Message, buffer = buffer, length = data.Length });
    }

    static DisconnectCause CauseOf(DisconnectInfo info, out string message)
    {
        var extra = info.AdditionalData;
        if (extra != null && extra.AvailableBytes > 0
            && DisconnectNotice.TryRead(new ReadOnlySpan<byte>(extra.RawData, extra.Position, extra.AvailableBytes), out var notice))
        {
            message = notice.Message;
            return notice.Cause;
        }
        switch (info.Reason)
        {
            case DisconnectReason.Timeout: message = "the server stopped answering"; return DisconnectCause.Timeout;
            case DisconnectReason.DisconnectPeerCalled: message = "closed by client"; return DisconnectCause.ClosedByClient;
            case DisconnectReason.RemoteConnectionClose: message = "the server closed the connection"; return DisconnectCause.ServerShutdown;
            case DisconnectReason.ConnectionRejected: message = "the server refused the connection"; return DisconnectCause.ConnectionFailed;
            default: message = $"the server could not be reached ({info.Reason})"; return DisconnectCause.ConnectionFailed;
        }
    }

    sealed class Listener(RoomClient client) : INetEventListener
    {
        public void OnPeerConnected(NetPeer peer) => client.queue.Enqueue(new Item { kind = ItemKind.Connected });

        public void OnPeerDisconnected(NetPeer peer, DisconnectInfo info)
        {
            var extra = info.AdditionalData;
            if (extra != null && extra.AvailableBytes > 0) client.WireTap?.Invoke(false, new ReadOnlySpan<byte>(extra.RawData, extra.Position, extra.AvailableBytes).ToArray());
            var cause = CauseOf(info, out var message);
            client.queue.Enqueue(new Item { kind = ItemKind.Disconnected, cause = cause, message = message });
        }

        public void OnNetworkReceive(NetPeer peer, NetPacketReader reader, byte channel, DeliveryMethod method)
        {
            var data = new ReadOnlySpan<byte>(reader.RawData, reader.Position, reader.AvailableBytes);
            client.WireTap?.Invoke(false, data.ToArray());
            client.Enqueue(data);
        }

        public void OnConnectionRequest(ConnectionRequest request) => request.Reject();
        public void OnNetworkError(IPEndPoint endPoint, SocketError socketError) { }
        public void OnNetworkReceiveUnconnected(IPEndPoint remoteEndPoint, NetPacketReader reader, UnconnectedMessageType messageType) { }
        public void OnNetworkLatencyUpdate(NetPeer peer, int latency) { }
        public void OnMessageDelivered(NetPeer peer, object userData) { }
        public void OnNtpResponse(LiteNetLib.Utils.NtpPacket packet) { }
        public void OnPeerAddressChanged(NetPeer peer, IPEndPoint previousAddress) { }
    }
}
