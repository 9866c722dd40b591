using LiteNetLib;

namespace Kartwheel.Rooms.Server;

/// <summary>
/// Takes the transport's own warnings, which it would otherwise print to the standard output
/// one line per bad datagram. They are counted against the server whose datagram was being
/// handled and summarised in its log; a client's are dropped.
/// </summary>
internal sealed class TransportLog : INetLogger
{
    static readonly object gate = new();
    static long unattributed;

    /// <summary>Warnings from threads that were not handling a server's datagram (clients, timers).</summary>
    public static long Unattributed => Interlocked.Read(ref unattributed);

    /// <summary>Installs it, unless the process already has a transport logger of its own.</summary>
    public static void Install()
    {
        lock (gate)
            NetDebug.Logger ??= new TransportLog();
    }

    public void WriteNet(NetLogLevel level, string str, params object[] args)
    {
        var guard = DatagramGuard.Current;
        if (guard != null) guard.CountTransportWarning();
        else Interlocked.Increment(ref unattributed);
    }
}
