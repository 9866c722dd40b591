namespace Kartwheel.Rooms.Wire;

/// <summary>Rooms of the lobby's list that appeared, changed or left it.</summary>
internal static class RoomListMessage
{
    /// <summary>A list goes out in several messages past this many rooms, each well inside one message.</summary>
    public const int MaxEntries = 64;

    /// <summary>Starts a list; returns where its count goes, for <see cref="End"/>.</summary>
    public static int Begin(WireWriter w)
    {
        w.Op(OpCode.RoomList);
        var countAt = w.Length;
        w.UShort(0);
        return countAt;
    }

    public static void Entry(WireWriter w, string name, int playerCount, byte maxPlayers, bool isOpen, bool removed)
    {
        w.String(name);
        w.Byte((byte)Math.Min(playerCount, 255));
        w.Byte(maxPlayers);
        w.Bool(isOpen);
        w.Bool(removed);
    }

    public static void End(WireWriter w, int countAt, int count)
    {
        w.PatchByte(countAt, (byte)(count & 0xFF));
        w.PatchByte(countAt + 1, (byte)(count >> 8));
    }

    public static void Write(WireWriter w, IReadOnlyList<RoomListEntry> entries)
    {
        var countAt = Begin(w);
        foreach (var e in entries) Entry(w, e.Name, e.PlayerCount, (byte)e.MaxPlayers, e.IsOpen, e.RemovedFromList);
        End(w, countAt, entries.Count);
    }

    /// <summary>Reads the entries into <paramref name="into"/> (cleared first).</summary>
    public static void Read(ref WireReader r, List<RoomListEntry> into)
    {
        into.Clear();
        int count = r.UShort();
        for (var i = 0; i < count && !r.Failed; i++)
        {
            var name = r.String(RoomProtocol.MaxRoomNameLength);
            int players = r.Byte();
            int max = r.Byte();
            var open = r.Bool();
            var removed = r.Bool();
            into.Add(new RoomListEntry(name, players, max, open, removed));
        }
    }
}
