/*
 * Carries a single actor number behind the operation byte, which must be consumed before Read is
 * called.
 */
namespace Kartwheel.Rooms.Wire;

/// <summary>Another player became the room's master.</summary>
internal readonly record struct MasterChangedMessage(int Actor)
{
    public void Write(WireWriter w)
    {
        w.Op(OpCode.MasterChanged);
        w.Int(Actor);
    }

    public static MasterChangedMessage Read(ref WireReader r) => new(r.Int());
}
