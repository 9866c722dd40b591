/*
 * Runs a networked race in child processes and turns their output into traffic, allocation and
 * replica-error figures. Run starts the server, learns its port from its log, starts the bots
 * against it and collects one JSON result from each as it exits. Replicas then reads the trace
 * files the bots were told to write, and At interpolates an owner's track at the time each replica
 * sample asks for. All files live in one temporary directory, which must outlast Replicas and is
 * deleted together with the child processes in the finally block.
 */
using System.Diagnostics;
using System.Globalization;
using System.Numerics;
using System.Text.Json;
using System.Text.RegularExpressions;

namespace Kartwheel.Desktop.Bench;

/// <summary>
/// An online race of real processes on 127.0.0.1: "kartwheel server" and four "kartwheel bot"
/// players racing one lap, each writing every kart's position each frame. Reports the traffic
/// per player and how far the replicas stray from where their owners had them at the same moment
/// (the lag) and after the best fixed delay (what is left: the jumps of the interpolation).
/// </summary>
public static class OnlineBench
{
    /// <summary>
    /// Also the number of driver names used and of trace files read back, so raising it needs more
    /// names in Run.
    /// </summary>
    const int Bots = 4;

    public static void Run(TextWriter output)
    {
        output.WriteLine("online race: server and 4 bot processes on 127.0.0.1, one lap of Frostbite Pass, 20 updates a second");
        var dir = Path.Combine(Path.GetTempPath(), "kartwheel-online-bench-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(dir);
        var processes = new List<Process>();
        try
        {
            // Port 0 asks the system for a free port, so the real number has to come from the
            // server's log.
            var server = Start(dir, "server", "server", "--port", "0");
            processes.Add(server);
            // Must return before the background read below begins, because both consume the same
            // output stream.
            var port = WaitForPort(server);
            // Keep its pipe drained, so its log never stalls it.
            _ = server.StandardOutput.ReadToEndAsync();
            var drivers = new[] { "Nova", "Bolt", "Maple", "Zuzu" };
            var bots = new List<Process>();
            // All bots are started before any is waited for, since they have to race each other at
            // the same time.
            for (var i = 0; i < Bots; i++)
            {
                var bot = Start(dir, "bot" + i, "bot", "--server", "127.0.0.1:" + port, "--room", "BENCH", "--driver", drivers[i], "--track", "ice",
                    "--laps", "1", "--json", "--limit", "300", "--trace", Path.Combine(dir, $"trace{i}.csv"));
                bots.Add(bot);
                processes.Add(bot);
            }
            var results = new List<JsonElement>();
            foreach (var bot in bots)
            {
                // Output is read to its end before the wait: a bot blocked on a full pipe would
                // never exit.
                var stdout = bot.StandardOutput.ReadToEnd();
                bot.WaitForExit();
                if (bot.ExitCode != 0)
                {
                    output.WriteLine("  a bot did not finish: " + bot.StandardError.ReadToEnd().Trim());
                    return;
                }
                // Clone gives an element that can outlive the JsonDocument it was parsed from.
                results.Add(JsonDocument.Parse(stdout.Trim()).RootElement.Clone());
            }
            var sent = results.Average(r => r.GetProperty("bytesSentPerSecond").GetDouble());
            var received = results.Average(r => r.GetProperty("bytesReceivedPerSecond").GetDouble());
            BenchRunner.Row(output, "bytes sent per second per player", sent, "B/s");
            BenchRunner.Row(output, "bytes received per second per player", received, "B/s");
            BenchRunner.Row(output, "bytes allocated per race frame (main thread)", results.Average(r => r.GetProperty("allocatedBytesPerFrame").GetDouble()), "B/frame");
            Replicas(output, dir);
        }
        finally
        {
            // Runs on success, on the early return and on exceptions alike. The server is still
            // running at this point and is ended here, with any process it started.
            foreach (var p in processes)
            {
                try { if (!p.HasExited) p.Kill(true); }
                catch (InvalidOperationException) { }
                p.Dispose();
            }
            try { Directory.Delete(dir, true); }
            catch (IOException) { }
        }
    }

    static Process Start(string dir, string name, params string[] args)
    {
        var psi = Hosting.SelfProcess.StartInfo(args);
        // Each process gets a data directory of its own under the temporary one, so they do not
        // write over each other's data.
        psi.ArgumentList.Add("--data-dir");
        psi.ArgumentList.Add(Path.Combine(dir, name));
        return Process.Start(psi)!;
    }

    static string WaitForPort(Process server)
    {
        // Blocks until a line names the port. A null line means the server closed its output
        // without naming one, and that ends in the exception.
        while (server.StandardOutput.ReadLine() is { } line)
        {
            var m = Regex.Match(line, @"listening on 127\.0\.0\.1:(\d+)");
            if (m.Success) return m.Groups[1].Value;
        }
        throw new InvalidOperationException("the room server did not start");
    }

    /// <summary>Each replica sample against its owner's own record of the same kart.</summary>
    static void Replicas(TextWriter output, string dir)
    {
        // Owner samples are grouped by actor in file order, and At searches them by time, so each
        // trace has to list its rows in ascending time.
        var owners = new Dictionary<int, List<(long t, Vector3 p)>>();
        var replicas = new List<(long t, int actor, Vector3 p)>();
        for (var i = 0; i < Bots; i++)
        {
            foreach (var line in File.ReadLines(Path.Combine(dir, $"trace{i}.csv")).Skip(1))
            {
                var f = line.Split(',');
                var t = long.Parse(f[0], CultureInfo.InvariantCulture);
                var actor = int.Parse(f[1], CultureInfo.InvariantCulture);
                var p = new Vector3(float.Parse(f[3], CultureInfo.InvariantCulture), float.Parse(f[4], CultureInfo.InvariantCulture), float.Parse(f[5], CultureInfo.InvariantCulture));
                // A 1 in the third column marks a kart recorded by its owner; every other row is a
                // replica as another player saw it.
                if (f[2] == "1")
                {
                    if (!owners.TryGetValue(actor, out var list)) owners[actor] = list = new();
                    list.Add((t, p));
                }
                else replicas.Add((t, actor, p));
            }
        }
        (double max, double p99, int n) Errors(long delayMicros)
        {
            var errors = new List<double>(replicas.Count);
            foreach (var (t, actor, p) in replicas)
            {
                // A replica shown late is compared with an earlier owner position: with a delay of
                // 100,000, a sample at 1,000,000 us is held against the owner at 900,000 us.
                // Samples with no owner record around that time are left out.
                if (!owners.TryGetValue(actor, out var own) || !At(own, t - delayMicros, out var q)) continue;
                errors.Add(Vector3.Distance(p, q));
            }
            // The zero count tells the caller that the zero errors are not a perfect match.
            if (errors.Count == 0) return (0, 0, 0);
            errors.Sort();
            // The index stays in range for any count above zero: 1,000 errors give index 990, a
            // single one gives 0.
            return (errors[^1], errors[(int)(errors.Count * 0.99)], errors.Count);
        }
        var now = Errors(0);
        BenchRunner.Row(output, $"replica error at the same moment, largest ({now.n} samples)", now.max, "units");
        BenchRunner.Row(output, "replica error at the same moment, 99th percentile", now.p99, "units");
        var best = (delay: 0L, e: now);
        // Tries 5 to 400 ms in 5 ms steps. Only a strictly smaller 99th percentile replaces the
        // best, so the shortest delay wins a tie and 0 remains if nothing improves on it.
        for (long d = 5_000; d <= 400_000; d += 5_000)
        {
            var e = Errors(d);
            if (e.n > 0 && e.p99 < best.e.p99) best = (d, e);
        }
        BenchRunner.Row(output, "display delay of the replicas (best fit)", best.delay / 1000.0, "ms");
        BenchRunner.Row(output, "replica error after that delay, largest (jumps)", best.e.max, "units");
        BenchRunner.Row(output, "replica error after that delay, 99th percentile", best.e.p99, "units");
    }

    /// <summary>The owner's position at a moment, between the two frames around it.</summary>
    static bool At(List<(long t, Vector3 p)> own, long t, out Vector3 p)
    {
        p = default;
        // Times outside the record are refused, not extrapolated.
        if (own.Count < 2 || t < own[0].t || t > own[^1].t) return false;
        int lo = 0, hi = own.Count - 1;
        // Throughout the search own[lo] is at or before t and own[hi] is at or after it; it stops
        // when the two are neighbours.
        while (hi - lo > 1)
        {
            var mid = (lo + hi) / 2;
            if (own[mid].t <= t) lo = mid;
            else hi = mid;
        }
        var a = own[lo];
        var b = own[hi];
        // Two samples with the same time would divide by zero, so the first is taken. Otherwise, t
        // = 5,000 between 1,000 and 17,000 gives k = 0.25.
        var k = b.t == a.t ? 0f : (float)(t - a.t) / (b.t - a.t);
        p = Vector3.Lerp(a.p, b.p, k);
        return true;
    }
}
