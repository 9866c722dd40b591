using System.Buffers.Binary;
using System.Numerics;
using System.Text;
using System.Text.Unicode;

namespace Kartwheel.Rooms.Wire;

/// <summary>
/// Reads a message that came off the network. Nothing it reads is trusted: a read past the end,
/// an over-long string or invalid UTF-8 sets <see cref="Failed"/> and yields defaults from then on,
/// so a handler checks once at the end instead of after every field.
/// </summary>
internal ref struct WireReader
{
    readonly ReadOnlySpan<byte> data;
    int pos;

    public WireReader(ReadOnlySpan<byte> data)
    {
        this.data = data;
        pos = 0;
        Failed = false;
    }

    public bool Failed { get; private set; }

    public int Position => pos;

    public int Remaining => Failed ? 0 : data.Length - pos;

    public bool AtEnd => !Failed && pos == data.Length;

    public ReadOnlySpan<byte> Slice(int start, int end) => data[start..end];

    public void Fail() => Failed = true;

    /// <summary>The next n bytes as they are.</summary>
    public ReadOnlySpan<byte> Raw(int n) => Take(n);

    ReadOnlySpan<byte> Take(int n)
    {
        if (Failed || n < 0 || data.Length - pos < n)
        {
            Failed = true;
            return default;
        }
        var s = data.Slice(pos, n);
        pos += n;
        return s;
    }

    public byte Byte()
    {
        var s = Take(1);
        return s.IsEmpty ? (byte)0 : s[0];
    }

    public bool Bool()
    {
        var b = Byte();
        if (b > 1) Failed = true;
        return b == 1;
    }

    public short Short() { var s = Take(2); return s.IsEmpty ? (short)0 : BinaryPrimitives.ReadInt16LittleEndian(s); }

    public ushort UShort() { var s = Take(2); return s.IsEmpty ? (ushort)0 : BinaryPrimitives.ReadUInt16LittleEndian(s); }

    public int Int() { var s = Take(4); return s.IsEmpty ? 0 : BinaryPrimitives.ReadInt32LittleEndian(s); }

    public uint UInt() { var s = Take(4); return s.IsEmpty ? 0u : BinaryPrimitives.ReadUInt32LittleEndian(s); }

    public long Long() { var s = Take(8); return s.IsEmpty ? 0L : BinaryPrimitives.ReadInt64LittleEndian(s); }

    public double Double() { var s = Take(8); return s.IsEmpty ? 0d : BinaryPrimitives.ReadDoubleLittleEndian(s); }

    /// <summary>A float; NaN and infinities count as malformed (they would poison transforms).</summary>
    public float Float()
    {
        var s = Take(4);
        if (s.IsEmpty) return 0f;
        var v = BinaryPrimitives.ReadSingleLittleEndian(s);
        if (!float.IsFinite(v))
        {
            Failed = true;
            return 0f;
        }
        return v;
    }

    public Vector3 Vector3() => new(Float(), Float(), Float());

    public Quaternion Quaternion() => new(Float(), Float(), Float(), Float());

    /// <summary>A string of at most <paramref name="maxChars"/> characters (and four bytes a character).</summary>
    public string String(int maxChars)
    {
        var bytes = StringBytes(maxChars * 4);
        if (Failed) return "";
        var s = Encoding.UTF8.GetString(bytes);
        if (s.Length > maxChars)
        {
            Failed = true;
            return "";
        }
        return s;
    }

    /// <summary>The UTF-8 bytes of a string, checked for length and validity, without decoding them.</summary>
    public ReadOnlySpan<byte> StringBytes(int maxBytes)
    {
        var n = UShort();
        if (n > maxBytes)
        {
            Failed = true;
            return default;
        }
        var s = Take(n);
        if (!Failed && !Utf8.IsValid(s))
        {
            Failed = true;
            return default;
        }
        return s;
    }
}
