namespace Kartwheel.Rooms.Wire;

/// <summary>A call relayed to a player, with the sender the server stamped on it.</summary>
internal readonly record struct RpcCallMessage(int Sender, int ViewId, string Method, object?[] Arguments)
{
    /// <summary>Writes the call with its arguments as the sender encoded them.</summary>
    public static void Write(WireWriter w, int sender, int viewId, string method, ReadOnlySpan<byte> arguments)
    {
        w.Op(OpCode.RpcCall);
        w.Int(sender);
        w.Int(viewId);
        w.String(method);
        w.Bytes(arguments);
    }

    /// <summary>Reads a call; arguments that are not an array fail the reader (none read as an empty array).</summary>
    public static RpcCallMessage Read(ref WireReader r)
    {
        var sender = r.Int();
        var viewId = r.Int();
        var method = r.String(RoomProtocol.MaxMethodNameLength);
        var arguments = WireValues.Read(ref r);
        if (arguments != null && arguments is not object?[]) r.Fail();
        return new RpcCallMessage(sender, viewId, method, arguments as object?[] ?? Array.Empty<object?>());
    }
}
