namespace Kartwheel.Rooms.Wire;

/// <summary>The master opens or closes, shows or hides the room; null leaves a flag as it is.</summary>
internal readonly record struct SetRoomFlagsMessage(bool? IsOpen, bool? IsVisible)
{
    public void Write(WireWriter w)
    {
        w.Op(OpCode.SetRoomFlags);
        w.Bool(IsOpen.HasValue);
        w.Bool(IsOpen ?? false);
        w.Bool(IsVisible.HasValue);
        w.Bool(IsVisible ?? false);
    }

    public static SetRoomFlagsMessage Read(ref WireReader r)
    {
        var hasOpen = r.Bool();
        var open = r.Bool();
        var hasVisible = r.Bool();
        var visible = r.Bool();
        return new SetRoomFlagsMessage(hasOpen ? open : null, hasVisible ? visible : null);
    }
}
