using System.Net;
using LiteNetLib.Layers;

namespace Kartwheel.Rooms.Tests;

/// <summary>
/// Sits under a test client's transport and makes it misbehave from its own address: it keeps
/// the connection request it sent, drops what it is told to, swaps in a forged datagram, or
/// damages what goes out.
/// </summary>
public sealed class MisbehavingLayer : PacketLayerBase
{
    public const int AckKind = 3, MergedKind = 13, ConnectRequestKind = 6;
    readonly object gate = new();
    readonly Random random;
    byte[]? replaceNext;

    public MisbehavingLayer(int seed = 1) : base(0) => random = new Random(seed);

    /// <summary>The connection request this client sent (the first one).</summary>
    public byte[]? ConnectRequest { get; private set; }

    /// <summary>Drops every acknowledgement it would send (also those merged with other packets).</summary>
    public volatile bool DropAcks;

    /// <summary>Sends nothing at all, as if the process had died.</summary>
    public volatile bool Silent;

    /// <summary>Truncates, flips or replaces what goes out.</summary>
    public volatile bool Mangle;

    /// <summary>The next datagram out is replaced by this one (sent from the client's own port).</summary>
    public void SendInstead(byte[] datagram)
    {
        lock (gate) replaceNext = datagram;
    }

    public bool Replaced { get { lock (gate) return replaceNext == null; } }

    public override void ProcessInboundPacket(ref IPEndPoint endPoint, ref byte[] data, ref int length) { }

    public override void ProcessOutBoundPacket(ref IPEndPoint endPoint, ref byte[] data, ref int offset, ref int length)
    {
        lock (gate)
        {
            if (length > 0 && (data[offset] & 0x1F) == ConnectRequestKind && ConnectRequest == null)
                ConnectRequest = data.AsSpan(offset, length).ToArray();
            if (replaceNext != null)
            {
                data = replaceNext;
                offset = 0;
                length = replaceNext.Length;
                replaceNext = null;
                return;
            }
            if (Silent) { length = 0; return; }
            if (DropAcks) StripAcks(ref data, ref offset, ref length);
            if (Mangle && length > 0) Damage(ref data, ref offset, ref length);
        }
    }

    void StripAcks(ref byte[] data, ref int offset, ref int length)
    {
        var kind = data[offset] & 0x1F;
        if (kind == AckKind) { length = 0; return; }
        if (kind != MergedKind) return;
        // A merged datagram is a run of (16-bit size, packet): keep every packet but the acks.
        var kept = new byte[length];
        kept[0] = data[offset];
        int read = 1, write = 1;
        while (read + 2 <= length)
        {
            int size = BitConverter.ToUInt16(data, offset + read);
            if (size == 0 || read + 2 + size > length) break;
            if ((data[offset + read + 2] & 0x1F) != AckKind)
            {
                Buffer.BlockCopy(data, offset + read, kept, write, 2 + size);
                write += 2 + size;
            }
            read += 2 + size;
        }
        data = kept;
        offset = 0;
        length = write > 1 ? write : 0;
    }

    void Damage(ref byte[] data, ref int offset, ref int length)
    {
        var copy = new byte[Math.Max(length, 64)];
        Buffer.BlockCopy(data, offset, copy, 0, length);
        switch (random.Next(4))
        {
            case 0: length = random.Next(1, length + 1); break;                              // cut short
            case 1: copy[random.Next(length)] = (byte)random.Next(256); break;               // one byte changed
            case 2: copy[0] = (byte)((copy[0] & 0xE0) | random.Next(24)); break;             // another kind
            default: length = random.Next(1, copy.Length + 1); random.NextBytes(copy.AsSpan(1, length - 1)); break;
        }
        data = copy;
        offset = 0;
    }
}
