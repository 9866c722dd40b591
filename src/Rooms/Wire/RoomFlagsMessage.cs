namespace Kartwheel.Rooms.Wire;

/// <summary>The room's flags as they are now, after the master changed them.</summary>
internal readonly record struct RoomFlagsMessage(bool IsOpen, bool IsVisible)
{
    public void Write(WireWriter w)
    {
        w.Op(OpCode.RoomFlagsChanged);
        w.Bool(IsOpen);
        w.Bool(IsVisible);
    }

    public static RoomFlagsMessage Read(ref WireReader r) => new(r.Bool(), r.Bool());
}
