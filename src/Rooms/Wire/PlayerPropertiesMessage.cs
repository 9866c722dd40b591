namespace Kartwheel.Rooms.Wire;

/// <summary>
/// Changed properties of a player (a null value removes its key): a client's request to set
/// them, and the server's word to the room that they changed.
/// </summary>
internal readonly record struct PlayerPropertiesMessage(int Actor, IReadOnlyDictionary<string, object?> Changed)
{
    public void Write(WireWriter w, OpCode op)
    {
        w.Op(op);
        w.Int(Actor);
        WireValues.WriteProperties(w, Changed);
    }

    public static PlayerPropertiesMessage Read(ref WireReader r)
    {
        var actor = r.Int();
        return new PlayerPropertiesMessage(actor, WireValues.ReadPropertiesOrFail(ref r));
    }
}
