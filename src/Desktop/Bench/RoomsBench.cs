/*
 * Loads a room server with simulated players and measures what it costs and how quickly it relays.
 * Run starts the server as a child process, Setup connects the clients, fills the rooms and spawns
 * the karts from the calling thread, and Measure then hands the clients to six worker threads that
 * poll and send. Each update carries its send time inside the position, so the receiving
 * BenchClient can work out the delay by itself. The clients make progress only while someone polls
 * them, and they are disposed before the server process is killed.
 */
using System.Diagnostics;
using System.Globalization;
using System.Numerics;
using System.Reflection;
using Kartwheel.Game.Core;
using Kartwheel.Rooms;

namespace Kartwheel.Desktop.Bench;

/// <summary>
/// The room server under a full house: 1,000 clients in 125 rooms of 8, each sending 20 state
/// updates a second for its kart, all on loopback. The server runs as its own process
/// ("kartwheel server") so that its CPU time is its own; the figures are the server's CPU, the
/// one-way latency from a client's send to another client's receipt (p50 and p99), and the
/// bytes each client sends and receives a second. Bounded: it gives up after a fixed time.
/// </summary>
public static class RoomsBench
{
    /// <summary>
    /// Rate is in updates per second per client; Clients follows from the other two, so every room
    /// is exactly full.
    /// </summary>
    const int Rooms = 125, PerRoom = 8, Clients = Rooms * PerRoom, Rate = 20;
    const double WarmupSeconds = 3, MeasureSeconds = 10;
    /// <summary>
    /// One allowance for the whole of Setup, not for each of its stages.
    /// </summary>
    static readonly TimeSpan SetupDeadline = TimeSpan.FromSeconds(60);
    /// <summary>
    /// Shared by senders and receivers. As both ends live in this process, subtracting two readings
    /// gives a one-way delay without any clock synchronisation.
    /// </summary>
    static readonly Stopwatch clock = Stopwatch.StartNew();

    /// <summary>One simulated player: it owns one view and records the delay of every update it hears.</summary>
    sealed class BenchClient : IRoomClientListener
    {
        public readonly RoomClient client;
        public int view;
        /// <summary>
        /// Karts announced to this client; Setup waits on it before any state is sent.
        /// </summary>
        public int seen;
        public bool joined;
        public bool failed;
        /// <summary>
        /// Due time of the next update on the NowUs scale, in microseconds.
        /// </summary>
        public long nextSend;
        /// <summary>
        /// Delays in microseconds. Null during setup and warm-up, when updates are counted but not
        /// timed.
        /// </summary>
        public List<int>? samples;
        public long received;

        public BenchClient() => client = new RoomClient(this, new RoomClientOptions
        {
            EnableStatistics = true,
            // No thread per client: on loopback a blocked receiver's wake-up is paid by the
            // sender's kernel time, which would be charged to the server.
            ManualMode = true,
            UpdateTimeMs = 100,
        });

        public void OnJoinedRoom() => joined = true;
        public void OnCreateRoomFailed(short code, string message) => failed = true;
        public void OnJoinRoomFailed(short code, string message) => failed = true;
        public void OnDisconnected(DisconnectCause cause, string message) => failed = true;
        public void OnInstantiate(InstantiationInfo info) => seen++;

        public void OnState(in StateEntry state, int senderActor)
        {
            received++;
            if (samples == null) return;
            // Puts the send time back together from whole seconds in X and the remaining
            // microseconds in Y, the way Measure packed it: X = 12 and Y = 345,678 give
            // 12,345,678.
            var sentUs = (long)state.Position.X * 1_000_000 + (long)state.Position.Y;
            // The delay includes the wait until the receiver is polled. The clamp keeps a huge
            // delay from wrapping to a negative int.
            samples.Add((int)Math.Min(int.MaxValue, NowUs() - sentUs));
        }
    }

    /// <summary>
    /// Multiplies before dividing, because dividing first would cut the time down to whole seconds.
    /// </summary>
    static long NowUs() => clock.ElapsedTicks * 1_000_000 / Stopwatch.Frequency;

    public static void Run(TextWriter output)
    {
        output.WriteLine("  rooms relay: 1,000 clients in 125 rooms of 8, 20 state updates/s each, loopback");
        using var server = ServerProcess.Start(out var why);
        if (server == null)
        {
            output.WriteLine($"  (skipped: {why})");
            return;
        }
        var clients = new BenchClient[Clients];
        try
        {
            if (!Setup(clients, server.Port, out why))
            {
                output.WriteLine($"  (skipped: {why})");
                return;
            }
            Measure(output, clients, server);
        }
        finally
        {
            // Slots are still null when Setup gave up part of the way through connecting.
            foreach (var c in clients) c?.client.Dispose();
        }
    }

    /// <summary>
    /// Brings the clients to the starting line in stages, each of which needs the one before:
    /// connect, create the rooms, join them, spawn the karts. Returns false with the reason in why
    /// once the shared deadline passes; the caller disposes whatever clients exist by then.
    /// </summary>
    static bool Setup(BenchClient[] clients, int port, out string why)
    {
        var sw = Stopwatch.StartNew();
        // Polls every existing client between checks, since handshakes and replies are handled in
        // Poll; merely sleeping here would never let the condition come true. The stopwatch
        // started above runs on from stage to stage.
        bool Wait(Func<bool> done)
        {
            while (!done())
            {
                foreach (var c in clients) c?.client.Poll();
                if (sw.Elapsed > SetupDeadline) return false;
                Thread.Sleep(2);
            }
            return true;
        }

        // Connect in batches, so that the handshakes do not all land at once.
        for (var start = 0; start < Clients; start += 100)
        {
            for (var i = start; i < start + 100; i++)
            {
                clients[i] = new BenchClient();
                clients[i].client.Connect("127.0.0.1", port, GameSettings.GameVersion, "bench" + i.ToString(CultureInfo.InvariantCulture));
            }
            if (!Wait(() => AllConnected(clients, start + 100)))
            {
                why = "not every client could connect in time";
                return false;
            }
        }
        // The first client of each room creates it: clients 0, 8, 16 and so on up to 992.
        for (var r = 0; r < Rooms; r++) clients[r * PerRoom].client.CreateRoom(RoomName(r));
        if (!Wait(() => Every(clients, r => r % PerRoom != 0 || r / PerRoom >= Rooms || clients[r].joined)))
        {
            why = "the rooms could not be created in time";
            return false;
        }
        // The other seven join by name, so the rooms must exist already. Client 13, for example,
        // joins room 13 / 8 = 1, BENCH1.
        for (var i = 0; i < Clients; i++)
            if (i % PerRoom != 0) clients[i].client.JoinRoom(RoomName(i / PerRoom));
        if (!Wait(() => Every(clients, i => clients[i].joined)))
        {
            why = "not every client could join in time";
            return false;
        }
        foreach (var c in clients)
        {
            c.view = c.client.AllocateViewId();
            c.client.Instantiate(new[] { c.view }, "Bench/Kart", Vector3.Zero, Quaternion.Identity, 0, null);
        }
        // Seven is the number of other karts in a full room.
        if (!Wait(() => Every(clients, i => clients[i].seen >= PerRoom - 1)))
        {
            why = "the karts did not reach every room in time";
            return false;
        }
        why = "";
        return true;
    }

    static string RoomName(int r) => "BENCH" + r.ToString(CultureInfo.InvariantCulture);

    /// <summary>
    /// Looks at the first upTo slots only, because the later batches have not been created yet and
    /// are null.
    /// </summary>
    static bool AllConnected(BenchClient[] clients, int upTo)
    {
        for (var i = 0; i < upTo; i++)
            if (clients[i].client.State != ClientState.Connected) return false;
        return true;
    }

    /// <summary>
    /// Hands the predicate an index rather than a client, so it can also work out the room and the
    /// place in it.
    /// </summary>
    static bool Every(BenchClient[] clients, Func<int, bool> ok)
    {
        for (var i = 0; i < clients.Length; i++)
            if (!ok(i)) return false;
        return true;
    }

    /// <summary>
    /// Runs the load for a warm-up and a measuring period, and takes the difference of two
    /// snapshots of the running totals, so that traffic from setup and warm-up drops out.
    /// </summary>
    static void Measure(TextWriter output, BenchClient[] clients, ServerProcess server)
    {
        const int threads = 6;
        var interval = 1_000_000 / Rate;
        var now = NowUs();
        // The interval is 50,000 us, so neighbouring clients start 50 us apart and the last one at
        // 49,950 us. Without this they would all send in one burst every 50 ms.
        for (var i = 0; i < Clients; i++) clients[i].nextSend = now + i * (long)interval / Clients; // spread the sends
        var stop = false;
        var workers = new Thread[threads];
        for (var t = 0; t < threads; t++)
        {
            // A copy for the lambda: the loop variable is shared by all iterations, and a thread
            // starting late would read a later value.
            var first = t;
            workers[t] = new Thread(() =>
            {
                var state = new StateEntry[1];
                while (!Volatile.Read(ref stop))
                {
                    // Worker t owns clients t, t + 6, t + 12 and so on, so no client is polled by
                    // two workers.
                    for (var i = first; i < Clients; i += threads)
                    {
                        var c = clients[i];
                        c.client.Poll();
                        var us = NowUs();
                        if (us < c.nextSend) continue;
                        // Advances from the due time, not from now. A late send therefore does not
                        // lower the average rate; the client catches up by one update per pass.
                        c.nextSend += interval;
                        // A float holds whole numbers exactly up to 16,777,216, so seconds and
                        // microseconds are sent apart; a single float would lose microseconds
                        // after about 17 s.
                        state[0] = new StateEntry(c.view, new Vector3(us / 1_000_000, us % 1_000_000, 0), Quaternion.Identity);
                        c.client.SendStates(state);
                    }
                    Thread.Yield();
                }
            }) { IsBackground = true, Name = "bench clients " + t.ToString(CultureInfo.InvariantCulture) };
            workers[t].Start();
        }

        Thread.Sleep(TimeSpan.FromSeconds(WarmupSeconds));
        // The clients' lists are swapped in between two polls of the worker that owns them.
        foreach (var c in clients) c.samples = new List<int>(PerRoom * Rate * (int)MeasureSeconds + 64);
        long sent0 = 0, recv0 = 0, delivered0 = 0;
        foreach (var c in clients)
        {
            sent0 += c.client.Statistics.BytesSent;
            recv0 += c.client.Statistics.BytesReceived;
            delivered0 += Interlocked.Read(ref c.received);
        }
        var cpu0 = server.CpuTime;
        var wall = Stopwatch.StartNew();
        Thread.Sleep(TimeSpan.FromSeconds(MeasureSeconds));
        // Uses the time that really passed, as Sleep may last longer than asked.
        var seconds = wall.Elapsed.TotalSeconds;
        var cpu = (server.CpuTime - cpu0).TotalSeconds;
        long sent = 0, recv = 0, delivered = 0;
        foreach (var c in clients)
        {
            sent += c.client.Statistics.BytesSent;
            recv += c.client.Statistics.BytesReceived;
            delivered += Interlocked.Read(ref c.received);
        }
        Volatile.Write(ref stop, true);
        // The sample lists may be read only after the workers have ended, since they go on adding
        // to them until then.
        foreach (var w in workers) w.Join();

        var all = new List<int>();
        foreach (var c in clients) all.AddRange(c.samples!);
        all.Sort();
        // Each update should reach the seven others in the room: 1,000 * 7 * 20 = 140,000
        // deliveries a second.
        var expected = Clients * (PerRoom - 1) * Rate * seconds;
        // 5 s of CPU time in 10 s gives 50%; a server busy on several cores can go above 100%.
        BenchRunner.Row(output, "room server CPU (own process)", 100 * cpu / seconds, "% of one core");
        BenchRunner.Row(output, "send to delivery latency, p50", Percentile(all, 0.50) / 1000.0, "ms");
        BenchRunner.Row(output, "send to delivery latency, p99", Percentile(all, 0.99) / 1000.0, "ms");
        BenchRunner.Row(output, "bytes per client per second, sent", (sent - sent0) / (double)Clients / seconds, "B/s");
        BenchRunner.Row(output, "bytes per client per second, received", (recv - recv0) / (double)Clients / seconds, "B/s");
        BenchRunner.Row(output, "updates delivered", 100 * (delivered - delivered0) / expected, "%");
    }

    /// <summary>
    /// Needs an ascending list and picks an existing element without interpolating: for 200
    /// samples, p = 0.99 takes index 198. The Min keeps p = 1 in range, and an empty list gives
    /// NaN.
    /// </summary>
    static double Percentile(List<int> sorted, double p)
        => sorted.Count == 0 ? double.NaN : sorted[Math.Min(sorted.Count - 1, (int)(p * sorted.Count))];

    /// <summary>"kartwheel server --port 0" as a child process, on loopback, with its files in a temporary folder.</summary>
    sealed class ServerProcess : IDisposable
    {
        readonly Process process;
        readonly string dataDir;

        ServerProcess(Process process, string dataDir, int port)
        {
            this.process = process;
            this.dataDir = dataDir;
            Port = port;
        }

        public int Port { get; }

        public TimeSpan CpuTime
        {
            get
            {
                // Drops the process information cached by an earlier read, so that two readings
                // can differ.
                process.Refresh();
                return process.TotalProcessorTime;
            }
        }

        /// <summary>
        /// Starts the server and returns once it has reported its port, or returns null with the
        /// reason in why. The caller owns the result and must dispose it to end the process.
        /// </summary>
        public static ServerProcess? Start(out string why)
        {
            var exe = Environment.ProcessPath;
            var entry = Assembly.GetEntryAssembly()?.Location;
            var info = new ProcessStartInfo { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
            var name = exe == null ? "" : Path.GetFileNameWithoutExtension(exe);
            // The same program is started again: directly when it runs as its own executable, or
            // through dotnet with the assembly's path as the first argument.
            if (name == "kartwheel") info.FileName = exe!;
            else if (name == "dotnet" && entry != null && Path.GetFileNameWithoutExtension(entry) == "kartwheel")
            {
                info.FileName = exe!;
                info.ArgumentList.Add(entry);
            }
            else
            {
                why = "the server process is started from the kartwheel executable only";
                return null;
            }
            var dir = Path.Combine(Path.GetTempPath(), "kartwheel-bench-" + Environment.ProcessId.ToString(CultureInfo.InvariantCulture));
            foreach (var a in new[] { "server", "--port", "0", "--bind", "127.0.0.1", "--data-dir", dir }) info.ArgumentList.Add(a);
            var p = Process.Start(info);
            if (p == null)
            {
                why = "the server process did not start";
                return null;
            }
            // Its first line names the port it took; the rest (one line per connection) is read and dropped.
            var portSource = new TaskCompletionSource<int>();
            p.OutputDataReceived += (_, e) =>
            {
                // Null marks the end of the stream.
                if (e.Data == null) return;
                const string marker = "listening on 127.0.0.1:";
                var at = e.Data.IndexOf(marker, StringComparison.Ordinal);
                if (at < 0) return;
                var rest = e.Data[(at + marker.Length)..];
                var end = rest.IndexOf(' ');
                // Takes the digits up to the first space or the end of the line. TrySetResult
                // ignores a second match instead of throwing.
                if (int.TryParse(end < 0 ? rest : rest[..end], NumberStyles.None, CultureInfo.InvariantCulture, out var port)) portSource.TrySetResult(port);
            };
            p.ErrorDataReceived += (_, _) => { };
            // Both streams have to be drained, or the server would block on writing once a pipe's
            // buffer is full.
            p.BeginOutputReadLine();
            p.BeginErrorReadLine();
            if (!portSource.Task.Wait(TimeSpan.FromSeconds(20)))
            {
                // The exception means that the process had already ended.
                try { p.Kill(); } catch (InvalidOperationException) { }
                why = "the server process did not report its port";
                return null;
            }
            why = "";
            return new ServerProcess(p, dir, portSource.Task.Result);
        }

        public void Dispose()
        {
            try
            {
                if (!process.HasExited)
                {
                    process.Kill();
                    // Waits for the exit, at most 5 s, because a living process may still hold
                    // files in the folder deleted below.
                    process.WaitForExit(5000);
                }
            }
            catch (InvalidOperationException) { }
            process.Dispose();
            try { Directory.Delete(dataDir, true); }
            catch (IOException) { }
            catch (UnauthorizedAccessException) { }
        }
    }
}
