/*
 * Encodes a join as the operation, the name, then the property table; Read takes the fields back
 * in that order, once the operation byte is consumed.
 */
namespace Kartwheel.Rooms.Wire;

/// <summary>A client enters a room by name with its properties.</summary>
internal readonly record struct JoinRoomMessage(string Name, IReadOnlyDictionary<string, object?> Properties)
{
    public void Write(WireWriter w)
    {
        w.Op(OpCode.JoinRoom);
        w.String(Name);
        WireValues.WriteProperties(w, Properties);
    }

    public static JoinRoomMessage Read(ref WireReader r)
    {
        // A name over the room limit but within twice it still reads without failing.
        var name = r.String(RoomProtocol.MaxRoomNameLength * 2);
        return new JoinRoomMessage(name, WireValues.ReadPropertiesOrFail(ref r));
    }
}
