using System.Buffers.Binary;

namespace Kartwheel.Rooms.Wire;

/// <summary>
/// A batch of object state: the sender and up to <see cref="RoomProtocol.MaxStatesPerMessage"/>
/// entries of a view id, a position and a rotation. A client sends it; the server relays the
/// entries of views the sender owns, their bytes as they came.
/// </summary>
internal readonly ref struct StateMessage(int sender, int count, ReadOnlySpan<byte> entries)
{
    /// <summary>The operation, the sender and the count.</summary>
    public const int HeaderSize = 6;

    /// <summary>A view id, three floats of position and four of rotation.</summary>
    public const int EntrySize = 32;

    const int CountOffset = 5;

    public int Sender { get; } = sender;
    public int Count { get; } = count;
    readonly ReadOnlySpan<byte> entries = entries;

    public int ViewIdAt(int index) => BinaryPrimitives.ReadInt32LittleEndian(RawEntry(index));

    /// <summary>The bytes of one entry, as they came.</summary>
    public ReadOnlySpan<byte> RawEntry(int index) => entries.Slice(index * EntrySize, EntrySize);

    public StateEntry this[int index]
    {
        get
        {
            var r = new WireReader(RawEntry(index));
            return new StateEntry(r.Int(), r.Vector3(), r.Quaternion());
        }
    }

    /// <summary>Writes up to <see cref="RoomProtocol.MaxStatesPerMessage"/> entries.</summary>
    public static void Write(WireWriter w, OpCode op, int sender, ReadOnlySpan<StateEntry> states)
    {
        if (states.Length is 0 or > RoomProtocol.MaxStatesPerMessage)
            throw new ArgumentOutOfRangeException(nameof(states), $"a state message holds 1 to {RoomProtocol.MaxStatesPerMessage} entries");
        WriteHeader(w, op, sender);
        foreach (ref readonly var s in states)
        {
            w.Int(s.ViewId);
            w.Vector3(s.Position);
            w.Quaternion(s.Rotation);
        }
        SetCount(w, states.Length);
    }

    /// <summary>
    /// Starts a message (at the start of the writer) whose entries are appended as they came
    /// (<see cref="RawEntry"/>), then counted with <see cref="SetCount"/>.
    /// </summary>
    public static void WriteHeader(WireWriter w, OpCode op, int sender)
    {
        w.Op(op);
        w.Int(sender);
        w.Byte(0);
    }

    public static void SetCount(WireWriter w, int count) => w.PatchByte(CountOffset, (byte)count);

    /// <summary>Reads a batch; no entries, too many, or a number that is not finite fail the reader.</summary>
    public static StateMessage Read(ref WireReader r)
    {
        var sender = r.Int();
        int count = r.Byte();
        if (count is 0 or > RoomProtocol.MaxStatesPerMessage)
        {
            r.Fail();
            return default;
        }
        var start = r.Position;
        for (var i = 0; i < count; i++)
        {
            r.Int();
            r.Vector3();
            r.Quaternion();
        }
        return r.Failed ? default : new StateMessage(sender, count, r.Slice(start, r.Position));
    }
}
