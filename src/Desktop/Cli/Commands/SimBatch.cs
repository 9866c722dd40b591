/*
 * Fans a range of seeds out to worker processes and gathers their answers in order. Run starts the
 * pool and gives each worker one seed; from then on the answers drive the work: Arrived stores a
 * line, prints whatever is now ready and calls Feed for that worker's next seed. The output
 * handlers run on other threads, so the state they share is guarded by one gate, while Run waits
 * on a countdown of workers whose output has ended. Summarise then reads the stored lines back as
 * JSON.
 */
using System.Diagnostics;
using System.Globalization;
using System.Reflection;
using System.Text.Json;

namespace Kartwheel.Desktop.Cli.Commands;

/// <summary>
/// "sim --seeds A-B": one race per seed, spread over worker processes that each run several
/// races in turn (a worker reads seeds on its standard input and answers each with one JSON
/// line). The races come out in seed order, one JSON line each, then a summary line.
/// </summary>
sealed class SimBatch
{
    const string Cmd = "kartwheel sim";

    /// <summary>A race line on the worker's side when a race could not be run at all.</summary>
    internal const string ErrorField = "error";

    const string PgoVariable = "DOTNET_TieredPGO";

    readonly int first, last, jobs;
    readonly IReadOnlyList<string> workerArgs;
    readonly TextWriter output;
    readonly TextWriter errors;

    public SimBatch(int first, int last, int jobs, IReadOnlyList<string> workerArgs, TextWriter output, TextWriter errors)
    {
        this.first = first;
        this.last = last;
        this.jobs = jobs;
        this.workerArgs = workerArgs;
        this.output = output;
        this.errors = errors;
    }

    /// <summary>"A-B" (A up to B) or a single seed.</summary>
    public static (int first, int last) ParseSeeds(string text)
    {
        // The search starts at index 1 so that a leading minus counts as a sign: "-5-10" splits at
        // index 2 into -5 and 10, and "-5--1" into -5 and -1. With no dash found, as in "7", both
        // ends are the same seed.
        var dash = text.IndexOf('-', 1);
        var a = dash < 0 ? text : text[..dash];
        var b = dash < 0 ? text : text[(dash + 1)..];
        if (!int.TryParse(a, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out var first)
            || !int.TryParse(b, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out var last))
            throw new CliException($"{Cmd}: --seeds must be a range like 1-100, not \"{text}\"");
        if (last < first) throw new CliException($"{Cmd}: --seeds {text}: the range ends before it starts");
        // The difference is one less than the number of races, so 1-100000 (99999) passes and
        // 0-100000 does not. The cast to long matters for wide ranges: from -2000000000 to
        // 2000000000 the difference does not fit an int.
        if ((long)last - first >= 100_000) throw new CliException($"{Cmd}: --seeds {text}: at most 100000 races at a time");
        return (first, last);
    }

    /// <summary>
    /// One process of the pool. seed is the race it still owes an answer for, null when nothing is
    /// outstanding; done is set at its end of output, so the countdown is signalled once for it.
    /// </summary>
    sealed class Worker
    {
        public required Process process;
        public int? seed;
        public bool done;
    }

    public int Run()
    {
        var count = last - first + 1;
        var workers = Math.Min(jobs, count);
        var clock = Stopwatch.StartNew();
        var lines = new string?[count];
        var gate = new object();
        var next = first;
        var printed = 0;
        string? failure = null;
        var failureExit = 1;
        var pool = new List<Worker>(workers);
        using var finished = new CountdownEvent(workers);

        // Hands a worker its next seed, or closes its input when the seeds are used up.
        void Feed(Worker w)
        {
            try
            {
                // A recorded failure also stops the handing out: each worker finishes the race it
                // has, then its input is closed. Callers hold the gate, since next and failure are
                // shared.
                if (failure == null && next <= last)
                {
                    w.seed = next++;
                    w.process.StandardInput.WriteLine(w.seed.Value.ToString(CultureInfo.InvariantCulture));
                    w.process.StandardInput.Flush();
                }
                else
                {
                    w.seed = null;
                    w.process.StandardInput.Close();
                }
            }
            catch (IOException)
            {
                // The worker is gone; its end of output says so.
            }
        }

        void Arrived(Worker w, string? line)
        {
            lock (gate)
            {
                if (w.done) return;
                // A null line marks the end of the worker's output. That is expected once its
                // input was closed (seed is null); with a seed still open, that race went
                // unanswered and the batch fails.
                if (line == null)
                {
                    w.done = true;
                    if (w.seed != null && failure == null)
                        failure = $"{Cmd}: the worker racing seed {w.seed} stopped before it answered";
                    finished.Signal();
                    return;
                }
                if (w.seed == null) return;
                var seed = w.seed.Value;
                if (TryError(line, out var message))
                {
                    failure ??= $"{Cmd}: {message}";
                    failureExit = CommandLine.ExitBadArguments;
                }
                else
                {
                    // Answers can come in any order, so each waits in its slot: with seeds 5-8, an
                    // answer for 7 goes to slot 2 and is printed after those for 5 and 6.
                    lines[seed - first] = line;
                    while (printed < count && lines[printed] != null)
                    {
                        output.WriteLine(lines[printed]);
                        printed++;
                    }
                }
                Feed(w);
            }
        }

        try
        {
            for (var i = 0; i < workers; i++)
            {
                var w = new Worker { process = Start() };
                pool.Add(w);
                w.process.OutputDataReceived += (_, e) => Arrived(w, e.Data);
                w.process.ErrorDataReceived += (_, e) => { if (e.Data != null) lock (gate) errors.WriteLine(e.Data); };
                w.process.BeginOutputReadLine();
                w.process.BeginErrorReadLine();
            }
            // The first seeds go out under the gate because a quick worker may answer, on another
            // thread, while the loop is still feeding the rest.
            lock (gate) foreach (var w in pool) Feed(w);
            finished.Wait();
            // WaitForExit without a timeout also waits for the redirected streams to be read to
            // the end, so the workers' last error lines are passed on before the method continues.
            foreach (var w in pool) w.process.WaitForExit();
        }
        finally
        {
            foreach (var w in pool)
            {
                // After a normal run the workers have exited already; Kill is for an exception
                // that left the try early, when started workers would otherwise go on running.
                if (!w.process.HasExited) try { w.process.Kill(); } catch (InvalidOperationException) { }
                w.process.Dispose();
            }
        }
        clock.Stop();
        output.Flush();

        if (failure != null)
        {
            errors.WriteLine(failure);
            return failureExit;
        }
        var summary = Summarise(lines, clock.Elapsed.TotalSeconds, workers, out var allFinished);
        output.WriteLine(summary);
        output.Flush();
        return allFinished ? 0 : 1;
    }

    Process Start()
    {
        var info = Hosting.SelfProcess.StartInfo(workerArgs);
        info.RedirectStandardInput = true;
        // A worker runs many races: there the profile-guided tier pays for itself (measured about
        // 1.5x more races a minute), while a single race is faster without it (the game's default).
        if (Environment.GetEnvironmentVariable(PgoVariable) == null) info.Environment[PgoVariable] = "1";
        return Process.Start(info) ?? throw new InvalidOperationException($"cannot start {info.FileName}");
    }

    /// <summary>
    /// Tells a race from a failed one: an object with an error field, or text that is not JSON,
    /// gives true and a message for the user; a race line gives false.
    /// </summary>
    static bool TryError(string line, out string message)
    {
        message = "";
        try
        {
            using var doc = JsonDocument.Parse(line);
            if (doc.RootElement.ValueKind == JsonValueKind.Object && doc.RootElement.TryGetProperty(ErrorField, out var e))
            {
                message = e.GetString() ?? "the race could not be run";
                return true;
            }
            return false;
        }
        catch (JsonException)
        {
            message = $"a worker answered with something other than a race: {line}";
            return true;
        }
    }

    sealed class DriverTally
    {
        /// <summary>
        /// races counts finished and unfinished starts alike, while times holds finishers only, so
        /// the median leaves out races a driver did not complete.
        /// </summary>
        public int races, finished;
        public readonly List<double> times = new();
    }

    /// <summary>The summary line: races, finish rate, races per second and each driver's median race time.</summary>
    string Summarise(string?[] lines, double wallSeconds, int workers, out bool allFinished)
    {
        var drivers = new SortedDictionary<string, DriverTally>(StringComparer.Ordinal);
        int karts = 0, finishers = 0, racesAllFinished = 0;
        DriverTally Tally(string name) => drivers.TryGetValue(name, out var t) ? t : drivers[name] = new DriverTally();
        foreach (var line in lines)
        {
            using var doc = JsonDocument.Parse(line!);
            var root = doc.RootElement;
            var notFinished = root.GetProperty("notFinished");
            if (notFinished.GetArrayLength() == 0) racesAllFinished++;
            foreach (var f in root.GetProperty("finishers").EnumerateArray())
            {
                var t = Tally(f.GetProperty("driver").GetString() ?? "");
                t.races++;
                t.finished++;
                t.times.Add(f.GetProperty("raceTime").GetDouble());
                karts++;
                finishers++;
            }
            foreach (var f in notFinished.EnumerateArray())
            {
                Tally(f.GetProperty("driver").GetString() ?? "").races++;
                karts++;
            }
        }
        allFinished = racesAllFinished == lines.Length;

        using var stream = new MemoryStream();
        using (var w = new Utf8JsonWriter(stream))
        {
            w.WriteStartObject();
            w.WriteStartObject("summary");
            w.WriteNumber("races", lines.Length);
            w.WriteNumber("firstSeed", first);
            w.WriteNumber("lastSeed", last);
            w.WriteNumber("jobs", workers);
            // Counted over karts, not races: 300 finishers among 320 karts give 0.9375. The zero
            // case avoids a NaN, which a JSON number cannot hold.
            w.WriteNumber("finishRate", karts > 0 ? Math.Round((double)finishers / karts, 4) : 0);
            w.WriteNumber("racesAllFinished", racesAllFinished);
            w.WriteNumber("wallSeconds", Math.Round(wallSeconds, 3));
            w.WriteNumber("racesPerSecond", Math.Round(wallSeconds > 0 ? lines.Length / wallSeconds : 0, 3));
            w.WriteStartArray("drivers");
            foreach (var (name, t) in drivers)
            {
                w.WriteStartObject();
                w.WriteString("driver", name);
                w.WriteNumber("races", t.races);
                w.WriteNumber("finished", t.finished);
                if (t.times.Count > 0) w.WriteNumber("medianRaceTime", Math.Round(Median(t.times), 3));
                else w.WriteNull("medianRaceTime");
                w.WriteEndObject();
            }
            w.WriteEndArray();
            w.WriteEndObject();
            w.WriteEndObject();
        }
        return System.Text.Encoding.UTF8.GetString(stream.ToArray());
    }

    /// <summary>
    /// Sorts the caller's list in place and needs at least one value, which Summarise checks first.
    /// With 60, 62, 64 and 70 the two middle values give (62 + 64) / 2 = 63; with three values it
    /// is the one at index 1.
    /// </summary>
    internal static double Median(List<double> values)
    {
        values.Sort();
        var n = values.Count;
        return n % 2 == 1 ? values[n / 2] : (values[n / 2 - 1] + values[n / 2]) / 2;
    }
}
