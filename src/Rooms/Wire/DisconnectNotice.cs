namespace Kartwheel.Rooms.Wire;

/// <summary>What a refusal or a kick carries: the cause and a message for the player.</summary>
internal readonly record struct DisconnectNotice(DisconnectCause Cause, string Message)
{
    public const int MaxMessageLength = 512;

    public void Write(WireWriter w)
    {
        w.Byte((byte)Cause);
        w.String(Message);
    }

    public byte[] ToArray(WireWriter scratch)
    {
        Write(scratch.Reset());
        return scratch.ToArray();
    }

    /// <summary>Reads a notice; false when there is none (or not one of a known cause).</summary>
    public static bool TryRead(ReadOnlySpan<byte> data, out DisconnectNotice notice)
    {
        var r = new WireReader(data);
        var cause = (DisconnectCause)r.Byte();
        var message = r.String(MaxMessageLength);
        if (r.Failed || !Enum.IsDefined(cause))
        {
            notice = new DisconnectNotice(DisconnectCause.None, "");
            return false;
        }
        notice = new DisconnectNotice(cause, message);
        return true;
    }
}
