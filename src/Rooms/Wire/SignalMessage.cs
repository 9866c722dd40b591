namespace Kartwheel.Rooms.Wire;

/// <summary>
/// The messages that are their operation alone: joining and leaving the lobby, leaving the room,
/// and the server's answers to them.
/// </summary>
internal static class SignalMessage
{
    public static bool IsSignal(OpCode op) => op is OpCode.JoinLobby or OpCode.LeaveLobby or OpCode.LeaveRoom
        or OpCode.JoinedLobby or OpCode.LeftLobby or OpCode.LeftRoom;

    public static void Write(WireWriter w, OpCode op) => w.Op(op);

    /// <summary>Nothing follows the operation.</summary>
    public static void Read(ref WireReader r)
    {
        if (!r.AtEnd) r.Fail();
    }
}
