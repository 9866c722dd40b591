namespace Kartwheel.Rooms.Wire;

/// <summary>
/// A client's event for the room. The server checks the content without decoding it and relays
/// its bytes as they came (as an <see cref="EventMessage"/>).
/// </summary>
internal readonly ref struct RaiseEventMessage(int sender, byte code, ReceiverGroup receivers, ReadOnlySpan<byte> content)
{
    public int Sender { get; } = sender;
    public byte Code { get; } = code;
    public ReceiverGroup Receivers { get; } = receivers;

    /// <summary>The encoded content, one value.</summary>
    public ReadOnlySpan<byte> Content { get; } = content;

    /// <summary>Writes the event; returns how many bytes its content took.</summary>
    public static int Write(WireWriter w, int sender, byte code, ReceiverGroup receivers, object? content)
    {
        w.Op(OpCode.RaiseEvent);
        w.Int(sender);
        w.Byte(code);
        w.Byte((byte)receivers);
        var start = w.Length;
        WireValues.Write(w, content);
        return w.Length - start;
    }

    /// <summary>Reads an event; unknown receivers or content past the limit fail the reader.</summary>
    public static RaiseEventMessage Read(ref WireReader r)
    {
        var sender = r.Int();
        var code = r.Byte();
        var receivers = (ReceiverGroup)r.Byte();
        var content = WireValues.Skip(ref r);
        if (receivers > ReceiverGroup.MasterClient || content.Length > RoomProtocol.MaxPayloadBytes) r.Fail();
        return new RaiseEventMessage(sender, code, receivers, content);
    }
}
