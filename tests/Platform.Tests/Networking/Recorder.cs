/*
 * Turns network callbacks into lists that a test can poll while frames run and assert on
 * afterwards. Connection, lobby, room and player callbacks each become one short text line through
 * a shared Add, which also notes the calling thread, while events, property changes and room list
 * entries go to typed lists and leave no line. Entries pile up for the component's whole life, as
 * nothing here clears a list.
 */
using Kartwheel.Platform.Networking;

namespace Kartwheel.Platform.Tests.Networking;

/// <summary>A callback component that writes down what it hears and on which thread.</summary>
public sealed class Recorder : NetworkCallbacks
{
    public readonly List<string> Lines = new();
    /// <summary>
    /// Grows in step with Lines: entry i is the managed thread id on which line i arrived.
    /// </summary>
    public readonly List<int> Threads = new();
    public readonly List<(byte code, object? content, int sender)> Events = new();
    public readonly List<(int actor, PropertyTable changed)> PropertyChanges = new();
    public readonly List<NetworkRoomInfo> Rooms = new();
    public DisconnectCause? Cause;

    void Add(string line)
    {
        Lines.Add(line);
        Threads.Add(Environment.CurrentManagedThreadId);
    }

    /// <summary>
    /// Matches a whole line, numbers included, so "Left 2" is not found in "Left 21".
    /// </summary>
    public bool Has(string line) => Lines.Contains(line);

    public override void OnConnectedToMaster() => Add("ConnectedToMaster");

    public override void OnDisconnected(DisconnectCause cause)
    {
        // Set ahead of the line, so a wait that sees "Disconnected" finds the cause filled in.
        Cause = cause;
        Add("Disconnected");
    }

    public override void OnJoinedLobby() => Add("JoinedLobby");
    public override void OnRoomListUpdate(List<NetworkRoomInfo> roomList) => Rooms.AddRange(roomList);
    public override void OnCreatedRoom() => Add("CreatedRoom");
    public override void OnCreateRoomFailed(short returnCode, string message) => Add($"CreateFailed {returnCode}");
    public override void OnJoinedRoom() => Add("JoinedRoom");
    public override void OnJoinRoomFailed(short returnCode, string message) => Add($"JoinFailed {returnCode}");
    public override void OnLeftRoom() => Add("LeftRoom");
    public override void OnPlayerEnteredRoom(NetworkPlayer newPlayer) => Add($"Entered {newPlayer.ActorNumber} {newPlayer.NickName}");
    public override void OnPlayerLeftRoom(NetworkPlayer otherPlayer) => Add($"Left {otherPlayer.ActorNumber}");
    public override void OnMasterClientSwitched(NetworkPlayer newMasterClient) => Add($"Master {newMasterClient.ActorNumber}");

    public override void OnPlayerPropertiesUpdate(NetworkPlayer targetPlayer, PropertyTable changedProps)
        => PropertyChanges.Add((targetPlayer.ActorNumber, changedProps));

    public override void OnEvent(byte eventCode, object? content, int senderActorNumber) => Events.Add((eventCode, content, senderActorNumber));
}
