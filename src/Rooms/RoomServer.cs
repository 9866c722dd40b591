/*
 * Runs the room server on top of the transport's callbacks. Each callback takes the gate, finds
 * the client through the peer's Tag and, for a message, passes the rate limit before the table of
 * handlers picks a method by the first byte. A handler reads the message whole, checks it against
 * the room, changes the shared state, and writes its answer or relay into a reused writer that
 * Send queues. Clients found too far behind are only noted while sending and are sent away once
 * the handler is done; the transport is then woken outside the gate. A timer does the same for
 * quiet clients and writes the traffic summary. Start comes first, and Stop or Dispose ends it.
 */
using System.Diagnostics;
using System.Net;
using System.Net.Sockets;
using LiteNetLib;
using Kartwheel.Rooms.Server;
using Kartwheel.Rooms.Wire;

namespace Kartwheel.Rooms;

/// <summary>
/// The room server: a lobby with its room list, rooms with actor numbers and a master client,
/// player properties, events, calls, networked objects, object state and the synchronised
/// scene load. It is the authority: a client sets only its own properties, only the master
/// closes the room or starts a load, only an owner sends state for or destroys its objects, the
/// sender of everything relayed is the connection it came from, sizes and rates are bounded,
/// and whatever cannot be read is dropped.
/// </summary>
/// <remarks>
/// The transport calls in on its own threads; one lock keeps the rooms consistent.
/// </remarks>
public sealed class RoomServer : IDisposable
{
    readonly RoomServerOptions options;
    readonly NetManager net;
    /// <summary>
    /// Guards the rooms, the lobby, the connected set, the clients' state and both writers. It is
    /// re-entrant, which matters where the transport calls back on the same thread during Accept or
    /// a kick.
    /// </summary>
    readonly object gate = new();
    /// <summary>
    /// Compared ordinally, so two names that differ only in case are two rooms.
    /// </summary>
    readonly Dictionary<string, ServerRoom> rooms = new(StringComparer.Ordinal);
    readonly HashSet<ServerPeer> lobby = new();
    /// <summary>
    /// Filled by Bind and emptied by OnPeerDisconnected; its count is what MaxClients is held
    /// against.
    /// </summary>
    readonly HashSet<ServerPeer> connected = new();
    /// <summary>
    /// Clients over an acknowledgement limit, noted by CheckBehind. They are kicked later, because
    /// a kick can change the very player table or client set a send loop is walking.
    /// </summary>
    readonly List<ServerPeer> fellBehind = new();
    /// <summary>
    /// Records of reliable sends, handed to Track and Acknowledged for reuse; touched only under
    /// the gate.
    /// </summary>
    readonly Stack<PendingReliable> pendingPool = new();
    readonly DatagramGuard guard = new();
    readonly long maxUnackedTicks;
    Timer? housekeeping;
    /// <summary>The message being written and sent.</summary>
    readonly WireWriter outgoing = new(1024);

    /// <summary>Refusals, kicks, lobby updates and size checks, which may be written while <see cref="outgoing"/> holds a message.</summary>
    readonly WireWriter secondary = new(256);
    /// <summary>
    /// The empty table a newcomer's properties are checked against, as it brings none from an
    /// earlier room.
    /// </summary>
    static readonly Dictionary<string, object?> NoProperties = new();
    /// <summary>
    /// Least time between two wake-ups of the transport, in Stopwatch ticks like all times kept
    /// here.
    /// </summary>
    readonly long coalesceTicks;
    long lastTrigger;
    /// <summary>
    /// The client whose request is being accepted right now, so that a connect callback raised
    /// inside Accept can find it; null at other times.
    /// </summary>
    ServerPeer? accepting;
    int nextClientId = 1;
    bool stopping;
    /// <summary>
    /// Set by Send and cleared by TakeSent only when a wake-up is really due, so a skipped one is
    /// not forgotten.
    /// </summary>
    bool sent;
    /// <summary>
    /// Changed with Interlocked, since the public counters read them without taking the gate.
    /// </summary>
    long malformedTotal, refusedTotal, refusedConnections;

    // what the last traffic summary counted, and when it was written
    long summaryAt, summaryMalformed, summaryUnreadable, summaryStray, summaryForged, summaryWarnings, summaryRefusedConnections;
    /// <summary>
    /// Refused connection requests since the last summary, which sets it back to zero.
    /// </summary>
    int refusalLines;
    const int RefusalLinesPerSummary = 10;
    bool errorLogged;

    public RoomServer(RoomServerOptions options)
    {
        this.options = options ?? throw new ArgumentNullException(nameof(options));
        if (options.Port is < 0 or > 65535) throw new ArgumentOutOfRangeException(nameof(options), "the port must be 0 to 65535");
        // With 200 microseconds and a clock of 10,000,000 ticks a second this gives 2,000 ticks.
        // Zero or a negative setting gives 0, and then TakeSent holds no wake-up back.
        coalesceTicks = Math.Max(0, options.SendCoalesceMicroseconds) * Stopwatch.Frequency / 1_000_000;
        // At least one millisecond, so a zero setting does not make each waiting message count as
        // late at once.
        maxUnackedTicks = Math.Max(1, options.MaxUnacknowledgedMs) * Stopwatch.Frequency / 1000;
        TransportLog.Install();
        // Unsynced events run the callbacks on the transport's threads; nothing here polls for
        // events, so without them none would arrive. AutoRecycle takes the receive buffer back
        // after the callback, so a handler must copy what it keeps. The fragment limit works out
        // as 8192 / 512 + 1 = 17.
        net = new NetManager(new Listener(this), guard)
        {
            ChannelsCount = RoomProtocol.ChannelCount,
            UnsyncedEvents = true,
            UnsyncedDeliveryEvent = true,
            AutoRecycle = true,
            UpdateTime = Math.Clamp(options.UpdateTimeMs, 1, 100),
            DisconnectTimeout = options.DisconnectTimeoutMs,
            EnableStatistics = options.EnableStatistics,
            BroadcastReceiveEnabled = false,
            UnconnectedMessagesEnabled = false,
            // Stopping waits for the receive poll to time out; keep that short.
            ReceivePollingTime = 50_000,
            // Nothing bigger than the largest message is reassembled at all.
            MaxFragmentsCount = (ushort)(RoomProtocol.MaxMessageBytes / 512 + 1),
        };
    }

    public RoomServerOptions Options => options;

    /// <summary>The port it listens on (the real one when 0 was asked for).</summary>
    public int Port => net.IsRunning ? net.LocalPort : options.Port;

    /// <summary>
    /// Turns false as soon as Stop begins, while the transport may still be closing.
    /// </summary>
    public bool IsRunning => net.IsRunning && !stopping;

    public int ClientCount { get { lock (gate) return connected.Count; } }

    public int RoomCount { get { lock (gate) return rooms.Count; } }

    /// <summary>Messages dropped because they could not be read.</summary>
    public long MalformedMessages => Interlocked.Read(ref malformedTotal);

    /// <summary>Datagrams dropped before the transport read them: unreadable, or forged for a live connection.</summary>
    public long DroppedDatagrams => guard.Unreadable + guard.Stray + guard.Forged;

    /// <summary>Connection requests and "not found" answers for a live connection that did not come from it.</summary>
    public long ForgedDatagrams => guard.Forged;

    /// <summary>Reliable bytes all clients together have not acknowledged yet.</summary>
    public long UnacknowledgedBytes
    {
        get
        {
            // The set and each client's byte count change on transport threads, so the sum is
            // taken under the gate.
            lock (gate)
            {
                long sum = 0;
                foreach (var p in connected) sum += p.UnacknowledgedBytes;
                return sum;
            }
        }
    }

    /// <summary>Operations refused by the authority and limit checks.</summary>
    public long RefusedOperations => Interlocked.Read(ref refusedTotal);

    /// <summary>Bytes and packets through the socket (with <see cref="RoomServerOptions.EnableStatistics"/>).</summary>
    public NetStatistics Statistics => net.Statistics;

    /// <summary>Starts listening; throws when the address or port cannot be had.</summary>
    public void Start()
    {
        var bind = options.BindAddress;
        bool ok;
        // The transport wants an IPv4 address beside an IPv6 one. The IPv6 "any" address is paired
        // with IPv4 "any"; another IPv6 address is paired with IPv4 loopback, so that IPv4 is not
        // opened wider than asked.
        if (bind.AddressFamily == AddressFamily.InterNetworkV6)
        {
            net.IPv6Enabled = true;
            var v4 = bind.Equals(IPAddress.IPv6Any) ? IPAddress.Any : IPAddress.Loopback;
            ok = net.Start(v4, bind, options.Port);
        }
        else
        {
            // The second address only fills the parameter here, as IPv6 is switched off.
            net.IPv6Enabled = false;
            ok = net.Start(bind, IPAddress.IPv6None, options.Port);
        }
        // The transport reports a failed bind by returning false, which is turned into an
        // exception so that a caller cannot miss it.
        if (!ok) throw new InvalidOperationException($"cannot listen on {Format(bind, options.Port)}: the port is in use or the address is not this machine's");
        // The first summary measures its interval from here.
        summaryAt = ServerPeer.Now;
        // A quarter of the acknowledgement limit keeps a stalled client from staying long past it.
        // With a summary every 60,000 ms and a limit of 2,000 ms the timer runs every 500 ms; the
        // result is kept within 20 to 1,000 ms.
        var tick = Math.Clamp(Math.Min(options.TrafficSummaryIntervalMs, options.MaxUnacknowledgedMs / 4), 20, 1000);
        housekeeping = new Timer(_ => Housekeeping(), null, tick, tick);
        Info($"Room server listening on {Format(bind, net.LocalPort)} (game version {options.GameVersion})");
    }

    /// <summary>
    /// Brackets set an IPv6 address apart from the colon before the port, as in [::1]:7777.
    /// </summary>
    static string Format(IPAddress a, int port) => a.AddressFamily == AddressFamily.InterNetworkV6 ? $"[{a}]:{port}" : $"{a}:{port}";

    /// <summary>Tells every client the server is going away and stops listening.</summary>
    public void Stop()
    {
        // Only the first call on a running server gets past this block, so Dispose after Stop does
        // nothing. The gate is let go before the transport stops: stopping waits for the
        // transport's threads, and one of those may be waiting for the gate.
        lock (gate)
        {
            if (stopping || !net.IsRunning) return;
            stopping = true;
        }
        // A tick already under way may still run; Housekeeping sees the stopping flag and returns.
        housekeeping?.Dispose();
        housekeeping = null;
        // Written with its own writer, since the shared ones may be used only under the gate,
        // which is not held here.
        net.DisconnectAll(new DisconnectNotice(DisconnectCause.ServerShutdown, "the server is shutting down").ToArray(new WireWriter(64)));
        net.Stop(true);
        // The final summary ignores the interval, so drops since the last line are still reported.
        lock (gate) Summarise(true);
        Info("Room server stopped");
    }

    public void Dispose() => Stop();

    /// <summary>
    /// Handlers log with the gate held, so a slow Log callback holds up the other clients' messages
    /// too. Without a callback the line is dropped.
    /// </summary>
    void Info(string line) => options.Log?.Invoke(line);

    // ---- connections ----

    void OnConnectionRequest(ConnectionRequest request)
    {
        lock (gate)
        {
            try { Decide(request); }
            catch (Exception e)
            {
                // Whatever went wrong, the transport's thread goes on and the request goes away.
                Interlocked.Increment(ref refusedConnections);
                // The failure may have come after the request was already answered, so an error
                // from this second answer is swallowed.
                if (!stopping) try { request.Reject(); } catch (Exception) { }
                LogOnce(ref errorLogged, $"Error on a connection request from {request.RemoteEndPoint}: {e.GetType().Name}: {e.Message}");
            }
        }
    }

    /// <summary>
    /// The flag belongs to the caller and stays set, so a failure that keeps happening fills one
    /// line of the log, not thousands.
    /// </summary>
    void LogOnce(ref bool done, string line)
    {
        if (done) return;
        done = true;
        Info(line);
    }

    /// <summary>
    /// Goes through the checks in order and refuses with the first cause that applies. Nothing is
    /// stored for the client until all have passed. The caller holds the gate, so the client count
    /// cannot change between the check and the accept.
    /// </summary>
    void Decide(ConnectionRequest request)
    {
        var data = request.Data;
        // Looks straight into the transport's buffer without copying or moving its read position.
        var r = new WireReader(new ReadOnlySpan<byte>(data.RawData, data.Position, data.AvailableBytes));
        // A short or broken request marks the reader as failed; the three values may be used only
        // after that has been checked below.
        var (protocol, version, nickname) = ConnectRequest.Read(ref r);
        var from = request.RemoteEndPoint.ToString();
        if (stopping) { Reject(request, from, DisconnectCause.ServerShutdown, "the server is shutting down"); return; }
        // Only a failed read is refused here, not bytes left over, so a client of another protocol
        // with a longer request still gets the protocol mismatch as its cause.
        if (r.Failed)
        {
            Reject(request, from, DisconnectCause.InvalidHandshake, "the connection request is not a Kartwheel client's");
            return;
        }
        if (protocol != RoomProtocol.Version)
        {
            Reject(request, from, DisconnectCause.ProtocolMismatch, $"the client speaks protocol {protocol}, the server {RoomProtocol.Version}");
            return;
        }
        // Versions must match exactly; there is no notion of an older or newer one that still
        // fits.
        if (!string.Equals(version, options.GameVersion, StringComparison.Ordinal))
        {
            // What the client claims goes into the log: only a printable version is repeated.
            var shown = RoomProtocol.IsValidName(version, RoomProtocol.MaxGameVersionLength, false) ? version : "(unreadable)";
            Reject(request, from, DisconnectCause.GameVersionMismatch, $"game version {shown} does not match the server's {options.GameVersion}");
            return;
        }
        // An empty nickname is allowed, unlike an empty room name.
        if (!RoomProtocol.IsValidName(nickname, RoomProtocol.MaxNicknameLength, true))
        {
            Reject(request, from, DisconnectCause.InvalidNickname, $"nicknames are at most {RoomProtocol.MaxNicknameLength} characters without control characters");
            return;
        }
        if (connected.Count >= options.MaxClients)
        {
            Reject(request, from, DisconnectCause.ServerFull, $"the server is full ({options.MaxClients} clients)");
            return;
        }
        // Must be set before Accept, which may raise the connect callback on this thread before it
        // returns. The id is used up even if the accept fails, so ids can have gaps.
        accepting = new ServerPeer(nextClientId++, nickname, request.RemoteEndPoint);
        var peer = request.Accept();
        if (peer != null)
        {
            // The guard's connect time is kept with the client, because OnPeerDisconnected hands
            // it back to end exactly this connection and not a later one from the same address.
            accepting.ConnectTime = guard.Accepted(request.RemoteEndPoint);
            // Tag is already set when the connect callback ran during Accept. Whichever comes
            // first binds, so the client is bound and logged once.
            if (peer.Tag == null) Bind(peer, accepting);
        }
        // Cleared so that a later connect callback cannot be tied to this client.
        accepting = null;
    }

    /// <summary>
    /// Answers with a cause the client can show, and counts the request whether or not it is
    /// logged.
    /// </summary>
    void Reject(ConnectionRequest request, string from, DisconnectCause cause, string message)
    {
        // Anyone can send requests from any address: past a few, they are only counted.
        Interlocked.Increment(ref refusedConnections);
        // The count is compared before it is raised, so values 0 to 9 are logged: ten lines until
        // the next summary.
        if (refusalLines++ < RefusalLinesPerSummary) Info($"Refused {from}: {message}");
        request.Reject(new DisconnectNotice(cause, message).ToArray(secondary));
    }

    void OnPeerConnected(NetPeer peer)
    {
        lock (gate)
        {
            // Decide may have bound this peer already when the callback comes after Accept.
            if (peer.Tag is ServerPeer) return;
            if (accepting == null) return; // not one of ours (cannot happen: every peer is accepted here)
            Bind(peer, accepting);
        }
    }

    /// <summary>
    /// Links both ways: Net is for sending to the client, Tag is how later callbacks get from the
    /// peer to it. A peer without this Tag is ignored by the receive and disconnect callbacks.
    /// </summary>
    void Bind(NetPeer peer, ServerPeer sp)
    {
        sp.Net = peer;
        peer.Tag = sp;
        connected.Add(sp);
        Info($"{Capitalised(sp)} connected from {sp.EndPoint}");
    }

    /// <summary>
    /// For log lines that start with the client; it needs ToString to give at least one character.
    /// </summary>
    static string Capitalised(ServerPeer sp)
    {
        var s = sp.ToString();
        return char.ToUpperInvariant(s[0]) + s[1..];
    }

    /// <summary>
    /// The single place where a client leaves the server's sets, whether it closed, timed out or
    /// was kicked. Kick only starts the disconnect and relies on this to clean up.
    /// </summary>
    void OnPeerDisconnected(NetPeer peer, DisconnectInfo info)
    {
        bool flush;
        lock (gate)
        {
            if (peer.Tag is not ServerPeer sp || sp.Gone) return;
            // Set before the room is told, so that Send skips this client and a second callback
            // for it ends at the check above.
            sp.Gone = true;
            connected.Remove(sp);
            guard.Ended(sp.Address, sp.ConnectTime);
            sp.ForgetPending();
            lobby.Remove(sp);
            // The first text is for the log, the reason goes to the players left behind. Causes
            // not named here count as a lost connection.
            var (why, reason) = info.Reason switch
            {
                DisconnectReason.RemoteConnectionClose => ("closed by client", LeaveReason.Disconnected),
                DisconnectReason.Timeout => ("timed out", LeaveReason.ConnectionLost),
                DisconnectReason.DisconnectPeerCalled => ("sent away by the server", LeaveReason.Kicked),
                _ => (info.Reason.ToString(), LeaveReason.ConnectionLost),
            };
            if (sp.Room != null) RemoveFromRoom(sp, reason);
            Info($"{Capitalised(sp)} disconnected ({why})");
            flush = TakeSent();
        }
        // Done outside the gate, so that the woken thread does not run straight into a lock still
        // held here.
        if (flush) net.TriggerUpdate();
    }

    /// <summary>
    /// Starts the disconnect with a notice of the cause. The client stays in its room until the
    /// disconnect callback removes it.
    /// </summary>
    void Kick(ServerPeer sp, string why, DisconnectCause cause = DisconnectCause.Kicked)
    {
        if (sp.Gone || sp.Leaving || sp.Net == null) return;
        // From here on Send drops what is meant for the client, OnReceive ignores what it sends,
        // and a second kick does nothing. Anything it should still hear must be sent before.
        sp.Leaving = true;
        Info($"Kicked {sp}: {why}");
        net.DisconnectPeer(sp.Net, new DisconnectNotice(cause, why).ToArray(secondary));
    }

    /// <summary>Sends away the clients found too far behind while a message went out to a room.</summary>
    void SendAwayFallenBehind()
    {
        var now = ServerPeer.Now;
        // Sending one away tells its room, which may find another behind: the list can grow meanwhile.
        while (fellBehind.Count > 0)
        {
            // Taken off the end before the kick, so entries that the kick adds do not disturb the
            // loop.
            var sp = fellBehind[^1];
            fellBehind.RemoveAt(fellBehind.Count - 1);
            // long.MaxValue means nothing is waiting and shows as 0. Otherwise ticks become
            // milliseconds: 25,000,000 ticks at 10,000,000 a second are 2,500 ms.
            var waited = sp.OldestUnacknowledged == long.MaxValue ? 0 : (now - sp.OldestUnacknowledged) * 1000 / Stopwatch.Frequency;
            Kick(sp, $"it stopped acknowledging what it was sent ({sp.UnacknowledgedBytes.ToString("N0", System.Globalization.CultureInfo.InvariantCulture)} bytes waiting, the oldest for {waited.ToString(System.Globalization.CultureInfo.InvariantCulture)} ms)",
                DisconnectCause.FellBehind);
        }
    }

    /// <summary>
    /// Notes a client that has too many bytes unacknowledged or whose oldest message has waited too
    /// long. It only adds to the list, so it may be called while players or clients are being
    /// walked.
    /// </summary>
    void CheckBehind(ServerPeer sp, long now)
    {
        if (sp.Leaving || sp.Gone) return;
        // With nothing waiting the oldest time is long.MaxValue, which makes the difference hugely
        // negative, so the time limit cannot trip.
        if (sp.UnacknowledgedBytes > options.MaxUnacknowledgedBytes || now - sp.OldestUnacknowledged > maxUnackedTicks)
        {
            // Listed once, although one relay after another may find the same client behind.
            if (!fellBehind.Contains(sp)) fellBehind.Add(sp);
        }
    }

    void OnDelivered(NetPeer peer, object? userData)
    {
        // The transport hands back the record that Send gave it with the message.
        if (userData is not PendingReliable e) return;
        // A record without an owner is ignored; otherwise the owner takes it off its waiting bytes
        // and gets the pool for reuse.
        lock (gate) e.Owner?.Acknowledged(e, pendingPool);
    }

    /// <summary>Once in a while: clients that fell behind without anything new sent to them, and the traffic summary.</summary>
    void Housekeeping()
    {
        bool flush;
        lock (gate)
        {
            // A tick can still come in after Stop has begun.
            if (stopping) return;
            var now = ServerPeer.Now;
            // Send checks only clients it sends something to, so one that gets nothing new is
            // caught here.
            foreach (var sp in connected) CheckBehind(sp, now);
            SendAwayFallenBehind();
            Summarise(false);
            flush = TakeSent();
        }
        if (flush) net.TriggerUpdate();
    }

    /// <summary>One line for what was dropped since the last one, at most once per interval.</summary>
    void Summarise(bool final)
    {
        var now = ServerPeer.Now;
        var interval = Math.Max(1, options.TrafficSummaryIntervalMs) * Stopwatch.Frequency / 1000;
        if (!final && now - summaryAt < interval) return;
        // Each counter is read once, and the same value is both reported and remembered. Reading
        // again at the end would lose what was counted in between.
        var malformed = MalformedMessages;
        var unreadable = guard.Unreadable;
        var forged = guard.Forged;
        var stray = guard.Stray;
        var warnings = guard.TransportWarnings;
        var refused = Interlocked.Read(ref refusedConnections);
        var parts = new List<string>(5);
        // With 1,250 now and 1,200 remembered it adds "50" and the text; a counter that has not
        // grown is left out.
        void Part(long n, long before, string what)
        {
            if (n > before) parts.Add($"{(n - before).ToString("N0", System.Globalization.CultureInfo.InvariantCulture)} {what}");
        }
        Part(malformed, summaryMalformed, "malformed messages");
        Part(unreadable, summaryUnreadable, "unreadable datagrams");
        Part(stray, summaryStray, "datagrams from addresses without a connection");
        Part(warnings, summaryWarnings, "damaged transport packets");
        Part(forged, summaryForged, "forged connection datagrams for live connections");
        Part(refused, summaryRefusedConnections, "refused connection requests");
        // The time really passed, since the timer's tick rarely falls exactly on the interval.
        var seconds = (now - summaryAt) / (double)Stopwatch.Frequency;
        summaryAt = now;
        (summaryMalformed, summaryUnreadable, summaryStray, summaryForged, summaryWarnings, summaryRefusedConnections) = (malformed, unreadable, stray, forged, warnings, refused);
        // Allows the next ten refusal lines, even when this interval had nothing to report.
        refusalLines = 0;
        // A quiet interval writes no line. Below ten seconds one decimal is shown, from ten on
        // none.
        if (parts.Count > 0)
            Info($"Dropped in the last {seconds.ToString(seconds < 10 ? "0.0" : "0", System.Globalization.CultureInfo.InvariantCulture)} s: {string.Join(", ", parts)}");
    }

    // ---- messages ----

    void OnReceive(NetPeer peer, NetPacketReader reader, DeliveryMethod method)
    {
        bool flush;
        lock (gate)
        {
            if (peer.Tag is not ServerPeer sp || sp.Gone || sp.Leaving) return;
            var data = new ReadOnlySpan<byte>(reader.RawData, reader.Position, reader.AvailableBytes);
            try
            {
                // The limit comes before any parsing, so a flood costs little. A notice that Admit
                // queued goes out with a later wake-up or the transport's own tick.
                if (!Admit(sp, data.Length)) return;
                // The empty message is sorted out before Handle, which reads the first byte
                // without asking. A handler's false counts the same as a wrong size.
                if (data.Length == 0 || data.Length > RoomProtocol.MaxMessageBytes || !Handle(sp, data, method))
                    Malformed(sp);
            }
            catch (Exception e)
            {
                // A handler must never take the server (or the transport's thread) down: what it
                // could not handle is dropped and counted against the sender.
                if (!sp.ErrorLogged)
                {
                    // One line per client, so a message that fails again and again cannot fill the
                    // log.
                    sp.ErrorLogged = true;
                    Info($"Error on a message from {sp}: {e.GetType().Name}: {e.Message}");
                }
                Malformed(sp);
            }
            // Done after the handler, when no loop over a room's players is running any more.
            SendAwayFallenBehind();
            flush = TakeSent();
        }
        if (flush) net.TriggerUpdate();
    }

    /// <summary>Whether anything was sent since the last call (then the transport is woken to send it now).</summary>
    /// <remarks>
    /// Under load the wake-ups are spaced by <see cref="RoomServerOptions.SendCoalesceMicroseconds"/>,
    /// so that one pass of the transport sends many relays; what a skipped wake-up leaves waiting
    /// goes with the next message's or the transport's own tick.
    /// </remarks>
    bool TakeSent()
    {
        if (!sent) return false;
        var now = ServerPeer.Now;
        // With a spacing of 2,000 ticks and the last wake-up 500 ticks ago this returns false, and
        // the sent flag stays set for the next call.
        if (now - lastTrigger < coalesceTicks) return false;
        sent = false;
        lastTrigger = now;
        return true;
    }

    /// <summary>The rate limit: a token bucket; a client over it loses messages, then the connection.</summary>
    bool Admit(ServerPeer sp, int bytes)
    {
        var now = ServerPeer.Now;
        // NaN marks a client that has not sent anything yet; its buckets start full, the byte
        // bucket with two seconds' worth.
        if (double.IsNaN(sp.Tokens))
        {
            sp.Tokens = options.MessageBurst;
            sp.ByteTokens = 2.0 * options.BytesPerSecond;
            sp.LastRefill = now;
        }
        // At 100 messages a second and 0.4 tokens left, 10 ms add 1.0: the message passes and
        // leaves 0.4. After only 5 ms there would be 0.9, and it would be dropped. The cap keeps a
        // long silence from saving up more than one burst.
        var elapsed = (now - sp.LastRefill) / (double)Stopwatch.Frequency;
        sp.LastRefill = now;
        sp.Tokens = Math.Min(options.MessageBurst, sp.Tokens + elapsed * options.MessagesPerSecond);
        sp.ByteTokens = Math.Min(2.0 * options.BytesPerSecond, sp.ByteTokens + elapsed * options.BytesPerSecond);
        // Both are charged together or not at all, so a dropped message uses up nothing.
        if (sp.Tokens >= 1 && sp.ByteTokens >= bytes)
        {
            sp.Tokens -= 1;
            sp.ByteTokens -= bytes;
            return true;
        }
        // Drops are counted in windows of a little over a second. The client is told once, at the
        // first drop of a window, as an answer to each drop would add to the load.
        if (now - sp.DropWindowStart > Stopwatch.Frequency)
        {
            sp.DropWindowStart = now;
            sp.DropsInWindow = 0;
            Refuse(sp, RoomErrorCode.RateLimited, "too many messages: some were dropped");
        }
        // Kicks only past the limit: with 100 allowed, the 101st drop in one window does it.
        if (++sp.DropsInWindow > options.DroppedMessagesBeforeKick) Kick(sp, "too many messages");
        return false;
    }

    /// <summary>
    /// Counts a message that could not be read, for the server and for its sender. Only the
    /// sender's first is logged.
    /// </summary>
    void Malformed(ServerPeer sp)
    {
        Interlocked.Increment(ref malformedTotal);
        if (++sp.Malformed == 1) Info($"Dropped a malformed message from {sp}");
        // Reaching the limit is enough here: with 5, the fifth kicks. The count is not tied to a
        // time window as the drops are.
        if (sp.Malformed >= options.MalformedMessagesBeforeKick) Kick(sp, "too many malformed messages");
    }

    /// <summary>
    /// Tells a client its operation was refused, without holding it against the connection. It
    /// writes into the secondary writer because State calls it while its relay is half written in
    /// the other one.
    /// </summary>
    void Refuse(ServerPeer sp, short code, string message)
    {
        Interlocked.Increment(ref refusedTotal);
        new FailureMessage(code, message).Write(secondary.Reset(), OpCode.Refused);
        Send(sp, secondary);
    }

    void Send(ServerPeer sp, WireWriter writer, DeliveryMethod method = DeliveryMethod.ReliableOrdered, byte channel = RoomProtocol.ControlChannel)
        => Send(sp, writer.Span, method, channel);

    /// <summary>
    /// Queues one message for one client; clients that are gone or leaving are passed over
    /// silently, so callers need not check. The transport takes its own copy of the data, which is
    /// why the writers can be reused right after.
    /// </summary>
    void Send(ServerPeer sp, ReadOnlySpan<byte> data, DeliveryMethod method = DeliveryMethod.ReliableOrdered, byte channel = RoomProtocol.ControlChannel)
    {
        if (sp.Gone || sp.Leaving || sp.Net == null) return;
        var peer = sp.Net;
        // May turn an unreliable message too big for one datagram into a reliable one, so it has
        // to come before the choice below.
        method = RoomProtocol.DeliveryFor(peer, data.Length, method);
        if (method is DeliveryMethod.ReliableOrdered or DeliveryMethod.ReliableUnordered)
        {
            var now = ServerPeer.Now;
            // Only reliable messages are acknowledged. The record from Track adds to the client's
            // waiting bytes now and comes back through OnDelivered.
            peer.SendWithDeliveryEvent(data, channel, method, sp.Track(data.Length, now, pendingPool));
            // Only notes the client, so SendToRoom can go on through the other players.
            CheckBehind(sp, now);
        }
        else peer.Send(data, channel, method);
        sent = true;
    }

    /// <summary>
    /// Sends one written message to the players of a room, leaving out the given one; null leaves
    /// nobody out. The span usually points into a shared writer, so nothing may write there until
    /// the loop ends.
    /// </summary>
    void SendToRoom(ServerRoom room, ReadOnlySpan<byte> data, ServerPeer? except, DeliveryMethod method = DeliveryMethod.ReliableOrdered,
        byte channel = RoomProtocol.ControlChannel)
    {
        foreach (var p in room.Players.Values)
            if (!ReferenceEquals(p, except)) Send(p, data, method, channel);
    }

    /// <summary>Handles one message of a client; false when it is malformed.</summary>
    delegate bool Handler(RoomServer server, ServerPeer sp, ref WireReader r, ReadOnlySpan<byte> data, DeliveryMethod method);

    /// <summary>The handler of each operation a client may send, by its code.</summary>
    static readonly Handler?[] Handlers = BuildHandlers();

    static Handler?[] BuildHandlers()
    {
        // One slot for each value of a byte, so the lookup needs no range check. A slot left empty
        // marks a code clients may not send, and Handle reports it as malformed.
        var h = new Handler?[256];
        // The functions capture nothing and get the server as an argument, so one table serves all
        // servers in the process. A new operation needs its line here to be reachable.
        h[(int)OpCode.JoinLobby] = static (s, sp, ref r, _, _) => s.JoinLobby(sp, ref r);
        h[(int)OpCode.LeaveLobby] = static (s, sp, ref r, _, _) => s.LeaveLobby(sp, ref r);
        h[(int)OpCode.CreateRoom] = static (s, sp, ref r, _, _) => s.CreateRoom(sp, ref r);
        h[(int)OpCode.JoinRoom] = static (s, sp, ref r, _, _) => s.JoinRoom(sp, ref r);
        h[(int)OpCode.LeaveRoom] = static (s, sp, ref r, _, _) => s.LeaveRoom(sp, ref r);
        h[(int)OpCode.SetProperties] = static (s, sp, ref r, _, _) => s.SetProperties(sp, ref r);
        h[(int)OpCode.SetRoomFlags] = static (s, sp, ref r, _, _) => s.SetRoomFlags(sp, ref r);
        h[(int)OpCode.RaiseEvent] = static (s, sp, ref r, _, method) => s.RaiseEvent(sp, ref r, method);
        h[(int)OpCode.Rpc] = static (s, sp, ref r, _, _) => s.Rpc(sp, ref r);
        h[(int)OpCode.Instantiate] = static (s, sp, ref r, data, _) => s.Instantiate(sp, ref r, data);
        h[(int)OpCode.Destroy] = static (s, sp, ref r, _, _) => s.Destroy(sp, ref r);
        h[(int)OpCode.State] = static (s, sp, ref r, _, method) => s.State(sp, ref r, method);
        h[(int)OpCode.LoadLevel] = static (s, sp, ref r, _, _) => s.LoadLevel(sp, ref r);
        return h;
    }

    bool Handle(ServerPeer sp, ReadOnlySpan<byte> data, DeliveryMethod method)
    {
        var r = new WireReader(data);
        // The caller has made sure there is at least one byte. Reading it moves the reader on to
        // the operation's own fields.
        var handler = Handlers[r.Byte()];
        return handler != null && handler(this, sp, ref r, data, method);
    }

    /// <summary>Whether a message was read whole, with nothing after it.</summary>
    static bool ReadWhole(ref WireReader r) => !r.Failed && r.AtEnd;

    // ---- lobby ----

    bool JoinLobby(ServerPeer sp, ref WireReader r)
    {
        // The return value follows the rule of all handlers: false only for a message that cannot
        // be read, true also when it was understood and refused.
        SignalMessage.Read(ref r);
        if (r.Failed) return false;
        if (sp.Room != null)
        {
            Refuse(sp, RoomErrorCode.AlreadyInRoom, "the lobby cannot be joined from inside a room");
            return true;
        }
        // The flag and the set change together here, in LeaveLobby and in Enter. Joining again
        // changes neither but sends the whole list once more.
        sp.InLobby = true;
        lobby.Add(sp);
        SignalMessage.Write(outgoing.Reset(), OpCode.JoinedLobby);
        Send(sp, outgoing);
        // Begin returns where the count goes, as the number of entries is known only at the end;
        // End fills it in.
        var countAt = RoomListMessage.Begin(outgoing.Reset());
        var n = 0;
        foreach (var room in rooms.Values)
        {
            if (!room.Listable) continue;
            WriteListEntry(outgoing, room, false);
            // A full message goes out and a new one begins, so a long list arrives in several
            // parts, in order on the control channel.
            if (++n == RoomListMessage.MaxEntries)
            {
                RoomListMessage.End(outgoing, countAt, n);
                Send(sp, outgoing);
                countAt = RoomListMessage.Begin(outgoing.Reset());
                n = 0;
            }
        }
        // Sent even with no entries, so the client gets a list when there are no rooms to show.
        RoomListMessage.End(outgoing, countAt, n);
        Send(sp, outgoing);
        return true;
    }

    static void WriteListEntry(WireWriter writer, ServerRoom room, bool removed)
        => RoomListMessage.Entry(writer, room.Name, room.Players.Count, room.MaxPlayers, room.IsOpen, removed);

    bool LeaveLobby(ServerPeer sp, ref WireReader r)
    {
        SignalMessage.Read(ref r);
        if (r.Failed) return false;
        // Leaving a lobby it is not in is neither refused nor answered.
        if (!sp.InLobby) return true;
        sp.InLobby = false;
        lobby.Remove(sp);
        SignalMessage.Write(outgoing.Reset(), OpCode.LeftLobby);
        Send(sp, outgoing);
        return true;
    }

    /// <summary>Tells the lobby about a room that appeared, changed or left the list.</summary>
    void ListChanged(ServerRoom room, bool gone)
    {
        var listable = !gone && room.Listable;
        // The lobby never had the room and need not hear of it now.
        if (!listable && !room.Listed) return;
        // Remembers what the lobby was told. Hiding a listed room sends one removed entry; later
        // changes while it is hidden send nothing, and showing it again sends a normal entry.
        room.Listed = listable;
        var countAt = RoomListMessage.Begin(secondary.Reset());
        WriteListEntry(secondary, room, !listable);
        RoomListMessage.End(secondary, countAt, 1);
        foreach (var p in lobby) Send(p, secondary);
    }

    // ---- rooms ----

    bool CreateRoom(ServerPeer sp, ref WireReader r)
    {
        var (name, max, visible, open, props) = CreateRoomMessage.Read(ref r);
        if (!ReadWhole(ref r)) return false;
        if (sp.Room != null) { JoinFailed(sp, OpCode.CreateFailed, RoomErrorCode.AlreadyInRoom, "already in a room"); return true; }
        if (!RoomProtocol.IsValidName(name, RoomProtocol.MaxRoomNameLength, false))
        {
            JoinFailed(sp, OpCode.CreateFailed, RoomErrorCode.InvalidRoomName, $"room names are 1 to {RoomProtocol.MaxRoomNameLength} characters without control characters");
            return true;
        }
        // The player count travels as one byte, so the message names at most 255 even when the
        // server's own setting is higher.
        if (max == 0 || max > options.MaxPlayersPerRoom)
        {
            JoinFailed(sp, OpCode.CreateFailed, RoomErrorCode.InvalidOptions, $"a room holds 1 to {Math.Min(255, options.MaxPlayersPerRoom)} players");
            return true;
        }
        if (rooms.ContainsKey(name)) { JoinFailed(sp, OpCode.CreateFailed, RoomErrorCode.RoomNameTaken, $"a room named \"{name}\" already exists"); return true; }
        if (rooms.Count >= options.MaxRooms) { JoinFailed(sp, OpCode.CreateFailed, RoomErrorCode.TooManyRooms, "the server holds as many rooms as it may"); return true; }
        // The second check runs only if the first finds nothing. It measures the encoded table
        // with the secondary writer, whose content is lost.
        var bad = WireValues.CheckProperties(props) ?? WireValues.CheckMerged(NoProperties, props, secondary);
        if (bad != null) { JoinFailed(sp, OpCode.CreateFailed, RoomErrorCode.InvalidProperties, bad); return true; }
        var room = new ServerRoom(name, max, visible, open);
        rooms.Add(name, room);
        Info($"{Capitalised(sp)} created room \"{name}\" (up to {max} players)");
        Enter(sp, room, props, true);
        return true;
    }

    /// <summary>
    /// As in CreateRoom, all checks come before Enter, and a refusal comes back as JoinFailed. A
    /// room both closed and full reports closed.
    /// </summary>
    bool JoinRoom(ServerPeer sp, ref WireReader r)
    {
        var (name, props) = JoinRoomMessage.Read(ref r);
        if (!ReadWhole(ref r)) return false;
        if (sp.Room != null) { JoinFailed(sp, OpCode.JoinFailed, RoomErrorCode.AlreadyInRoom, "already in a room"); return true; }
        if (!rooms.TryGetValue(name, out var room)) { JoinFailed(sp, OpCode.JoinFailed, RoomErrorCode.RoomNotFound, $"room \"{name}\" does not exist"); return true; }
        if (!room.IsOpen) { JoinFailed(sp, OpCode.JoinFailed, RoomErrorCode.RoomClosed, $"room \"{name}\" is closed"); return true; }
        if (room.IsFull) { JoinFailed(sp, OpCode.JoinFailed, RoomErrorCode.RoomFull, $"room \"{name}\" is full"); return true; }
        var bad = WireValues.CheckProperties(props) ?? WireValues.CheckMerged(NoProperties, props, secondary);
        if (bad != null) { JoinFailed(sp, OpCode.JoinFailed, RoomErrorCode.InvalidProperties, bad); return true; }
        Enter(sp, room, props, false);
        return true;
    }

    /// <summary>
    /// The operation code tells the client which request failed. It overwrites the outgoing writer,
    /// so a caller cannot have a message waiting there.
    /// </summary>
    void JoinFailed(ServerPeer sp, OpCode op, short code, string message)
    {
        new FailureMessage(code, message).Write(outgoing.Reset(), op);
        Send(sp, outgoing);
    }

    /// <summary>
    /// Puts a client into a room that has passed the checks. It then brings the client up to date,
    /// tells the others and updates the lobby, in that order.
    /// </summary>
    void Enter(ServerPeer sp, ServerRoom room, IReadOnlyDictionary<string, object?> props, bool created)
    {
        // View ids start at the actor number times 1,000 plus 1. Beyond actor 2,147,483
        // (int.MaxValue / 1000) they would no longer fit an int.
        if (room.NextActor > int.MaxValue / RoomProtocol.MaxViewsPerActor)
        {
            JoinFailed(sp, created ? OpCode.CreateFailed : OpCode.JoinFailed, RoomErrorCode.RoomFull, $"room \"{room.Name}\" has run out of actor numbers");
            return;
        }
        // Out of the lobby first, so the list update at the end does not go to the one who just
        // entered.
        if (sp.InLobby)
        {
            sp.InLobby = false;
            lobby.Remove(sp);
        }
        sp.Room = room;
        // The counter only moves forward here, so a number is not given again after its player
        // left, and old view ids cannot fall to a newcomer.
        sp.ActorNumber = room.NextActor++;
        sp.ObjectCount = 0;
        sp.Properties.Clear();
        // A null value means "remove this key", and the table was just emptied, so there is
        // nothing to do for it.
        foreach (var (k, v) in props)
            if (v != null) sp.Properties[k] = v;
        room.Players.Add(sp.ActorNumber, sp);
        // The creator becomes master; the second case covers a room that has none.
        if (created || room.MasterActor == 0) room.MasterActor = sp.ActorNumber;

        // The players already there go one message each (each stays small), then the room.
        foreach (var p in room.Players.Values)
        {
            if (ReferenceEquals(p, sp)) continue;
            new PlayerInfoMessage(p.ActorNumber, p.Nickname, p.Properties).Write(outgoing.Reset(), OpCode.RoomPlayerInfo);
            Send(sp, outgoing);
        }
        // The count leaves out the newcomer: the third player gets two player messages and then a
        // room message that says 2. The level is included so that the client learns of a load it
        // missed.
        new JoinedRoomMessage(created, room.Name, room.MaxPlayers, room.IsOpen, room.IsVisible, sp.ActorNumber, room.MasterActor,
            room.LevelIndex, room.LevelName, (ushort)(room.Players.Count - 1)).Write(outgoing.Reset());
        Send(sp, outgoing);

        new PlayerInfoMessage(sp.ActorNumber, sp.Nickname, sp.Properties).Write(outgoing.Reset(), OpCode.PlayerJoined);
        SendToRoom(room, outgoing.Span, sp);

        // The kept creations go after the room and its players, so their owners are known when
        // they arrive. The ordered channel keeps this order.
        foreach (var o in room.Objects) Send(sp, o.Message);
        // A new room was already logged by CreateRoom.
        if (!created) Info($"{Capitalised(sp)} joined room \"{room.Name}\" as actor {sp.ActorNumber}");
        ListChanged(room, false);
    }

    bool LeaveRoom(ServerPeer sp, ref WireReader r)
    {
        SignalMessage.Read(ref r);
        if (r.Failed) return false;
        if (sp.Room == null)
        {
            Refuse(sp, RoomErrorCode.NotInRoom, "not in a room");
            return true;
        }
        // Read now, because RemoveFromRoom clears the client's room.
        var name = sp.Room.Name;
        // The client is out before the others are told, so it gets only the LeftRoom answer below
        // and no message about itself.
        RemoveFromRoom(sp);
        Info($"{Capitalised(sp)} left room \"{name}\"");
        SignalMessage.Write(outgoing.Reset(), OpCode.LeftRoom);
        Send(sp, outgoing);
        return true;
    }

    /// <summary>
    /// Shared by leaving and disconnecting. The client's actor number is left as it is, since the
    /// messages below still need it.
    /// </summary>
    void RemoveFromRoom(ServerPeer sp, LeaveReason reason = LeaveReason.Left)
    {
        var room = sp.Room!;
        sp.Room = null;
        room.Players.Remove(sp.ActorNumber);
        // Runs backwards because removing an object shortens the list; going forwards would skip
        // the one after it.
        for (var i = room.Objects.Count - 1; i >= 0; i--)
            if (room.Objects[i].Owner == sp.ActorNumber) room.RemoveObject(room.Objects[i]);
        sp.ObjectCount = 0;
        // With nobody left the room goes at once and its name is free again; only the lobby has to
        // hear of it.
        if (room.Players.Count == 0)
        {
            rooms.Remove(room.Name);
            Info($"Room \"{room.Name}\" removed (empty)");
            ListChanged(room, true);
            return;
        }
        new PlayerLeftMessage(sp.ActorNumber, reason).Write(outgoing.Reset());
        SendToRoom(room, outgoing.Span, null);
        if (room.MasterActor == sp.ActorNumber)
        {
            // The lowest actor number left takes over.
            using var e = room.Players.Values.GetEnumerator();
            // Succeeds, as the empty room returned above. Taking the first entry relies on Players
            // being walked in order of actor number: if master 2 leaves players 5 and 7, actor 5
            // takes over.
            e.MoveNext();
            var next = e.Current;
            room.MasterActor = next.ActorNumber;
            new MasterChangedMessage(next.ActorNumber).Write(outgoing.Reset());
            SendToRoom(room, outgoing.Span, null);
            Info($"Master of room \"{room.Name}\" is now actor {next.ActorNumber} ({next})");
        }
        ListChanged(room, false);
    }

    bool SetProperties(ServerPeer sp, ref WireReader r)
    {
        var (target, props) = PlayerPropertiesMessage.Read(ref r);
        if (!ReadWhole(ref r)) return false;
        if (sp.Room == null) { Refuse(sp, RoomErrorCode.NotInRoom, "properties are set inside a room"); return true; }
        if (target != sp.ActorNumber)
        {
            Refuse(sp, RoomErrorCode.NotAllowed, $"actor {sp.ActorNumber} may set only its own properties, not actor {target}'s");
            return true;
        }
        // Checks the table as it would be after the change, so many small changes cannot grow it
        // past the limit. It comes before the change, so a refused one leaves the table as it was.
        var bad = WireValues.CheckProperties(props) ?? WireValues.CheckMerged(sp.Properties, props, secondary);
        if (bad != null) { Refuse(sp, RoomErrorCode.InvalidProperties, bad); return true; }
        foreach (var (k, v) in props)
        {
            if (v == null) sp.Properties.Remove(k);
            else sp.Properties[k] = v;
        }
        // Every player hears of the change, the sender too.
        new PlayerPropertiesMessage(sp.ActorNumber, props).Write(outgoing.Reset(), OpCode.PropertiesChanged);
        // Carries only the changed keys, with null for removed ones, which the receivers merge
        // into their own tables.
        SendToRoom(sp.Room, outgoing.Span, null);
        return true;
    }

    bool SetRoomFlags(ServerPeer sp, ref WireReader r)
    {
        var (open, visible) = SetRoomFlagsMessage.Read(ref r);
        if (!ReadWhole(ref r)) return false;
        var room = sp.Room;
        if (room == null) { Refuse(sp, RoomErrorCode.NotInRoom, "not in a room"); return true; }
        if (room.MasterActor != sp.ActorNumber)
        {
            Refuse(sp, RoomErrorCode.NotAllowed, "only the master client may open, close, show or hide the room");
            return true;
        }
        var wasOpen = room.IsOpen;
        // A flag the master did not send is null and stays as it is.
        if (open.HasValue) room.IsOpen = open.Value;
        if (visible.HasValue) room.IsVisible = visible.Value;
        if (wasOpen != room.IsOpen) Info($"Room \"{room.Name}\" {(room.IsOpen ? "opened" : "closed")}");
        // Both flags go out as they now stand, to the master too, even if neither changed.
        new RoomFlagsMessage(room.IsOpen, room.IsVisible).Write(outgoing.Reset());
        SendToRoom(room, outgoing.Span, null);
        // Opening or closing changes the room's entry, hiding takes it off the list, and showing
        // puts it back.
        ListChanged(room, false);
        return true;
    }

    // ---- relayed traffic ----

    /// <summary>Senders are stamped by the server: a message claiming another sender is refused.</summary>
    bool CheckSender(ServerPeer sp, int claimed)
    {
        if (sp.Room == null)
        {
            Refuse(sp, RoomErrorCode.NotInRoom, "not in a room");
            return false;
        }
        if (claimed == sp.ActorNumber) return true;
        Refuse(sp, RoomErrorCode.NotAllowed, $"actor {sp.ActorNumber} sent a message in the name of actor {claimed}");
        return false;
    }

    bool RaiseEvent(ServerPeer sp, ref WireReader r, DeliveryMethod method)
    {
        var message = RaiseEventMessage.Read(ref r);
        if (!ReadWhole(ref r)) return false;
        if (!CheckSender(sp, message.Sender)) return true;
        var room = sp.Room!;
        // Written anew with the number the server knows, not passed on as it came.
        EventMessage.Write(outgoing.Reset(), sp.ActorNumber, message.Code, message.Content);
        // A client sends an unreliable event too big for one datagram reliably but unordered.
        var delivery = method is DeliveryMethod.Unreliable or DeliveryMethod.ReliableUnordered ? DeliveryMethod.Unreliable : DeliveryMethod.ReliableOrdered;
        // A receiver group not named here reaches nobody and is not held against the sender.
        switch (message.Receivers)
        {
            case ReceiverGroup.Others: SendToRoom(room, outgoing.Span, sp, delivery); break;
            case ReceiverGroup.All: SendToRoom(room, outgoing.Span, null, delivery); break;
            case ReceiverGroup.MasterClient:
                // The master can be the sender itself and then gets its own event back, unlike a
                // call in Rpc.
                if (room.Players.TryGetValue(room.MasterActor, out var master)) Send(master, outgoing.Span, delivery);
                break;
        }
        return true;
    }

    bool Rpc(ServerPeer sp, ref WireReader r)
    {
        var call = RpcMessage.Read(ref r);
        if (!ReadWhole(ref r)) return false;
        if (!CheckSender(sp, call.Sender)) return true;
        var room = sp.Room!;
        // The view must exist, but it may be anyone's: a player can call methods on objects it
        // does not own.
        if (!room.ViewOwners.ContainsKey(call.ViewId))
        {
            Refuse(sp, RoomErrorCode.UnknownView, $"call for view {call.ViewId}, which the room does not hold");
            return true;
        }
        RpcCallMessage.Write(outgoing.Reset(), sp.ActorNumber, call.ViewId, call.Method, call.Arguments);
        switch (call.Target)
        {
            // The sender ran its own copy at once.
            case RpcTarget.All:
            case RpcTarget.Others:
                SendToRoom(room, outgoing.Span, sp);
                break;
            case RpcTarget.MasterClient:
                // Nothing is sent when the sender is the master itself.
                if (room.MasterActor != sp.ActorNumber && room.Players.TryGetValue(room.MasterActor, out var master)) Send(master, outgoing);
                break;
        }
        return true;
    }

    bool Instantiate(ServerPeer sp, ref WireReader r, ReadOnlySpan<byte> data)
    {
        var creation = InstantiateMessage.Read(ref r);
        if (!ReadWhole(ref r)) return false;
        if (!CheckSender(sp, creation.Actor)) return true;
        var room = sp.Room!;
        var ids = creation.ViewIds;
        // All ids are checked before the first is stored, so a refused creation takes none of
        // them.
        for (var i = 0; i < ids.Length; i++)
        {
            var id = ids[i];
            var dup = false;
            for (var k = 0; k < i; k++) dup |= ids[k] == id;
            // For actor 3 the list 3001, 3002, 3001 fails on the repeat, 4001 belongs to actor 4,
            // and 3000 belongs to nobody, as multiples of 1,000 are left out. An id the room
            // already holds is refused too.
            if (RoomProtocol.ActorOfView(id) != sp.ActorNumber || dup || room.ViewOwners.ContainsKey(id))
            {
                Refuse(sp, RoomErrorCode.InvalidViewId, $"view id {id} is not free for actor {sp.ActorNumber}");
                return true;
            }
        }
        if (sp.ObjectCount >= options.MaxObjectsPerPlayer)
        {
            Refuse(sp, RoomErrorCode.NotAllowed, $"a player may have at most {options.MaxObjectsPerPlayer} networked objects");
            return true;
        }
        // The others (and later joiners) get the creation as it came, the sender checked above.
        var message = data.ToArray();
        // Only the first byte differs, which relies on the request and the relayed message having
        // the same layout. The array is a copy and is kept for later joiners, so it must not be
        // changed after this.
        message[0] = (byte)OpCode.Instantiated;
        var o = new CachedObject(ids, sp.ActorNumber, message);
        // The list, the root table, the view owners and the player's count describe the same
        // objects and change together; removing an object or loading a scene has to undo all four.
        room.Objects.Add(o);
        room.ObjectsByRoot[o.RootViewId] = o;
        foreach (var id in ids) room.ViewOwners[id] = sp.ActorNumber;
        sp.ObjectCount++;
        SendToRoom(room, message, sp);
        return true;
    }

    bool Destroy(ServerPeer sp, ref WireReader r)
    {
        var (sender, root, everywhere) = DestroyMessage.Read(ref r);
        if (!ReadWhole(ref r)) return false;
        if (!CheckSender(sp, sender)) return true;
        var room = sp.Room!;
        // Already gone (a scene load cleared it, or it left with its owner): nothing to do.
        if (!room.ObjectsByRoot.TryGetValue(root, out var o)) return true;
        if (o.Owner != sp.ActorNumber)
        {
            Refuse(sp, RoomErrorCode.NotAllowed, $"object {root} belongs to actor {o.Owner}; only its owner destroys it");
            return true;
        }
        room.RemoveObject(o);
        // The player's count is lowered here, as RemoveObject is given only the object.
        sp.ObjectCount--;
        // Without "everywhere" only later joiners are spared it: the others keep their copies.
        if (!everywhere) return true;
        new DestroyedMessage(sp.ActorNumber, root).Write(outgoing.Reset());
        SendToRoom(room, outgoing.Span, sp);
        return true;
    }

    /// <summary>
    /// Relays a client's updates to the others after sorting out entries it may not send. A bad
    /// entry costs only itself, and the rest of the message still goes.
    /// </summary>
    bool State(ServerPeer sp, ref WireReader r, DeliveryMethod method)
    {
        var states = StateMessage.Read(ref r);
        if (!ReadWhole(ref r)) return false;
        var room = sp.Room;
        if (room == null) { RefuseState(sp, RoomErrorCode.NotInRoom, "state sent outside a room"); return true; }
        if (states.Sender != sp.ActorNumber)
        {
            RefuseState(sp, RoomErrorCode.NotAllowed, $"actor {sp.ActorNumber} sent state in the name of actor {states.Sender}");
            return true;
        }
        // Only entries for views this actor owns go on. Views the room no longer holds (a destroy
        // or a scene load overtook the update) are dropped quietly; another's view is refused.
        StateMessage.WriteHeader(outgoing.Reset(), OpCode.StateRelay, sp.ActorNumber);
        var kept = 0;
        for (var i = 0; i < states.Count; i++)
        {
            var id = states.ViewIdAt(i);
            if (!room.ViewOwners.TryGetValue(id, out var owner)) continue;
            if (owner != sp.ActorNumber)
            {
                // Goes through the secondary writer, so the entries already gathered in the
                // outgoing one survive.
                RefuseState(sp, RoomErrorCode.NotAllowed, $"actor {sp.ActorNumber} sent state for view {id}, which belongs to actor {owner}");
                continue;
            }
            // The entry's bytes are passed on as they came, without decoding the values.
            outgoing.Bytes(states.RawEntry(i));
            kept++;
        }
        // With nothing left there is no relay, and the header already written is simply
        // overwritten by the next message.
        if (kept == 0) return true;
        // The header went out of the writer's hands before the number was known. Of three entries,
        // one for a vanished view and one for another's, the count becomes 1.
        StateMessage.SetCount(outgoing, kept);
        // Only reliable ordered state keeps its way of delivery; the rest goes sequenced, where a
        // late update is dropped in favour of a newer one.
        var delivery = method == DeliveryMethod.ReliableOrdered ? DeliveryMethod.ReliableOrdered : DeliveryMethod.Sequenced;
        SendToRoom(room, outgoing.Span, sp, delivery, RoomProtocol.StateChannel);
        return true;
    }

    /// <summary>State is frequent: a refusal of it goes back at most once a second.</summary>
    void RefuseState(ServerPeer sp, short code, string message)
    {
        var now = ServerPeer.Now;
        // The marker for "never refused" is tested first: subtracting long.MinValue overflows to a
        // negative number, which would look recent and silence the very first refusal.
        if (sp.LastStateRefusal != long.MinValue && now - sp.LastStateRefusal < Stopwatch.Frequency)
        {
            // Still counted, though the client is not told.
            Interlocked.Increment(ref refusedTotal);
            return;
        }
        sp.LastStateRefusal = now;
        Refuse(sp, code, message);
    }

    bool LoadLevel(ServerPeer sp, ref WireReader r)
    {
        var load = LoadLevelMessage.Read(ref r);
        if (!ReadWhole(ref r)) return false;
        var room = sp.Room;
        if (room == null) { Refuse(sp, RoomErrorCode.NotInRoom, "not in a room"); return true; }
        if (room.MasterActor != sp.ActorNumber)
        {
            Refuse(sp, RoomErrorCode.NotAllowed, "only the master client may start a scene load");
            return true;
        }
        // Kept in the room so that Enter can tell later joiners which scene is loaded.
        room.LevelIndex = load.Index;
        room.LevelName = load.Name;
        // Objects belong to the scene they were made in; the new scene starts without them.
        room.Objects.Clear();
        room.ObjectsByRoot.Clear();
        room.ViewOwners.Clear();
        // The counts go with the objects; otherwise players would run into the object limit with
        // objects that no longer exist.
        foreach (var p in room.Players.Values) p.ObjectCount = 0;
        load.Write(outgoing.Reset(), OpCode.LevelLoad);
        // Everyone but the master, who asked for the load, is told.
        SendToRoom(room, outgoing.Span, sp);
        // An index below zero means the scene is given by name.
        Info($"Room \"{room.Name}\" loads scene {(load.Index >= 0 ? load.Index.ToString(System.Globalization.CultureInfo.InvariantCulture) : "\"" + load.Name + "\"")}");
        return true;
    }

    /// <summary>The transport's callbacks, kept off the public surface.</summary>
    sealed class Listener(RoomServer server) : INetEventListener
    {
        public void OnConnectionRequest(ConnectionRequest request) => server.OnConnectionRequest(request);
        public void OnPeerConnected(NetPeer peer) => server.OnPeerConnected(peer);
        public void OnPeerDisconnected(NetPeer peer, DisconnectInfo info) => server.OnPeerDisconnected(peer, info);
        /// <summary>
        /// The channel is not passed on, since the operation code alone picks the handler.
        /// </summary>
        public void OnNetworkReceive(NetPeer peer, NetPacketReader reader, byte channel, DeliveryMethod method) => server.OnReceive(peer, reader, method);
        public void OnNetworkError(IPEndPoint endPoint, SocketError socketError) { }
        /// <summary>
        /// Stays empty, as messages from outside a connection are switched off in the constructor.
        /// </summary>
        public void OnNetworkReceiveUnconnected(IPEndPoint remoteEndPoint, NetPacketReader reader, UnconnectedMessageType messageType) { }
        public void OnNetworkLatencyUpdate(NetPeer peer, int latency) { }
        public void OnMessageDelivered(NetPeer peer, object userData) => server.OnDelivered(peer, userData);
        public void OnNtpResponse(LiteNetLib.Utils.NtpPacket packet) { }
        public void OnPeerAddressChanged(NetPeer peer, IPEndPoint previousAddress) { }
    }
}
