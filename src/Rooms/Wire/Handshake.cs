namespace Kartwheel.Rooms.Wire;

/// <summary>The connection request a client sends, and the cause that comes back with a refusal or a kick.</summary>
internal static class Handshake
{
    /// <summary>"KWRM" — what sets a Kartwheel client apart from stray datagrams.</summary>
    public const int Magic = 0x4D52574B;

    public static void WriteRequest(WireWriter w, string gameVersion, string nickname)
    {
        w.Int(Magic);
        w.UShort(RoomProtocol.Version);
        w.String(gameVersion);
        w.String(nickname);
    }

    /// <summary>Reads a cause and message sent with a refusal or a kick; false when there is none.</summary>
    public static bool TryReadCause(ReadOnlySpan<byte> data, out DisconnectCause cause, out string message)
    {
        var r = new WireReader(data);
        var c = r.Byte();
        message = r.String(512);
        cause = (DisconnectCause)c;
        if (r.Failed || !Enum.IsDefined(cause)) { cause = DisconnectCause.None; message = ""; return false; }
        return true;
    }
}
