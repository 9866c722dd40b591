namespace Kartwheel.Rooms.Wire;

/// <summary>
/// The messages that are their operation alone: joining and leaving the lobby, leaving the room,
/// and the server's answers to them.
/// </summary>
internal static class SignalMessage
{
    public static void Write(WireWriter w, OpCode op) => w.Op(op);

    /// <summary>Nothing follows the operation.</summary>
    public static void Read(ref WireReader r)
    {
        if (!r.AtEnd) r.Fail();
    }
}
