namespace Kartwheel.Rooms.Wire;

/// <summary>An object was destroyed by its owner.</summary>
internal readonly record struct DestroyedMessage(int Owner, int RootViewId)
{
    public void Write(WireWriter w)
    {
        w.Op(OpCode.Destroyed);
        w.Int(Owner);
        w.Int(RootViewId);
    }

    public static DestroyedMessage Read(ref WireReader r) => new(r.Int(), r.Int());
}
