namespace Kartwheel.Rooms.Wire;

/// <summary>An owner destroys its object (by its first view id): everywhere, or only for later joiners.</summary>
internal readonly record struct DestroyMessage(int Sender, int RootViewId, bool Everywhere)
{
    public void Write(WireWriter w)
    {
        w.Op(OpCode.Destroy);
        w.Int(Sender);
        w.Int(RootViewId);
        w.Bool(Everywhere);
    }

    public static DestroyMessage Read(ref WireReader r) => new(r.Int(), r.Int(), r.Bool());
}
