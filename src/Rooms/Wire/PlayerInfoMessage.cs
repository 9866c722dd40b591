namespace Kartwheel.Rooms.Wire;

/// <summary>A player of the room with its nickname and properties: one who just joined, or one already there for a joiner.</summary>
internal readonly record struct PlayerInfoMessage(int Actor, string Nickname, IReadOnlyDictionary<string, object?> Properties)
{
    public void Write(WireWriter w, OpCode op)
    {
        w.Op(op);
        w.Int(Actor);
        w.String(Nickname);
        WireValues.WriteProperties(w, Properties);
    }

    public static PlayerInfoMessage Read(ref WireReader r)
    {
        var actor = r.Int();
        var nickname = r.String(RoomProtocol.MaxNicknameLength);
        return new PlayerInfoMessage(actor, nickname, WireValues.ReadPropertiesOrFail(ref r));
    }
}
