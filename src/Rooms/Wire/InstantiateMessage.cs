using System.Numerics;

namespace Kartwheel.Rooms.Wire;

/// <summary>
/// A networked creation: the creator, the view ids, the template and where it goes, and the
/// creation data. A client sends it; the server keeps its bytes, the operation changed, and
/// relays them as they came to the room and to later joiners.
/// </summary>
internal readonly ref struct InstantiateMessage(int actor, int[] viewIds, string resourcePath, Vector3 position, Quaternion rotation, byte group, ReadOnlySpan<byte> data)
{
    public int Actor { get; } = actor;
    public int[] ViewIds { get; } = viewIds;
    public string ResourcePath { get; } = resourcePath;
    public Vector3 Position { get; } = position;
    public Quaternion Rotation { get; } = rotation;
    public byte Group { get; } = group;

    /// <summary>The encoded creation data: an array, or null for none.</summary>
    public ReadOnlySpan<byte> Data { get; } = data;

    /// <summary>Writes the creation; returns how many bytes its data took.</summary>
    public static int Write(WireWriter w, OpCode op, int actor, ReadOnlySpan<int> viewIds, string resourcePath, Vector3 position, Quaternion rotation, byte group, object?[]? data)
    {
        w.Op(op);
        w.Int(actor);
        w.Byte((byte)viewIds.Length);
        foreach (var id in viewIds) w.Int(id);
        w.String(resourcePath);
        w.Vector3(position);
        w.Quaternion(rotation);
        w.Byte(group);
        var start = w.Length;
        WireValues.Write(w, data);
        return w.Length - start;
    }

    /// <summary>
    /// Reads a creation; no views or too many, a bad path, or data that is not an array within
    /// the limit fail the reader.
    /// </summary>
    public static InstantiateMessage Read(ref WireReader r)
    {
        var actor = r.Int();
        int count = r.Byte();
        if (count is 0 or > RoomProtocol.MaxViewsPerObject)
        {
            r.Fail();
            return new InstantiateMessage(actor, Array.Empty<int>(), "", default, default, 0, default);
        }
        var ids = new int[count];
        for (var i = 0; i < count; i++) ids[i] = r.Int();
        var path = r.String(RoomProtocol.MaxResourcePathLength);
        var position = r.Vector3();
        var rotation = r.Quaternion();
        var group = r.Byte();
        var data = WireValues.SkipArray(ref r);
        if (!RoomProtocol.IsValidName(path, RoomProtocol.MaxResourcePathLength, false) || data.Length > RoomProtocol.MaxCreationDataBytes) r.Fail();
        return new InstantiateMessage(actor, ids, path, position, rotation, group, data);
    }

    /// <summary>Reads a creation with its data decoded, as a player gets it; null when it is malformed.</summary>
    public static InstantiationInfo? ReadInfo(ref WireReader r)
    {
        var m = Read(ref r);
        if (r.Failed) return null;
        var dataReader = new WireReader(m.Data);
        var data = WireValues.Read(ref dataReader) as object?[];
        if (dataReader.Failed) return null;
        return new InstantiationInfo(m.ViewIds, m.ResourcePath, m.Position, m.Rotation, m.Group, data) { CreatorActorNumber = m.Actor };
    }
}
