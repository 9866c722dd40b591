namespace Kartwheel.Rooms.Wire;

/// <summary>A client creates a room and enters it with its properties.</summary>
internal readonly record struct CreateRoomMessage(string Name, byte MaxPlayers, bool IsVisible, bool IsOpen, IReadOnlyDictionary<string, object?> Properties)
{
    public void Write(WireWriter w)
    {
        w.Op(OpCode.CreateRoom);
        w.String(Name);
        w.Byte(MaxPlayers);
        w.Bool(IsVisible);
        w.Bool(IsOpen);
        WireValues.WriteProperties(w, Properties);
    }

    /// <summary>The name may be twice too long here, so that the failure can say why.</summary>
    public static CreateRoomMessage Read(ref WireReader r)
    {
        var name = r.String(RoomProtocol.MaxRoomNameLength * 2);
        var max = r.Byte();
        var visible = r.Bool();
        var open = r.Bool();
        return new CreateRoomMessage(name, max, visible, open, WireValues.ReadPropertiesOrFail(ref r));
    }
}
