namespace Kartwheel.Rooms.Wire;

/// <summary>
/// A client's call by name for a view. The server checks the arguments without decoding them
/// and relays their bytes as they came (as an <see cref="RpcCallMessage"/>).
/// </summary>
internal readonly ref struct RpcMessage(int sender, int viewId, RpcTarget target, string method, ReadOnlySpan<byte> arguments)
{
    public int Sender { get; } = sender;
    public int ViewId { get; } = viewId;
    public RpcTarget Target { get; } = target;
    public string Method { get; } = method;

    /// <summary>The encoded arguments: an array, or null for none.</summary>
    public ReadOnlySpan<byte> Arguments { get; } = arguments;

    /// <summary>Writes the call; returns how many bytes its arguments took.</summary>
    public static int Write(WireWriter w, int sender, int viewId, RpcTarget target, string method, object?[]? arguments)
    {
        w.Op(OpCode.Rpc);
        w.Int(sender);
        w.Int(viewId);
        w.Byte((byte)target);
        w.String(method);
        var start = w.Length;
        WireValues.Write(w, arguments);
        return w.Length - start;
    }

    /// <summary>Reads a call; an unknown target, a bad method name or arguments that are not an array within the limit fail the reader.</summary>
    public static RpcMessage Read(ref WireReader r)
    {
        var sender = r.Int();
        var viewId = r.Int();
        var target = (RpcTarget)r.Byte();
        var method = r.String(RoomProtocol.MaxMethodNameLength);
        var arguments = WireValues.SkipArray(ref r);
        if (target > RpcTarget.MasterClient || !RoomProtocol.IsValidName(method, RoomProtocol.MaxMethodNameLength, false)
            || arguments.Length > RoomProtocol.MaxPayloadBytes)
            r.Fail();
        return new RpcMessage(sender, viewId, target, method, arguments);
    }
}
