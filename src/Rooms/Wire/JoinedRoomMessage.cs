namespace Kartwheel.Rooms.Wire;

/// <summary>
/// The room a client entered: its options, the client's actor number, the master, the scene
/// loaded, and how many players came ahead of it as <see cref="PlayerInfoMessage"/>s.
/// </summary>
internal readonly record struct JoinedRoomMessage(bool Created, string Name, byte MaxPlayers, bool IsOpen, bool IsVisible,
    int Actor, int MasterActor, int LevelIndex, string LevelName, ushort OthersCount)
{
    public void Write(WireWriter w)
    {
        w.Op(OpCode.JoinedRoom);
        w.Bool(Created);
        w.String(Name);
        w.Byte(MaxPlayers);
        w.Bool(IsOpen);
        w.Bool(IsVisible);
        w.Int(Actor);
        w.Int(MasterActor);
        w.Int(LevelIndex);
        w.String(LevelName);
        w.UShort(OthersCount);
    }

    public static JoinedRoomMessage Read(ref WireReader r)
    {
        var created = r.Bool();
        var name = r.String(RoomProtocol.MaxRoomNameLength);
        var max = r.Byte();
        var open = r.Bool();
        var visible = r.Bool();
        var actor = r.Int();
        var master = r.Int();
        var levelIndex = r.Int();
        var levelName = r.String(RoomProtocol.MaxLevelNameLength);
        var others = r.UShort();
        return new JoinedRoomMessage(created, name, max, open, visible, actor, master, levelIndex, levelName, others);
    }
}
