/*
 * Runs a server, two well-behaved players and three sources of garbage in one process for a few
 * seconds, then checks what came through. One loop drives it all: it raises numbered player
 * events, sends random datagrams from a plain UDP socket, sends mutated messages through one
 * client and valid ones through a client whose layer damages them, and polls all four clients.
 * Console output and first-chance exceptions are captured only while the loop and the final wait
 * run. Afterwards the test checks event order, server counters, log size, heap growth and
 * unacknowledged bytes. Mutate is also used by the client's fuzz test.
 */
using System.Diagnostics;
using System.Net;
using System.Net.Sockets;
using System.Runtime.ExceptionServices;
using LiteNetLib;

namespace Kartwheel.Rooms.Tests;

/// <summary>
/// Parallel runs are turned off because the console, the exception event and the heap size belong
/// to the whole process; another test running beside this one would show up in all three.
/// </summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class FuzzCollection
{
    // Alone, so that the exceptions and the console it watches are its own.
    public const string Name = "Fuzz";
}

/// <summary>
/// A real server under a few seconds of garbage from every side while two players keep talking:
/// random and truncated datagrams from a stranger's address, damaged datagrams from a connected
/// client's own address, forged connection requests, and malformed messages of every operation.
/// </summary>
[Collection(FuzzCollection.Name)]
public sealed class FuzzTests(Xunit.Abstractions.ITestOutputHelper output)
{
    static readonly TimeSpan FuzzFor = TimeSpan.FromSeconds(2.5);
    /// <summary>
    /// Picks the players' numbered events out of everything else a client hears in the room.
    /// </summary>
    const int EventCode = 50;

    [Fact]
    public void Fuzzing_loses_none_of_the_players_events_and_the_server_stays_bounded_and_quiet()
    {
        var console = new StringWriter();
        var (stdout, stderr) = (Console.Out, Console.Error);
        var thrown = new List<string>();
        // Called for each exception when it is thrown, before any catch, so those that are caught
        // and swallowed count as well. It runs on the throwing thread, hence the lock. Only stacks
        // that pass through the transport or the room server are kept.
        void OnThrown(object? sender, FirstChanceExceptionEventArgs e)
        {
            var where = new StackTrace(1, false).ToString();
            if (where.Contains("LiteNetLib", StringComparison.Ordinal) || where.Contains("Kartwheel.Rooms.RoomServer", StringComparison.Ordinal))
                lock (thrown) thrown.Add($"{e.Exception.GetType().Name}: {e.Exception.Message} @ {where}");
        }

        using var f = new RoomsFixture(o =>
        {
            // The fuzzers should get to say a lot before they are sent away.
            o.MalformedMessagesBeforeKick = int.MaxValue;
            // The sending loop sleeps at least 1 ms a pass and sends 20 messages from a fuzzing
            // client, so at most about 20,000 a second. A limit of 100,000 keeps the rate check
            // out of the way, and the messages get as far as being parsed.
            o.MessagesPerSecond = 100_000;
            o.MessageBurst = 100_000;
            o.BytesPerSecond = 64 * 1024 * 1024;
            o.TrafficSummaryIntervalMs = 500;
        });
        var ana = f.InRoom("Ana", "R", create: true);
        var bob = f.InRoom("Bob", "R");
        var inRoom = f.InRoom("Fuzz", "R");
        // The layer stays harmless until Mangle is set, so this client can join normally first.
        var mangled = f.InRoom("Mangle", "R", layer: new MisbehavingLayer(3));
        var view = ana.Client.AllocateViewId();
        ana.Client.Instantiate(new[] { view }, "Karts/Red", default, System.Numerics.Quaternion.Identity, 0, null);
        var samples = RobustnessTests.ValidMessages(inRoom.Actor, view);
        // Lines logged during setup are skipped later by this count.
        var logBefore = f.ServerLog.Count;
        using var stranger = new UdpClient(new IPEndPoint(IPAddress.Loopback, 0));
        var server = new IPEndPoint(IPAddress.Loopback, f.Port);
        // A fixed seed repeats the same sequence of random values, though timing still decides how
        // many of them are used.
        var random = new Random(2024);

        GC.Collect();
        GC.WaitForPendingFinalizers();
        var memoryBefore = GC.GetTotalMemory(true);
        Console.SetOut(console);
        Console.SetError(console);
        AppDomain.CurrentDomain.FirstChanceException += OnThrown;
        int anaSent = 0, bobSent = 0, datagrams = 0, messages = 0;
        try
        {
            mangled.Layer!.Mangle = true;
            var sw = Stopwatch.StartNew();
            var nextEvent = TimeSpan.Zero;
            while (sw.Elapsed < FuzzFor)
            {
                // The players: an event each every 10 ms, well within their rate.
                if (sw.Elapsed >= nextEvent)
                {
                    // The content is the count before the increment, so each player sends 0, 1, 2
                    // and so on, and the counter ends as the number sent.
                    ana.Client.RaiseEvent(EventCode, anaSent++);
                    bob.Client.RaiseEvent(EventCode, bobSent++);
                    // The schedule moves on by 10 ms from the last due time, not from now, so a
                    // slow pass is made up by the next ones. In 2.5 s that gives about 250 events
                    // from each player.
                    nextEvent += TimeSpan.FromMilliseconds(10);
                }
                for (var i = 0; i < 40; i++, datagrams++)
                {
                    var d = new byte[random.Next(0, 160)];
                    random.NextBytes(d);
                    // Keeps the top three bits and puts a kind from 0 to 23 in the low five: 0xFF
                    // with a draw of 5 becomes 0xE5. Wholly random bytes would often carry a
                    // higher kind.
                    if (d.Length > 0) d[0] = (byte)((d[0] & 0xE0) | random.Next(24));
                    // Now and then a connection request, truncated or with a damaged handshake.
                    if (d.Length > 18 && i % 8 == 0)
                    {
                        d[0] = MisbehavingLayer.ConnectRequestKind;
                        BitConverter.GetBytes(13).CopyTo(d, 1);
                        d[17] = 16;
                    }
                    stranger.Send(d, d.Length, server);
                }
                for (var i = 0; i < 20; i++, messages++)
                {
                    var m = Mutate(samples[random.Next(samples.Count)], random);
                    inRoom.Client.SendRaw(m, random.Next(3) == 0 ? DeliveryMethod.Unreliable : DeliveryMethod.ReliableOrdered);
                    // These messages are valid when handed over; the damage happens below, in the
                    // layer. This client may lose its connection on the way, so it is asked first.
                    if (mangled.Client.IsConnected) mangled.Client.SendRaw(samples[random.Next(samples.Count)]);
                }
                // The fixture's Until is not running during the loop, so the clients have to be
                // polled here or they would hear nothing.
                foreach (var c in new[] { ana, bob, inRoom, mangled }) c.Client.Poll();
                Thread.Sleep(1);
            }
            // Both players hear every event of the other, in order.
            f.Until(() => Count(ana) == bobSent && Count(bob) == anaSent, "every event of the players arrives");
        }
        finally
        {
            AppDomain.CurrentDomain.FirstChanceException -= OnThrown;
            Console.SetOut(stdout);
            Console.SetError(stderr);
        }
        // Equality with the full range rules out loss, repetition and reordering together.
        Assert.Equal(Enumerable.Range(0, bobSent), Received(ana));
        Assert.Equal(Enumerable.Range(0, anaSent), Received(bob));
        Assert.Null(ana.Heard.Cause);
        Assert.Null(bob.Heard.Cause);

        // Only a lower bound, since a mutated message can by chance still be valid.
        Assert.True(f.Server.MalformedMessages > 100, $"{f.Server.MalformedMessages} malformed messages counted");
        Assert.True(f.Server.DroppedDatagrams > 100, $"{f.Server.DroppedDatagrams} datagrams dropped");
        Assert.True(thrown.Count == 0, string.Join("\n####\n", thrown.Distinct().Take(3)));
        Assert.Equal("", console.ToString());
        // Counted and summarised: a handful of lines, not one a datagram. (The fuzzers' room
        // changes that went through are logged as for anyone.)
        List<string> log;
        // The lines are copied under the lock, so the checks below work on a list that no longer
        // changes.
        lock (f.ServerLog)
            log = f.ServerLog.Skip(logBefore).Where(l => !l.Contains("room \"", StringComparison.Ordinal) && !l.StartsWith("Room \"", StringComparison.Ordinal)).ToList();
        Assert.True(log.Count is >= 1 and <= 40, string.Join("\n", log.GroupBy(l => l.Length > 40 ? l[..40] : l).OrderByDescending(g => g.Count()).Take(12).Select(g => $"{g.Count()} {g.Key}")));
        Assert.Contains(log, l => l.StartsWith("Dropped in the last", StringComparison.Ordinal) && l.Contains("malformed messages", StringComparison.Ordinal));

        GC.Collect();
        GC.WaitForPendingFinalizers();
        // Measured like the baseline, after a forced collection, so mostly live objects count. The
        // heap is shared, so what the clients recorded is included.
        var grown = GC.GetTotalMemory(true) - memoryBefore;
        output.WriteLine($"{datagrams:N0} datagrams, {messages:N0} malformed messages, {anaSent + bobSent:N0} player events; heap grew {grown:N0} bytes");
        foreach (var line in log) output.WriteLine(line);
        Assert.True(grown < 32 * 1024 * 1024, $"the heap grew by {grown:N0} bytes over {datagrams:N0} datagrams and {messages:N0} messages");
        Assert.InRange(f.Server.UnacknowledgedBytes, 0, 2 * 1024 * 1024);
    }

    static int Count(TestClient c) => c.Heard.Events.Count(e => e.code == EventCode);

    static IEnumerable<int> Received(TestClient c) => c.Heard.Events.Where(e => e.code == EventCode).Select(e => (int)e.content!);

    /// <summary>
    /// Returns a damaged copy and leaves the sample untouched, because samples are drawn again and
    /// again. The sample must not be empty, as its first byte is read or replaced.
    /// </summary>
    internal static byte[] Mutate(byte[] valid, Random random)
    {
        var m = (byte[])valid.Clone();
        switch (random.Next(5))
        {
            // The upper bound is exclusive, so a message of 10 bytes is cut to between 1 and 10,
            // and 10 leaves it whole.
            case 0: return m[..random.Next(1, m.Length + 1)];                                   // cut short
            case 1: m[random.Next(m.Length)] = (byte)random.Next(256); return m;                 // one byte changed
            case 2: return m.Concat(new byte[random.Next(1, 40)]).ToArray();                     // trailing junk
            case 3: m[0] = (byte)random.Next(256); return m;                                     // another operation
            default:
                var noise = new byte[random.Next(1, 100)];
                random.NextBytes(noise);
                // With the operation byte kept, the noise reaches that operation's own reader
                // instead of being dropped as unknown.
                noise[0] = valid[0];
                return noise;
        }
    }
}
