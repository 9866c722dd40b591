namespace Kartwheel.Rooms.Wire;

/// <summary>The first byte of every message: what it is.</summary>
internal enum OpCode : byte
{
    // client to server
    JoinLobby = 1,
    LeaveLobby = 2,
    CreateRoom = 3,
    JoinRoom = 4,
    LeaveRoom = 5,
    SetProperties = 6,
    SetRoomFlags = 7,
    RaiseEvent = 8,
    Rpc = 9,
    Instantiate = 10,
    Destroy = 11,
    State = 12,
    LoadLevel = 13,

    // server to client
    JoinedLobby = 101,
    LeftLobby = 102,
    RoomList = 103,
    CreateFailed = 104,
    JoinFailed = 105,
    JoinedRoom = 106,
    LeftRoom = 107,
    PlayerJoined = 108,
    PlayerLeft = 109,
    MasterChanged = 110,
    PropertiesChanged = 111,
    RoomFlagsChanged = 112,
    Event = 113,
    RpcCall = 114,
    Instantiated = 115,
    Destroyed = 116,
    StateRelay = 117,
    LevelLoad = 118,
    Refused = 119,
    /// <summary>A player already in the room, sent to a joiner ahead of <see cref="JoinedRoom"/>.</summary>
    RoomPlayerInfo = 120,
}
