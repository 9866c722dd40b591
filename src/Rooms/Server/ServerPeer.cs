using System.Diagnostics;
using System.Net;
using LiteNetLib;

namespace Kartwheel.Rooms.Server;

/// <summary>One connected client as the server keeps it.</summary>
internal sealed class ServerPeer
{
    public ServerPeer(int id, string nickname, IPEndPoint address)
    {
        Id = id;
        Nickname = nickname;
        Address = address;
        EndPoint = address.ToString();
    }

    public IPEndPoint Address { get; }

    /// <summary>The transport's connection time of this connection (what tells its own requests from others').</summary>
    public long ConnectTime { get; set; }

    public int Id { get; }
    public string Nickname { get; }
    public string EndPoint { get; }
    public NetPeer? Net { get; set; }
    public bool InLobby { get; set; }
    public ServerRoom? Room { get; set; }
    public int ActorNumber { get; set; }
    public bool Gone { get; set; }
    public readonly Dictionary<string, object?> Properties = new(StringComparer.Ordinal);
    public int ObjectCount { get; set; }

    // rate limit: a token bucket, and the drops of the current second
    public double Tokens { get; set; } = double.NaN;
    public double ByteTokens { get; set; }
    public long LastRefill { get; set; }
    public long DropWindowStart { get; set; }
    public int DropsInWindow { get; set; }

    public int Malformed { get; set; }
    public bool ErrorLogged { get; set; }

    /// <summary>Sent away already (the transport may still hand over what was on its way).</summary>
    public bool Leaving { get; set; }

    // reliable messages the member has not acknowledged yet, oldest first
    readonly Queue<PendingReliable> pending = new();

    public long UnacknowledgedBytes { get; private set; }

    /// <summary>When the oldest unacknowledged message was sent, or long.MaxValue when none waits.</summary>
    public long OldestUnacknowledged => pending.Count > 0 ? pending.Peek().SentAt : long.MaxValue;

    public PendingReliable Track(int bytes, long now, Stack<PendingReliable> pool)
    {
        var e = pool.Count > 0 ? pool.Pop() : new PendingReliable();
        e.Owner = this;
        e.Bytes = bytes;
        e.SentAt = now;
        e.Delivered = false;
        pending.Enqueue(e);
        UnacknowledgedBytes += bytes;
        return e;
    }

    public void Acknowledged(PendingReliable e, Stack<PendingReliable> pool)
    {
        if (e.Delivered || !ReferenceEquals(e.Owner, this)) return;
        e.Delivered = true;
        UnacknowledgedBytes -= e.Bytes;
        // Only entries off the queue go back to the pool: nothing refers to them any more.
        while (pending.Count > 0 && pending.Peek().Delivered) pool.Push(pending.Dequeue());
    }

    /// <summary>The connection is gone: what waited is forgotten (late acknowledgements find it owned by no one).</summary>
    public void ForgetPending()
    {
        foreach (var e in pending) e.Owner = null;
        pending.Clear();
        UnacknowledgedBytes = 0;
    }
    public long LastStateRefusal { get; set; } = long.MinValue;

    public override string ToString() => Nickname.Length > 0 ? $"client {Id} ({Nickname})" : $"client {Id}";

    public static long Now => Stopwatch.GetTimestamp();
}
