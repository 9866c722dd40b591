namespace Kartwheel.Rooms.Wire;

/// <summary>The data of a connection request: which protocol and game the client speaks, and its nickname.</summary>
internal readonly record struct ConnectRequest(ushort Protocol, string GameVersion, string Nickname)
{
    /// <summary>"KWRM" — what sets a Kartwheel client apart from stray datagrams.</summary>
    public const int Magic = 0x4D52574B;

    public void Write(WireWriter w)
    {
        w.Int(Magic);
        w.UShort(Protocol);
        w.String(GameVersion);
        w.String(Nickname);
    }

    /// <summary>
    /// Reads a request; one without the magic fails the reader. The nickname may be twice too long
    /// here, so that the refusal can say why.
    /// </summary>
    public static ConnectRequest Read(ref WireReader r)
    {
        var magic = r.Int();
        var protocol = r.UShort();
        var version = r.String(RoomProtocol.MaxGameVersionLength);
        var nickname = r.String(RoomProtocol.MaxNicknameLength * 2);
        if (magic != Magic) r.Fail();
        return new ConnectRequest(protocol, version, nickname);
    }
}
