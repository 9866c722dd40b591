/*
 * Turns client callbacks into data that a test can wait on and compare. Simple happenings become
 * short text lines in the order they were heard, while callbacks with a payload go to typed lists
 * or fields. A test polls its client until Has, a list's count or Cause shows what it expects,
 * then reads the details. Nothing is cleared between steps, so a wait for a second happening needs
 * a higher count or a different line.
 */
namespace Kartwheel.Rooms.Tests;

/// <summary>Writes down everything a client hears, as plain lines and typed records.</summary>
public sealed class RecordingListener : IRoomClientListener
{
    public readonly List<string> Lines = new();
    public readonly List<(byte code, object? content, int sender)> Events = new();
    public readonly List<(int viewId, string method, object?[] args, int sender)> Rpcs = new();
    public readonly List<InstantiationInfo> Created = new();
    public readonly List<(int root, int owner)> Destroyed = new();
    public readonly List<(StateEntry state, int sender)> States = new();
    public readonly List<(short code, string message)> Refusals = new();
    /// <summary>
    /// Entries of successive updates are appended flat, so the last one is the newest news and an
    /// empty update leaves no trace.
    /// </summary>
    public readonly List<RoomListEntry> RoomList = new();
    public readonly List<(int index, string? name, bool atJoin)> Loads = new();
    /// <summary>
    /// Holds the dictionary as the callback passed it, without copying it.
    /// </summary>
    public readonly List<(int actor, IReadOnlyDictionary<string, object?> changed)> PropertyChanges = new();
    /// <summary>
    /// Null until OnDisconnected runs, which lets tests wait on it and also assert that a client is
    /// still connected.
    /// </summary>
    public DisconnectCause? Cause;
    public string CauseMessage = "";
    /// <summary>
    /// Shared by failed creates and failed joins: a later failure overwrites an earlier one, and
    /// the line in Lines tells which kind it was.
    /// </summary>
    public short FailCode;
    public string FailMessage = "";

    /// <summary>
    /// Matches a whole line, not a part: "Left 2" is not found in "Left 21".
    /// </summary>
    public bool Has(string line) => Lines.Contains(line);

    public void OnConnected() => Lines.Add("Connected");

    public void OnDisconnected(DisconnectCause cause, string message)
    {
        Cause = cause;
        CauseMessage = message;
        Lines.Add("Disconnected");
    }

    public void OnJoinedLobby() => Lines.Add("JoinedLobby");
    public void OnLeftLobby() => Lines.Add("LeftLobby");
    public void OnRoomListUpdate(IReadOnlyList<RoomListEntry> rooms) => RoomList.AddRange(rooms);
    public void OnCreatedRoom() => Lines.Add("CreatedRoom");

    public void OnCreateRoomFailed(short code, string message)
    {
        // Code and message are stored before the line is added, so whoever finds the line finds
        // both set.
        FailCode = code;
        FailMessage = message;
        Lines.Add("CreateFailed");
    }

    public void OnJoinedRoom() => Lines.Add("JoinedRoom");

    public void OnJoinRoomFailed(short code, string message)
    {
        FailCode = code;
        FailMessage = message;
        Lines.Add("JoinFailed");
    }

    public void OnLeftRoom() => Lines.Add("LeftRoom");
    public void OnPlayerEntered(RoomPlayer player) => Lines.Add($"Entered {player.ActorNumber}");
    public readonly List<(int actor, LeaveReason reason)> Leavers = new();

    public void OnPlayerLeft(RoomPlayer player)
    {
        // One leave is recorded twice: as a line for Has, and in Leavers with the reason, which
        // the line omits.
        Lines.Add($"Left {player.ActorNumber}");
        Leavers.Add((player.ActorNumber, player.LeftBecause));
    }
    public void OnMasterClientSwitched(RoomPlayer newMaster) => Lines.Add($"Master {newMaster.ActorNumber}");

    public void OnPlayerPropertiesChanged(RoomPlayer player, IReadOnlyDictionary<string, object?> changed)
        => PropertyChanges.Add((player.ActorNumber, changed));

    /// <summary>
    /// Records only that flags changed; their new values have to be read from the client's room.
    /// </summary>
    public void OnRoomFlagsChanged() => Lines.Add("Flags");
    public void OnEvent(byte code, object? content, int senderActor) => Events.Add((code, content, senderActor));
    public void OnRpc(int viewId, string method, object?[] args, int senderActor) => Rpcs.Add((viewId, method, args, senderActor));
    public void OnInstantiate(InstantiationInfo info) => Created.Add(info);
    public void OnDestroy(int rootViewId, int ownerActor) => Destroyed.Add((rootViewId, ownerActor));
    public void OnState(in StateEntry state, int senderActor) => States.Add((state, senderActor));
    public void OnLoadLevel(int buildIndex, string? sceneName, bool atJoin) => Loads.Add((buildIndex, sceneName, atJoin));
    public void OnRefused(short code, string message) => Refusals.Add((code, message));
}
