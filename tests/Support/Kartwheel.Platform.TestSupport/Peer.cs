/*
 * Records what a room client reports, so that a test can play a second participant and then assert
 * on what reached it. The peer hands itself to its RoomClient as listener, and each callback
 * appends to a list or, for a failed join, overwrites a field. Tests act through Client and read
 * the records, which are not cleared between steps.
 */
using Kartwheel.Rooms;

namespace Kartwheel.Platform.TestSupport;

/// <summary>Another player: a bare room client outside the engine, with what it heard.</summary>
public sealed class Peer : IRoomClientListener, IDisposable
{
    public readonly List<(byte code, object? content, int sender)> Events = new();
    public readonly List<(int viewId, string method, object?[] args, int sender)> Rpcs = new();
    public readonly List<InstantiationInfo> Created = new();
    public readonly List<int> Destroyed = new();
    public readonly List<StateEntry> States = new();
    public readonly List<(int actor, IReadOnlyDictionary<string, object?> changed)> PropertyChanges = new();
    public readonly List<int> Loads = new();
    /// <summary>Why the server last turned down a join, if it did.</summary>
    public string? JoinFailed;

    public Peer(string nick = "")
    {
        // Kept for the test to read; the client is not given this name here.
        Nick = nick;
        Client = new RoomClient(this);
    }

    public string Nick { get; }
    public RoomClient Client { get; }

    /// <summary>
    /// Read from the client at each call, so a number saved earlier does not follow later changes.
    /// </summary>
    public int Actor => Client.LocalPlayer.ActorNumber;

    /// <summary>The properties this peer knows of the player with that actor number.</summary>
    public IReadOnlyDictionary<string, object?>? PropertiesOf(int actor)
        => Client.CurrentRoom != null && Client.CurrentRoom.Players.TryGetValue(actor, out var p) ? p.Properties : null;

    public void OnEvent(byte code, object? content, int senderActor) => Events.Add((code, content, senderActor));
    public void OnRpc(int viewId, string method, object?[] args, int senderActor) => Rpcs.Add((viewId, method, args, senderActor));
    public void OnInstantiate(InstantiationInfo info) => Created.Add(info);
    /// <summary>
    /// Only the view id is kept; a test that needs the owner has to record it here as well.
    /// </summary>
    public void OnDestroy(int rootViewId, int ownerActor) => Destroyed.Add(rootViewId);
    public void OnState(in StateEntry state, int senderActor) => States.Add(state);
    public void OnLoadLevel(int buildIndex, string? sceneName, bool atJoin) => Loads.Add(buildIndex);
    public void OnJoinRoomFailed(short code, string message) => JoinFailed = message;

    /// <summary>
    /// Stores the actor number in place of the player, but keeps the dictionary by reference, so a
    /// later change to it would show in the record.
    /// </summary>
    public void OnPlayerPropertiesChanged(RoomPlayer player, IReadOnlyDictionary<string, object?> changed)
        => PropertyChanges.Add((player.ActorNumber, changed));

    public void Dispose() => Client.Dispose();
}
