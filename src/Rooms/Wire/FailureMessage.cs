namespace Kartwheel.Rooms.Wire;

/// <summary>A create or join that failed, or an operation the server refused: a <see cref="RoomErrorCode"/> and why.</summary>
internal readonly record struct FailureMessage(short Code, string Message)
{
    public const int MaxMessageLength = 512;

    public void Write(WireWriter w, OpCode op)
    {
        w.Op(op);
        w.Short(Code);
        w.String(Message);
    }

    public static FailureMessage Read(ref WireReader r) => new(r.Short(), r.String(MaxMessageLength));
}
