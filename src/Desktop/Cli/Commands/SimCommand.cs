/*
 * Reads the options of a simulated race and takes one of three paths. With the worker option, Work
 * reads seeds line by line and answers each with one JSON line until the input ends. With --seeds,
 * Run builds the argument list for such workers and leaves the rest to SimBatch. Otherwise it runs
 * a single race and prints a table or indented JSON. The single race and the workers go through
 * the same RaceSimulation.Run and Json.
 */
using System.Globalization;
using System.Text.Json;
using Kartwheel.Game.Core;
using Kartwheel.Game.Race;
using Kartwheel.Platform.Diagnostics;
using Kartwheel.Platform.Storage;

namespace Kartwheel.Desktop.Cli.Commands;

/// <summary>"kartwheel sim": a headless race of computer drivers.</summary>
public sealed class SimCommand : ICliCommand
{
    public string Name => "sim";
    public string Summary => "Run a headless race of computer drivers and print the finishers and timings.";

    public IReadOnlyList<OptionSpec> Options { get; } = new[]
    {
        new OptionSpec("--track", "NAME", "the track to race on (required)"),
        new OptionSpec("--karts", "N", "karts in the race (default 8)"),
        new OptionSpec("--laps", "N", "laps (default: the track's own)"),
        new OptionSpec("--seed", "N", "random seed (default 1)"),
        new OptionSpec("--limit", "SECONDS", "race time after which karts still racing count as not finished (default 600)"),
        new OptionSpec("--difficulty", "LEVEL", "the computer drivers' level: easy, normal or hard (default normal)"),
        new OptionSpec("--no-items", null, "item boxes give nothing (to compare races with and without items)"),
        new OptionSpec("--json", null, "print one JSON object instead of a table"),
        new OptionSpec("--seeds", "A-B", "one race for each seed from A to B: a JSON line per race, then a summary line"),
        new OptionSpec("--jobs", "N", "with --seeds: worker processes racing side by side (default: the processor count)"),
        new OptionSpec(WorkerOption, null, "race the seeds read from standard input, one JSON line each (what --jobs starts)"),
    };

    const string WorkerOption = "--worker";

    /// <summary>Where the results go; the console unless a test says otherwise.</summary>
    public TextWriter? Output { get; set; }

    public int Run(CliArgs args)
    {
        const string cmd = "kartwheel sim";
        var track = args.RequireString("--track", cmd);
        var karts = args.GetInt("--karts", cmd, 1, 64) ?? 8;
        var laps = args.GetInt("--laps", cmd, 1, 99);
        var seed = args.GetInt("--seed", cmd) ?? 1;
        var limit = args.GetInt("--limit", cmd, 1, 86_400) ?? (int)RaceSimulation.DefaultTimeLimit;
        // The raw text is kept besides the parsed value: it is passed on to the workers as typed,
        // and only when the option was given.
        var level = args.GetString("--difficulty");
        var difficulty = args.GetDifficulty("--difficulty", cmd) ?? Difficulty.Normal;
        var json = args.Has("--json");
        var items = !args.Has("--no-items");
        var output = Output ?? Console.Out;
        // Worker mode is decided before --seeds and --jobs are looked at; its seeds come from
        // standard input, so --seed has no effect here.
        if (args.Has(WorkerOption)) return Worker(track, karts, laps, limit, items, difficulty, Console.In, output);
        var seeds = args.GetString("--seeds");
        var jobs = args.GetInt("--jobs", cmd, 1, 1024);
        if (seeds != null)
        {
            if (args.Has("--seed")) throw new CliException($"{cmd}: --seed and --seeds do not go together");
            var (first, last) = SimBatch.ParseSeeds(seeds);
            // What is the same for each race goes on the command line once; the seeds follow over
            // standard input. Laps, items and difficulty are added only if given, so the worker
            // falls back on the same defaults.
            var workerArgs = new List<string> { "sim", WorkerOption, "--track", track, "--karts", Text(karts), "--limit", Text(limit) };
            if (laps != null) workerArgs.AddRange(new[] { "--laps", Text(laps.Value) });
            if (!items) workerArgs.Add("--no-items");
            if (level != null) workerArgs.AddRange(new[] { "--difficulty", level });
            // The workers are separate processes and would not know of this override unless it is
            // passed on.
            if (AppPaths.DataDirOverride is { } dir) workerArgs.AddRange(new[] { "--data-dir", dir });
            return new SimBatch(first, last, jobs ?? Environment.ProcessorCount, workerArgs, output, Console.Error).Run();
        }
        if (jobs != null) throw new CliException($"{cmd}: --jobs goes with --seeds");

        // The race's own log lines would mix with the results.
        var console = Log.ConsoleEnabled;
        Log.ConsoleEnabled = false;
        RaceSimulationResult result;
        try
        {
            result = RaceSimulation.Run(track, karts, laps, seed, limit, items, difficulty);
            Log.Info(string.Create(CultureInfo.InvariantCulture,
                $"sim: {result.track} ({result.trackFile}), {result.karts} karts, {result.laps} laps, seed {result.seed}, {result.difficulty}: {result.finishers.Count} finished in {result.raceSeconds:0.0} s of racing"));
        }
        catch (ArgumentException e)
        {
            // An argument the simulation rejects becomes a command-line error; other exceptions
            // pass through. Either way the finally block restores console logging first.
            throw new CliException($"{cmd}: {Message(e)}");
        }
        finally { Log.ConsoleEnabled = console; }

        if (json) WriteJson(output, result);
        else WriteTable(output, result);
        // The results are printed in both cases; the exit code lets a calling script see that
        // AllFinished was false.
        return result.AllFinished ? 0 : 1;
    }

    static string Text(int n) => n.ToString(CultureInfo.InvariantCulture);

    /// <summary>Races each seed read from <paramref name="input"/> (one a line) and answers with one JSON line, until the input ends.</summary>
    static int Worker(string track, int karts, int? laps, int limit, bool items, Difficulty difficulty, TextReader input, TextWriter output)
    {
        // Switched off and not restored: SimBatch takes each line of a worker's standard output as
        // the answer to a seed, so a log line there would be read as a result.
        Log.ConsoleEnabled = false;
        return Work(track, karts, laps, limit, items, difficulty, input, output);
    }

    static int Work(string track, int karts, int? laps, int limit, bool items, Difficulty difficulty, TextReader input, TextWriter output)
    {
        // Ends when SimBatch closes the pipe and ReadLine returns null; the seeds are raced one
        // after another.
        while (input.ReadLine() is { } line)
        {
            if (!int.TryParse(line, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out var seed))
            {
                // A bad line still gets an answer, because SimBatch sends a worker its next seed
                // only after reading one.
                output.WriteLine(JsonSerializer.Serialize(new Dictionary<string, string> { [SimBatch.ErrorField] = $"not a seed: \"{line}\"" }));
                output.Flush();
                continue;
            }
            string answer;
            try
            {
                answer = Json(RaceSimulation.Run(track, karts, laps, seed, limit, items, difficulty), indented: false);
            }
            catch (ArgumentException e)
            {
                // A rejected argument is answered under the error field, which SimBatch turns into
                // the batch's failure. Another kind of exception leaves the loop without an
                // answer, and SimBatch then reports that the worker stopped.
                answer = JsonSerializer.Serialize(new Dictionary<string, string> { [SimBatch.ErrorField] = Message(e) });
            }
            output.WriteLine(answer);
            // Each answer must leave at once: held in a buffer, it would keep SimBatch waiting for
            // the race and this loop waiting for the next seed.
            output.Flush();
        }
        return 0;
    }

    // The argument's own message without the parameter name the runtime appends.
    static string Message(ArgumentException e)
    {
        var m = e.Message;
        // The runtime's message for a named parameter looks like "No such track (Parameter
        // 'track')"; the cut leaves "No such track". Without that suffix the text is returned
        // whole.
        var cut = m.IndexOf(" (Parameter '", StringComparison.Ordinal);
        return cut >= 0 ? m[..cut] : m;
    }

    static void WriteTable(TextWriter o, RaceSimulationResult r)
    {
        // Invariant culture keeps the decimal point a point, whatever the system's language.
        var inv = CultureInfo.InvariantCulture;
        o.WriteLine(string.Create(inv, $"{r.track}: {r.laps} lap{(r.laps == 1 ? "" : "s")}, {r.karts} kart{(r.karts == 1 ? "" : "s")}, seed {r.seed}, {r.difficulty.ToString().ToLowerInvariant()}{(r.items ? "" : ", no items")}"));
        o.WriteLine("  track file: " + r.trackFile);
        foreach (var f in r.finishers)
            o.WriteLine(string.Create(inv, $"  {f.place,3}  {f.driver,-12} {Clock(f.raceTime),10}  {f.laps} laps  {Crashes(f.crashes)}  {Items(f)}  {f.offRoadSeconds:0.0} s off road{(f.isPlayer ? "  (player)" : "")}"));
        // Karts that did not finish have no place or time to show, so a dash and words fill those
        // columns; their lap count shows how far they got.
        foreach (var f in r.notFinished)
            o.WriteLine(string.Create(inv, $"    -  {f.driver,-12} {"not finished",10}  {f.laps} laps  {Crashes(f.crashes)}  {Items(f)}  {f.offRoadSeconds:0.0} s off road{(f.isPlayer ? "  (player)" : "")}"));
        o.WriteLine(string.Create(inv, $"{r.overtakes} overtake{(r.overtakes == 1 ? "" : "s")} after the first {RaceSimulation.OvertakesFrom:0} s"));
        o.WriteLine(string.Create(inv, $"{r.raceSeconds:0.0} s of racing simulated in {r.wallSeconds:0.00} s ({r.Speed:0}x real time; setup {r.setupSeconds:0.00} s)"));
    }

    static string Crashes(int n) => n == 1 ? "1 crash" : $"{n} crashes";

    static string Items(RaceFinisher f) => string.Create(CultureInfo.InvariantCulture, $"items {f.itemsTaken} taken, {f.itemsUsed} used, {f.hitsTaken} hit{(f.hitsTaken == 1 ? "" : "s")} taken");

    static string Clock(double seconds)
    {
        // Whole minutes are cut off, not rounded, and the rest is shown as seconds: 3725.5 gives
        // 62 minutes and 5.5 seconds, printed as 62:05.50. Hours are not split off.
        var minutes = (int)(seconds / 60);
        return string.Create(CultureInfo.InvariantCulture, $"{minutes}:{seconds - minutes * 60:00.00}");
    }

    static void WriteJson(TextWriter o, RaceSimulationResult r) => o.WriteLine(Json(r, indented: true));

    /// <summary>
    /// Indented for people, on one line for the batch, where a line break would split one answer
    /// into several. SimBatch.Summarise reads finishers, notFinished, driver and raceTime by name,
    /// so renaming one here means renaming it there.
    /// </summary>
    static string Json(RaceSimulationResult r, bool indented)
    {
        using var stream = new MemoryStream();
        // The writer is disposed before ToArray, since disposal flushes what it still buffers into
        // the stream.
        using (var w = new Utf8JsonWriter(stream, new JsonWriterOptions { Indented = indented }))
        {
            w.WriteStartObject();
            w.WriteString("track", r.track);
            w.WriteString("trackFile", r.trackFile);
            w.WriteNumber("laps", r.laps);
            w.WriteNumber("karts", r.karts);
            w.WriteNumber("seed", r.seed);
            w.WriteString("difficulty", r.difficulty.ToString().ToLowerInvariant());
            w.WriteBoolean("items", r.items);
            w.WriteNumber("raceSeconds", Math.Round(r.raceSeconds, 3));
            w.WriteNumber("wallSeconds", Math.Round(r.wallSeconds, 3));
            w.WriteNumber("overtakes", r.overtakes);
            w.WriteStartArray("finishers");
            foreach (var f in r.finishers)
            {
                w.WriteStartObject();
                w.WriteNumber("place", f.place);
                w.WriteString("driver", f.driver);
                w.WriteNumber("raceTime", Math.Round(f.raceTime, 3));
                w.WriteNumber("crashes", f.crashes);
                w.WriteNumber("offRoadSeconds", Math.Round(f.offRoadSeconds, 2));
                w.WriteNumber("itemsTaken", f.itemsTaken);
                w.WriteNumber("itemsUsed", f.itemsUsed);
                w.WriteNumber("hitsTaken", f.hitsTaken);
                w.WriteEndObject();
            }
            w.WriteEndArray();
            w.WriteStartArray("notFinished");
            // These entries carry laps but no place or raceTime, so code reading the JSON must not
            // ask for those two here.
            foreach (var f in r.notFinished)
            {
                w.WriteStartObject();
                w.WriteString("driver", f.driver);
                w.WriteNumber("laps", f.laps);
                w.WriteNumber("crashes", f.crashes);
                w.WriteNumber("offRoadSeconds", Math.Round(f.offRoadSeconds, 2));
                w.WriteNumber("itemsTaken", f.itemsTaken);
                w.WriteNumber("itemsUsed", f.itemsUsed);
                w.WriteNumber("hitsTaken", f.hitsTaken);
                w.WriteEndObject();
            }
            w.WriteEndArray();
            w.WriteEndObject();
        }
        return System.Text.Encoding.UTF8.GetString(stream.ToArray());
    }
}
