namespace Kartwheel.Rooms.Wire;

/// <summary>
/// The room's scene load, by build index (the name empty) or by name (the index -1): the
/// master's request, and the server's word to the others.
/// </summary>
internal readonly record struct LoadLevelMessage(int Index, string Name)
{
    public void Write(WireWriter w, OpCode op)
    {
        w.Op(op);
        w.Int(Index);
        w.String(Name);
    }

    /// <summary>Reads a load; one that names no scene fails the reader.</summary>
    public static LoadLevelMessage Read(ref WireReader r)
    {
        var index = r.Int();
        var name = r.String(RoomProtocol.MaxLevelNameLength);
        if (index < -1 || (index == -1 && name.Length == 0)) r.Fail();
        return new LoadLevelMessage(index, name);
    }
}
