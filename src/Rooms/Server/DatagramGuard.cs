using System.Buffers.Binary;
using System.Collections.Concurrent;
using System.Net;
using LiteNetLib.Layers;

namespace Kartwheel.Rooms.Server;

/// <summary>
/// Looks at every datagram before the transport does. It drops what the transport would only
/// complain about (unknown kinds, headers cut short), what a server that never connects out has
/// no use for, connection traffic from addresses that hold no connection (the transport's
/// leftovers of refused requests throw on it), and the two kinds of datagram with which a
/// stranger who knows a member's address could end that member's connection: a fresh connection
/// request and a "peer not found" answer.
/// </summary>
/// <remarks>
/// Runs on the transport's receive thread; it keeps no lock and only counts.
/// </remarks>
internal sealed class DatagramGuard : PacketLayerBase
{
    // The transport's packet kinds (the low five bits of the first byte) and header sizes.
    const int Channeled = 1, ReliableMerged = 2, Ack = 3, Ping = 4, Pong = 5, ConnectRequest = 6, ConnectAccept = 7,
        Disconnect = 8, UnconnectedMessage = 9, Broadcast = 12, ShutdownOk = 14, PeerNotFound = 15, InvalidProtocol = 16,
        NatMessage = 17, Empty = 18, KindCount = 19;
    const int FragmentFlag = 0x80, FragmentHeader = 6;
    const int ConnectTimeOffset = 5;

    /// <summary>The connection time of each live connection, by the member's address.</summary>
    readonly ConcurrentDictionary<IPEndPoint, long> live = new(AddressComparer.Instance);

    /// <summary>The connection request last let through on this thread (read back when it is accepted).</summary>
    [ThreadStatic] static IPEndPoint? pendingFrom;
    [ThreadStatic] static long pendingTime;

    /// <summary>The server whose datagram this thread is handling (the transport's own warnings are counted against it).</summary>
    [ThreadStatic] internal static DatagramGuard? Current;

    long unreadable, stray, forged, transportWarnings;

    public DatagramGuard() : base(0) { }

    /// <summary>Datagrams dropped because they could not be read.</summary>
    public long Unreadable => Interlocked.Read(ref unreadable);

    /// <summary>Connection traffic from addresses that hold no connection.</summary>
    public long Stray => Interlocked.Read(ref stray);

    /// <summary>Connection requests and "not found" answers for a live connection that did not come from it.</summary>
    public long Forged => Interlocked.Read(ref forged);

    /// <summary>What the transport itself found wrong deeper inside datagrams (fragments, merged packets).</summary>
    public long TransportWarnings => Interlocked.Read(ref transportWarnings);

    internal void CountTransportWarning() => Interlocked.Increment(ref transportWarnings);

    static int HeaderSize(int kind) => kind switch
    {
        Channeled or ReliableMerged or Ack => 4,
        Ping => 3,
        Pong => 11,
        ConnectRequest => 18,
        ConnectAccept => 15,
        Disconnect => 9,
        _ => 1,
    };

    public override void ProcessInboundPacket(ref IPEndPoint endPoint, ref byte[] data, ref int length)
    {
        Current = this;
        if (length <= 0) { Drop(ref length, ref unreadable); return; }
        var first = data[0];
        var kind = first & 0x1F;
        if (kind >= KindCount) { Drop(ref length, ref unreadable); return; }
        var header = HeaderSize(kind);
        if (length < header || ((first & FragmentFlag) != 0 && length < header + FragmentHeader)) { Drop(ref length, ref unreadable); return; }
        switch (kind)
        {
            // Nothing a client has any reason to send to a server that never connects out.
            case ConnectAccept or UnconnectedMessage or Broadcast or InvalidProtocol or NatMessage or Empty:
                Drop(ref length, ref unreadable);
                return;
            case ConnectRequest:
            {
                var time = BinaryPrimitives.ReadInt64LittleEndian(data.AsSpan(ConnectTimeOffset, 8));
                if (live.TryGetValue(endPoint, out var current))
                {
                    // The member's own request again (its accept was lost) is answered as before;
                    // any other would end the live connection, so only the member itself, by
                    // closing it or falling silent, makes room for a new one.
                    if (time != current) Drop(ref length, ref forged);
                    return;
                }
                pendingFrom = new IPEndPoint(endPoint.Address, endPoint.Port);
                pendingTime = time;
                return;
            }
            case PeerNotFound:
                // With a flag byte it tells the server to drop the connection at once; a member
                // that truly lost it goes by the timeout instead.
                if (length >= 2 && live.ContainsKey(endPoint)) Drop(ref length, ref forged);
                else if (!live.ContainsKey(endPoint)) Drop(ref length, ref stray);
                return;
            // How a refused or closed connection ends: these may come from any address.
            case Disconnect or ShutdownOk:
                return;
        }
        // The rest belongs to a connection. From elsewhere it would reach the transport's
        // leftovers of refused requests, which cannot take it (they throw), or be answered.
        if (!live.ContainsKey(endPoint)) Drop(ref length, ref stray);
    }

    static void Drop(ref int length, ref long counter)
    {
        length = 0;
        Interlocked.Increment(ref counter);
    }

    /// <summary>By address and port only: the transport hands over its own peers, which are end points too.</summary>
    sealed class AddressComparer : IEqualityComparer<IPEndPoint>
    {
        public static readonly AddressComparer Instance = new();
        public bool Equals(IPEndPoint? a, IPEndPoint? b) => a != null && b != null && a.Port == b.Port && a.Address.Equals(b.Address);
        public int GetHashCode(IPEndPoint e) => HashCode.Combine(e.Address, e.Port);
    }

    public override void ProcessOutBoundPacket(ref IPEndPoint endPoint, ref byte[] data, ref int offset, ref int length) { }

    /// <summary>A connection from this address was accepted: it is live from now on.</summary>
    public long Accepted(IPEndPoint from)
    {
        var time = pendingFrom != null && AddressComparer.Instance.Equals(pendingFrom, from) ? pendingTime : long.MinValue;
        pendingFrom = null;
        live[new IPEndPoint(from.Address, from.Port)] = time;
        return time;
    }

    /// <summary>The connection from this address ended.</summary>
    public void Ended(IPEndPoint from, long time)
        => live.TryRemove(new KeyValuePair<IPEndPoint, long>(new IPEndPoint(from.Address, from.Port), time));
}
