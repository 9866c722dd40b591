namespace Kartwheel.Rooms.Wire;

/// <summary>An event relayed to a player, with the sender the server stamped on it.</summary>
internal readonly record struct EventMessage(int Sender, byte Code, object? Content)
{
    /// <summary>Writes the event with its content as the sender encoded it.</summary>
    public static void Write(WireWriter w, int sender, byte code, ReadOnlySpan<byte> content)
    {
        w.Op(OpCode.Event);
        w.Int(sender);
        w.Byte(code);
        w.Bytes(content);
    }

    public static EventMessage Read(ref WireReader r)
    {
        var sender = r.Int();
        var code = r.Byte();
        return new EventMessage(sender, code, WireValues.Read(ref r));
    }
}
