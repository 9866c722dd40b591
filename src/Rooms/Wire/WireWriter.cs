/*
 * Builds one binary message at a time in a byte array that outlives the message. Each write except
 * PatchByte reserves its bytes through Grow, which moves the length forward, so fields land in
 * call order with no padding or tags between them. Reset starts the next message by setting the
 * length to zero, and the array keeps the size it has reached.
 */
using System.Buffers.Binary;
using System.Numerics;
using System.Text;

namespace Kartwheel.Rooms.Wire;

/// <summary>A growable little-endian message buffer, reused from message to message.</summary>
internal sealed class WireWriter
{
    byte[] buffer;
    int length;

    public WireWriter(int capacity = 256) => buffer = new byte[capacity];

    public int Length => length;

    /// <summary>
    /// A view of the live array, not a copy: writing after a Reset changes what an earlier span
    /// shows.
    /// </summary>
    public ReadOnlySpan<byte> Span => buffer.AsSpan(0, length);

    public byte[] ToArray() => Span.ToArray();

    public WireWriter Reset()
    {
        length = 0;
        return this;
    }

    Span<byte> Grow(int n)
    {
        // At least doubles, so many small writes cause few copies: 4 bytes more on a full 256 give
        // 512, while 1000 bytes into an empty 256 give exactly 1000.
        if (length + n > buffer.Length) Array.Resize(ref buffer, Math.Max(buffer.Length * 2, length + n));
        var s = buffer.AsSpan(length, n);
        length += n;
        return s;
    }

    public void Byte(byte v) => Grow(1)[0] = v;

    public void Op(OpCode op) => Byte((byte)op);

    public void Bool(bool v) => Byte(v ? (byte)1 : (byte)0);

    public void Short(short v) => BinaryPrimitives.WriteInt16LittleEndian(Grow(2), v);

    public void UShort(ushort v) => BinaryPrimitives.WriteUInt16LittleEndian(Grow(2), v);

    public void Int(int v) => BinaryPrimitives.WriteInt32LittleEndian(Grow(4), v);

    public void UInt(uint v) => BinaryPrimitives.WriteUInt32LittleEndian(Grow(4), v);

    public void Long(long v) => BinaryPrimitives.WriteInt64LittleEndian(Grow(8), v);

    public void Float(float v) => BinaryPrimitives.WriteSingleLittleEndian(Grow(4), v);

    public void Double(double v) => BinaryPrimitives.WriteDoubleLittleEndian(Grow(8), v);

    public void Vector3(Vector3 v)
    {
        Float(v.X);
        Float(v.Y);
        Float(v.Z);
    }

    public void Quaternion(Quaternion q)
    {
        Float(q.X);
        Float(q.Y);
        Float(q.Z);
        Float(q.W);
    }

    /// <summary>A string as a 16-bit byte count and its UTF-8 bytes.</summary>
    public void String(string v)
    {
        var n = Encoding.UTF8.GetByteCount(v);
        // Checked before anything is written, so a refused string leaves the message as it was.
        if (n > ushort.MaxValue) throw new ArgumentException("string too long for the wire", nameof(v));
        UShort((ushort)n);
        Encoding.UTF8.GetBytes(v, Grow(n));
    }

    public void Bytes(ReadOnlySpan<byte> v) => v.CopyTo(Grow(v.Length));

    /// <summary>Overwrites a byte written earlier (a count known only at the end).</summary>
    public void PatchByte(int position, byte v) => buffer[position] = v;
}
