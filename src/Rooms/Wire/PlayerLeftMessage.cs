namespace Kartwheel.Rooms.Wire;

/// <summary>A player left the room, and how.</summary>
internal readonly record struct PlayerLeftMessage(int Actor, LeaveReason Reason)
{
    public void Write(WireWriter w)
    {
        w.Op(OpCode.PlayerLeft);
        w.Int(Actor);
        w.Byte((byte)Reason);
    }

    public static PlayerLeftMessage Read(ref WireReader r)
    {
        var actor = r.Int();
        // Servers before the reason was sent end the message after the actor.
        var reason = r.AtEnd ? LeaveReason.Left : (LeaveReason)r.Byte();
        return new PlayerLeftMessage(actor, Enum.IsDefined(reason) ? reason : LeaveReason.Left);
    }
}
