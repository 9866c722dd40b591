using System.Globalization;
using System.Net;
using System.Numerics;
using Kartwheel.Platform.Content;
using Kartwheel.Platform.Core;
using Kartwheel.Platform.Diagnostics;
using Kartwheel.Platform.Scenes;
using Kartwheel.Platform.Storage;
using Kartwheel.Rooms;
using RoomsReceivers = Kartwheel.Rooms.ReceiverGroup;
using RoomsRpcTarget = Kartwheel.Rooms.RpcTarget;

namespace Kartwheel.Platform.Networking;

/// <summary>
/// The room-based multiplayer service as the game sees it: connection, lobby, rooms, players
/// and their properties, events, calls by name, networked objects and the synchronised scene
/// load. Everything it reports arrives on the main thread, in the frame's input phase, through
/// <see cref="INetworkCallbacks"/> (components derive from <see cref="NetworkCallbacks"/>).
/// </summary>
/// <remarks>
/// The server comes from <see cref="ServerAddress"/> (the command line), else the stored
/// preference "ServerAddress" ("host:port"); with neither, the game runs a room server of its
/// own on 127.0.0.1 and plays on that, so online play works out of the box on one machine.
/// </remarks>
public static class NetworkService
{
    /// <summary>The preference that holds the server to play on, as "host:port".</summary>
    public const string ServerAddressKey = "ServerAddress";

    static RoomClient? client;
    static NetworkDispatcher? dispatcher;
    static NetworkPlayer? localPlayer;
    static RoomServer? embedded;
    static string nickName = "";
    static AsyncLoad? levelLoad;
    static double lastSend;
    static StateEntry[] stateScratch = new StateEntry[32];
    static bool exitHooked;

    internal static readonly List<INetworkCallbacks> targets = new();
    internal static readonly List<NetworkCallbacks> components = new();
    static readonly List<INetworkCallbacks> dispatchScratch = new();
    internal static readonly Dictionary<int, NetworkView> views = new();
    internal static readonly Dictionary<int, SceneObject> objects = new();
    static readonly List<NetworkTransformSync> syncs = new();
    static readonly List<NetworkView> viewScratch = new();

    // ---- settings ----

    /// <summary>The game version sent when connecting; a server of another version refuses the connection.</summary>
    public static string GameVersion { get; set; } = "";

    /// <summary>The local player's nickname, sent when connecting.</summary>
    public static string NickName
    {
        get => nickName;
        set => nickName = value ?? "";
    }

    /// <summary>When on, a scene load started by the room's master client is followed here, also on joining later.</summary>
    public static bool AutomaticallySyncScene { get; set; }

    /// <summary>
    /// The server to use ("host:port"), ahead of the stored preference; null for none. It comes
    /// from the command line, so an engine reset keeps it.
    /// </summary>
    public static string? ServerAddress { get; set; }

    /// <summary>The port the embedded server takes on 127.0.0.1 when no server is set.</summary>
    public static int EmbeddedServerPort { get; set; } = RoomProtocol.DefaultPort;

    /// <summary>State updates a second for owned synchronised objects.</summary>
    public static int SendRate { get; set; } = 20;

    /// <summary>When false, what arrives waits (the service holds it by itself while a room's scene loads).</summary>
    public static bool IsMessageQueueRunning
    {
        get => Client.IsMessageQueueRunning;
        set => Client.IsMessageQueueRunning = value;
    }

    // ---- state ----

    internal static RoomClient Client
    {
        get
        {
            if (client == null)
            {
                if (!exitHooked)
                {
                    // Quitting says goodbye, so the room sees the player leave at once, not after a timeout.
                    exitHooked = true;
                    AppDomain.CurrentDomain.ProcessExit += (_, _) => Shutdown();
                }
                dispatcher = new NetworkDispatcher();
                client = new RoomClient(dispatcher, new RoomClientOptions { EnableStatistics = EnableStatistics });
                localPlayer = new NetworkPlayer(client.LocalPlayer);
            }
            return client;
        }
    }

    /// <summary>The room server this game runs itself, when it does.</summary>
    public static RoomServer? EmbeddedServer => embedded;

    public static bool IsConnected => client?.IsConnected ?? false;

    /// <summary>A connection is being made (or closed): no answer yet.</summary>
    public static bool IsConnecting => client?.State is ClientState.Connecting or ClientState.Disconnecting;

    /// <summary>Count the bytes through the connection (set before the first connection).</summary>
    public static bool EnableStatistics { get; set; }

    /// <summary>Bytes sent and received so far (0 unless <see cref="EnableStatistics"/> was on).</summary>
    public static long BytesSent => client?.Statistics.BytesSent ?? 0;

    public static long BytesReceived => client?.Statistics.BytesReceived ?? 0;

    /// <summary>The last measured round trip to the server, in milliseconds.</summary>
    public static int RoundTripTime => client?.RoundTripTime ?? 0;

    /// <summary>Connected and not waiting for an answer: rooms can be created, joined and left.</summary>
    public static bool IsConnectedAndReady => client?.IsConnectedAndReady ?? false;

    public static bool InLobby => client?.InLobby ?? false;

    public static bool InRoom => client?.InRoom ?? false;

    public static bool IsMasterClient => client?.IsMasterClient ?? false;

    public static NetworkPlayer LocalPlayer
    {
        get
        {
            _ = Client;
            return localPlayer!;
        }
    }

    public static NetworkRoom? CurrentRoom => dispatcher?.room;

    /// <summary>Every player of the room by actor number, ascending; empty outside a room.</summary>
    public static NetworkPlayer[] PlayerList
    {
        get
        {
            var room = CurrentRoom;
            if (room == null) return Array.Empty<NetworkPlayer>();
            var list = new NetworkPlayer[room.players.Count];
            room.players.Values.CopyTo(list, 0);
            return list;
        }
    }

    /// <summary>The other players of the room by actor number, ascending; empty outside a room.</summary>
    public static NetworkPlayer[] PlayerListOthers
    {
        get
        {
            var room = CurrentRoom;
            if (room == null) return Array.Empty<NetworkPlayer>();
            var list = new List<NetworkPlayer>(room.players.Count);
            foreach (var p in room.players.Values)
                if (!p.IsLocal) list.Add(p);
            return list.ToArray();
        }
    }

    /// <summary>Progress of the room's scene load (1 when none is running).</summary>
    public static float LevelLoadingProgress => levelLoad?.progress ?? 1f;

    // ---- connection ----

    /// <summary>
    /// Connects with the stored settings (see the class remarks) and the set game version and
    /// nickname. The outcome arrives as OnConnectedToMaster or OnDisconnected.
    /// </summary>
    public static bool ConnectUsingSettings()
    {
        var address = ServerAddress;
        if (string.IsNullOrWhiteSpace(address)) address = Preferences.GetString(ServerAddressKey, "");
        if (!string.IsNullOrWhiteSpace(address))
        {
            if (!TryParseServerAddress(address, out var host, out var port))
            {
                Log.Error($"The server address \"{address}\" is not host:port; cannot connect");
                return false;
            }
            return ConnectToServer(host, port);
        }
        if (!StartEmbeddedServer()) return false;
        return ConnectToServer("127.0.0.1", embedded?.Port ?? EmbeddedServerPort);
    }

    /// <summary>Connects to the room server at host:port.</summary>
    public static bool ConnectToServer(string host, int port)
    {
        if (string.IsNullOrEmpty(GameVersion))
        {
            Log.Error("Cannot connect to the room server: no game version is set");
            return false;
        }
        if (IsConnected) return false;
        Log.Info($"Connecting to the room server at {host}:{port.ToString(CultureInfo.InvariantCulture)}");
        return Client.Connect(host, port, GameVersion, nickName);
    }

    static bool StartEmbeddedServer()
    {
        if (embedded is { IsRunning: true }) return true;
        if (string.IsNullOrEmpty(GameVersion))
        {
            Log.Error("Cannot start the embedded room server: no game version is set");
            return false;
        }
        var server = new RoomServer(new RoomServerOptions(GameVersion)
        {
            BindAddress = IPAddress.Loopback,
            Port = EmbeddedServerPort,
            Log = line => Log.Info("[server] " + line),
        });
        try
        {
            server.Start();
            embedded = server;
        }
        catch (InvalidOperationException)
        {
            // Another game on this machine (or "kartwheel server") already serves that port: play there.
            server.Dispose();
            Log.Info($"Port {EmbeddedServerPort.ToString(CultureInfo.InvariantCulture)} on 127.0.0.1 is taken; using the room server already there");
        }
        return true;
    }

    /// <summary>Reads "host:port", "[v6]:port" or a bare host (port 7777).</summary>
    public static bool TryParseServerAddress(string text, out string host, out int port)
    {
        host = "";
        port = RoomProtocol.DefaultPort;
        if (string.IsNullOrWhiteSpace(text)) return false;
        text = text.Trim();
        string? portText = null;
        if (text.StartsWith('['))
        {
            var close = text.IndexOf(']');
            if (close < 0) return false;
            host = text[1..close];
            var rest = text[(close + 1)..];
            if (rest.Length > 0)
            {
                if (rest[0] != ':') return false;
                portText = rest[1..];
            }
        }
        else
        {
            var colon = text.LastIndexOf(':');
            if (colon >= 0 && text.IndexOf(':') == colon)
            {
                host = text[..colon];
                portText = text[(colon + 1)..];
            }
            else host = text;
        }
        if (portText != null && (!int.TryParse(portText, NumberStyles.None, CultureInfo.InvariantCulture, out port) || port is < 1 or > 65535))
            return false;
        if (host.Length == 0 || host.AsSpan().IndexOfAny(" /\\@") >= 0) return false;
        return true;
    }

    /// <summary>Closes the connection (OnDisconnected follows with ClosedByClient).</summary>
    public static void Disconnect() => client?.Disconnect();

    /// <summary>Disconnects and stops the embedded server (quitting the game).</summary>
    public static void Shutdown()
    {
        client?.Dispose();
        embedded?.Dispose();
        embedded = null;
    }

    // ---- lobby and rooms ----

    public static bool JoinLobby() => Client.JoinLobby();

    public static bool LeaveLobby() => Client.LeaveLobby();

    /// <summary>Creates a room and joins it; OnCreatedRoom and OnJoinedRoom, or OnCreateRoomFailed, follow.</summary>
    public static bool CreateRoom(string roomName, NetworkRoomOptions? options = null)
    {
        options ??= new NetworkRoomOptions();
        return Client.CreateRoom(roomName, new RoomOptions { MaxPlayers = options.MaxPlayers, IsOpen = options.IsOpen, IsVisible = options.IsVisible });
    }

    /// <summary>Joins a room by name; OnJoinedRoom or OnJoinRoomFailed follow.</summary>
    public static bool JoinRoom(string roomName) => Client.JoinRoom(roomName);

    public static bool LeaveRoom() => Client.LeaveRoom();

    internal static void SetRoomFlags(bool? isOpen, bool? isVisible)
    {
        if (!InRoom) return;
        if (!IsMasterClient)
        {
            Log.Warning("Only the master client may open, close, show or hide the room");
            return;
        }
        Client.SetRoomFlags(isOpen, isVisible);
    }

    /// <summary>
    /// Merges the given properties into the local player's (null removes a key). In a room they
    /// reach every player, this one included, with OnPlayerPropertiesUpdate; outside one they
    /// are kept and go along into the next room. Values are bool, int, float or string.
    /// </summary>
    public static bool SetPlayerCustomProperties(PropertyTable properties)
    {
        ArgumentNullException.ThrowIfNull(properties);
        Client.SetLocalProperties(properties);
        LocalPlayer.CustomProperties.Merge(properties);
        return true;
    }

    /// <summary>Sends an event to the room (sender stamped by the server); receivers get OnEvent.</summary>
    public static bool RaiseEvent(byte eventCode, object? content, EventReceivers receivers = EventReceivers.Others, bool reliable = true)
    {
        var group = receivers switch
        {
            EventReceivers.All => RoomsReceivers.All,
            EventReceivers.MasterClient => RoomsReceivers.MasterClient,
            _ => RoomsReceivers.Others,
        };
        return Client.RaiseEvent(eventCode, content, group, reliable);
    }

    // ---- networked objects ----

    /// <summary>
    /// Creates a copy of the template at that resource path, owned by this player, and the same
    /// copy on every other player's device (and for players who join later). Null, with a log
    /// line, when not in a room or when the store holds no template with a network view there.
    /// </summary>
    public static SceneObject? Instantiate(string resourcePath, Vector3 position, Quaternion rotation, byte group = 0, object?[]? data = null)
    {
        if (!InRoom)
        {
            Log.Error($"Cannot create \"{resourcePath}\" over the network: not in a room");
            return null;
        }
        var template = FindTemplate(resourcePath, out var viewCount);
        if (template == null) return null;
        var ids = new int[viewCount];
        for (var i = 0; i < ids.Length; i++)
        {
            ids[i] = Client.AllocateViewId();
            if (ids[i] == 0)
            {
                for (var k = 0; k < i; k++) Client.ReleaseViewId(ids[k]);
                Log.Error($"Cannot create \"{resourcePath}\" over the network: this player has no view ids left");
                return null;
            }
        }
        try
        {
            Client.Instantiate(ids, resourcePath, position, rotation, group, data);
        }
        catch (ArgumentException)
        {
            foreach (var id in ids) Client.ReleaseViewId(id);
            throw;
        }
        return Create(template, ids, LocalPlayer.ActorNumber, position, rotation, data);
    }

    internal static SceneObject? FindTemplate(string resourcePath, out int viewCount)
    {
        viewCount = 0;
        var template = ResourceStore.Load<SceneObject>(resourcePath);
        if (template == null)
        {
            Log.Error($"Cannot create \"{resourcePath}\" over the network: the resource store holds no template of that name");
            return null;
        }
        template.GetComponentsInChildren(viewScratch, true);
        viewCount = viewScratch.Count;
        if (viewCount == 0 || viewCount > RoomProtocol.MaxViewsPerObject)
        {
            Log.Error($"Cannot create \"{resourcePath}\" over the network: the template needs 1 to {RoomProtocol.MaxViewsPerObject} network views, it has {viewCount}");
            return null;
        }
        return template;
    }

    /// <summary>Makes the local copy of a networked object: the views get their ids before the copy's first hook.</summary>
    internal static SceneObject? Create(SceneObject template, int[] ids, int owner, Vector3 position, Quaternion rotation, object?[]? data)
    {
        var wasActive = template.activeSelf;
        template.SetActive(false);
        SceneObject copy;
        try { copy = EngineObject.Instantiate(template, position, rotation); }
        finally { template.SetActive(wasActive); }
        copy.GetComponentsInChildren(viewScratch, true);
        if (viewScratch.Count != ids.Length)
        {
            Log.Error($"Networked object {ids[0]} does not match its template \"{template.name}\" ({viewScratch.Count} views here, {ids.Length} sent)");
            EngineObject.DestroyImmediate(copy);
            return null;
        }
        for (var i = 0; i < ids.Length; i++)
        {
            var v = viewScratch[i];
            v.viewId = ids[i];
            v.ownerActor = owner;
            v.instantiationData = data;
            v.isInstantiationRoot = i == 0;
            views[ids[i]] = v;
        }
        objects[ids[0]] = copy;
        copy.SetActive(wasActive);
        return copy;
    }

    /// <summary>
    /// Destroys a networked object of this player on every device (a plain object just here).
    /// A plain <see cref="EngineObject.Destroy"/> of a networked object destroys this copy only;
    /// the room then forgets it for later joiners, and the others keep theirs.
    /// </summary>
    public static void Destroy(SceneObject target)
    {
        if (target is null || !target) return;
        var view = target.GetComponent<NetworkView>();
        if (view == null || !IsRegistered(view) || !view.isInstantiationRoot)
        {
            EngineObject.Destroy(target);
            return;
        }
        if (!view.IsMine)
        {
            Log.Warning($"Cannot destroy networked object {view.viewId}: it belongs to actor {view.ownerActor}");
            return;
        }
        if (InRoom) Client.Destroy(view.viewId, everywhere: true);
        Forget(target);
        EngineObject.Destroy(target);
    }

    /// <summary>Takes an object's views off the network here, so that its destruction tells no one.</summary>
    static void Forget(SceneObject root)
    {
        root.GetComponentsInChildren(viewScratch, true);
        foreach (var v in viewScratch)
        {
            if (!IsRegistered(v)) continue;
            views.Remove(v.viewId);
            if (v.ownerActor == LocalPlayer.ActorNumber) client?.ReleaseViewId(v.viewId);
            if (v.isInstantiationRoot) objects.Remove(v.viewId);
        }
    }

    internal static bool IsRegistered(NetworkView view) => view.viewId != 0 && views.TryGetValue(view.viewId, out var v) && ReferenceEquals(v, view);

    internal static void ViewDestroyed(NetworkView view)
    {
        if (!IsRegistered(view)) return;
        views.Remove(view.viewId);
        var mine = view.ownerActor == LocalPlayer.ActorNumber;
        if (mine) client?.ReleaseViewId(view.viewId);
        if (!view.isInstantiationRoot) return;
        objects.Remove(view.viewId);
        // The owner's copy is gone: later joiners must not get it. The other players keep
        // their copies (each device runs and destroys its own, as items do). A copy that goes
        // with its scene is told too; the server ignores objects it no longer holds.
        if (mine && InRoom) Client.Destroy(view.viewId, everywhere: false);
    }

    /// <summary>Removes a networked object the room no longer holds (its owner destroyed it or left).</summary>
    internal static void RemoveObject(int rootViewId)
    {
        if (!objects.Remove(rootViewId, out var root)) return;
        if (root) EngineObject.Destroy(root);
    }

    /// <summary>Destroys every networked object here (leaving a room).</summary>
    internal static void RemoveAllObjects()
    {
        var roots = new List<SceneObject>(objects.Values);
        objects.Clear();
        views.Clear();
        foreach (var r in roots)
            if (r) EngineObject.Destroy(r);
    }

    // ---- calls ----

    internal static void Rpc(NetworkView view, string methodName, RpcTarget target, object?[] args)
    {
        ArgumentNullException.ThrowIfNull(methodName);
        if (!RpcMethods.Exists(view, methodName))
            throw new MissingMethodException($"No component of {view.gameObject.name} has a [NetworkRpc] method named \"{methodName}\"");
        var networked = view.viewId != 0 && InRoom;
        var runHere = target == RpcTarget.All || (target == RpcTarget.MasterClient && (!networked || IsMasterClient));
        if (networked && !(target == RpcTarget.MasterClient && IsMasterClient))
        {
            Client.SendRpc(view.viewId, methodName, Map(target), args);
        }
        if (runHere) RpcMethods.Invoke(view, methodName, args, LocalPlayer.ActorNumber);
    }

    // Every target has its own arm, so a new one cannot quietly go to everyone.
    internal static RoomsRpcTarget Map(RpcTarget target) => target switch
    {
        RpcTarget.All => RoomsRpcTarget.All,
        RpcTarget.Others => RoomsRpcTarget.Others,
        RpcTarget.MasterClient => RoomsRpcTarget.MasterClient,
        _ => throw new ArgumentOutOfRangeException(nameof(target), target, "An RPC target the room server has no name for"),
    };

    // ---- state synchronisation ----

    internal static void RegisterSync(NetworkTransformSync sync)
    {
        if (!syncs.Contains(sync)) syncs.Add(sync);
    }

    internal static void UnregisterSync(NetworkTransformSync sync) => syncs.Remove(sync);

    internal static void ReceiveState(in StateEntry state)
    {
        if (!views.TryGetValue(state.ViewId, out var view) || view.IsMine) return;
        for (var i = 0; i < syncs.Count; i++)
        {
            var s = syncs[i];
            if (ReferenceEquals(s.networkView, view))
            {
                s.Receive(state.Position, state.Rotation, Time.unscaledTimeAsDouble);
                return;
            }
        }
    }

    static void SendStates()
    {
        if (SendRate <= 0 || !InRoom || syncs.Count == 0) return;
        var now = Time.unscaledTimeAsDouble;
        if (now - lastSend < 1.0 / SendRate) return;
        lastSend = now;
        var n = 0;
        for (var i = 0; i < syncs.Count; i++)
        {
            var s = syncs[i];
            var view = s.networkView;
            if (view is null || view.viewId == 0 || !view.IsMine || !IsRegistered(view)) continue;
            var t = s.transform;
            var pos = t.position;
            var rot = t.rotation;
            var moved = Vector3.DistanceSquared(pos, s.sentPosition) > 1e-6f || MathF.Abs(Quaternion.Dot(rot, s.sentRotation)) < 0.999999f;
            if (!moved && now - s.sentAt < 1.0) continue;
            s.sentPosition = pos;
            s.sentRotation = rot;
            s.sentAt = now;
            if (n == stateScratch.Length) Array.Resize(ref stateScratch, n * 2);
            stateScratch[n++] = new StateEntry(view.viewId, pos, rot);
        }
        if (n > 0) Client.SendStates(stateScratch.AsSpan(0, n));
    }

    // ---- scene sync ----

    /// <summary>
    /// Loads a scene for the whole room: the master client's load is followed by every player
    /// with automatic scene sync (and by later joiners). Outside a room it is a plain load here.
    /// </summary>
    public static void LoadLevel(int buildIndex) => LoadLevel(buildIndex, null);

    public static void LoadLevel(string sceneName) => LoadLevel(-1, sceneName);

    static void LoadLevel(int buildIndex, string? sceneName)
    {
        if (!IsKnownScene(buildIndex, sceneName)) return;
        if (InRoom)
        {
            if (!IsMasterClient)
            {
                Log.Warning("Only the master client starts the room's scene load");
                return;
            }
            if (sceneName != null) Client.LoadLevel(sceneName);
            else Client.LoadLevel(buildIndex);
        }
        BeginLevelLoad(buildIndex, sceneName);
    }

    /// <summary>Loads the scene here; what arrives meanwhile waits for the new scene.</summary>
    internal static void BeginLevelLoad(int buildIndex, string? sceneName)
    {
        if (!IsKnownScene(buildIndex, sceneName)) return;
        var op = sceneName != null ? SceneManager.LoadSceneAsync(sceneName) : SceneManager.LoadSceneAsync(buildIndex);
        levelLoad = op;
        Client.IsMessageQueueRunning = false;
        op.completed += done =>
        {
            if (!ReferenceEquals(levelLoad, done)) return;
            levelLoad = null;
            if (client != null) client.IsMessageQueueRunning = true;
        };
    }

    static bool IsKnownScene(int buildIndex, string? sceneName)
    {
        if (sceneName != null ? SceneManager.IsRegistered(sceneName) : SceneManager.IsRegistered(buildIndex)) return true;
        Log.Error($"Cannot load scene {(sceneName != null ? "\"" + sceneName + "\"" : buildIndex.ToString(CultureInfo.InvariantCulture))}: no such scene");
        return false;
    }

    internal static bool IsActiveScene(int buildIndex, string? sceneName)
    {
        var active = SceneManager.GetActiveScene();
        return sceneName != null ? active.name == sceneName : active.buildIndex == buildIndex;
    }

    // ---- callbacks ----

    /// <summary>Adds an object that receives the callbacks (components derived from NetworkCallbacks need not).</summary>
    public static void AddCallbackTarget(INetworkCallbacks target)
    {
        ArgumentNullException.ThrowIfNull(target);
        if (target is NetworkCallbacks c) { Track(c); return; }
        if (!targets.Contains(target)) targets.Add(target);
    }

    public static void RemoveCallbackTarget(INetworkCallbacks target) => targets.Remove(target);

    internal static void Track(NetworkCallbacks component)
    {
        if (!components.Contains(component)) components.Add(component);
    }

    /// <summary>Calls every target that is listening now: plain targets, and callback components enabled on active objects.</summary>
    internal static void Dispatch<T>(T arg, Action<INetworkCallbacks, T> call, string name)
    {
        dispatchScratch.Clear();
        for (var i = components.Count - 1; i >= 0; i--)
            if (components[i].destroyed) components.RemoveAt(i);
        foreach (var c in components)
            if (c.isActiveAndEnabled) dispatchScratch.Add(c);
        dispatchScratch.AddRange(targets);
        var list = dispatchScratch.ToArray();
        foreach (var t in list)
        {
            // One that was switched off by an earlier handler of this same callback hears no more.
            if (t is NetworkCallbacks c && !c.isActiveAndEnabled) continue;
            try { call(t, arg); }
            catch (Exception e) when (t is Component comp)
            {
                Engine.ReportException(e, comp, name);
            }
        }
    }

    // ---- frame ----

    internal static void Poll()
    {
        if (client == null) return;
        client.Poll();
        SendStates();
    }

    internal static void Reset()
    {
        client?.Dispose();
        client = null;
        dispatcher = null;
        localPlayer = null;
        embedded?.Dispose();
        embedded = null;
        levelLoad = null;
        lastSend = 0;
        nickName = "";
        GameVersion = "";
        AutomaticallySyncScene = false;
        EmbeddedServerPort = RoomProtocol.DefaultPort;
        SendRate = 20;
        EnableStatistics = false;
        targets.Clear();
        components.Clear();
        views.Clear();
        objects.Clear();
        syncs.Clear();
    }
}
