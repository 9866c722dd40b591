/*
 * Runs one online race as a headless player and reports how it ended. Run turns the arguments into
 * OnlineBotOptions, checks the server address, mutes the console log, lets OnlineBot.Run play the
 * race, then hands the result to WriteText or WriteJson. The result goes to Output or standard
 * output, while status and failures go to standard error, so a script can read the result alone.
 * Exit code 0 means the bot finished and 1 that it did not; bad arguments leave as CliException.
 */
using System.Globalization;
using System.Text.Json;
using Kartwheel.Game.Online;
using Kartwheel.Platform.Diagnostics;

namespace Kartwheel.Desktop.Cli.Commands;

/// <summary>"kartwheel bot": a headless online player driven by the computer.</summary>
public sealed class BotCommand : ICliCommand
{
    public string Name => "bot";
    public string Summary => "Join (or create) an online room as a headless player, race it with the computer driver and print the result.";

    public IReadOnlyList<OptionSpec> Options { get; } = new[]
    {
        new OptionSpec("--server", "HOST:PORT", "the room server (default: the stored one, else a server of its own on 127.0.0.1:7777)"),
        new OptionSpec("--room", "NAME", "the room to join, or to create when there is none (required)"),
        new OptionSpec("--driver", "NAME", "drive as this driver (default: one at random)"),
        new OptionSpec("--laps", "N", "laps of the race on this player's device (default: the track's own)"),
        new OptionSpec("--track", "NAME", "the track to race when this bot starts the race (default: the first)"),
        new OptionSpec("--players", "N", "as the room's master, start once this many players are in and ready (default 4)"),
        new OptionSpec("--name", "NAME", "nickname in the room (default: Bot and the driver's name)"),
        new OptionSpec("--limit", "SECONDS", "give up when the race has not ended after this long (default 900)"),
        new OptionSpec("--trace", "FILE", "write every kart's position each frame of the race to FILE (CSV)"),
        new OptionSpec("--log", "FILE", "write the game's log to FILE"),
        new OptionSpec("--json", null, "print the result as one JSON line"),
    };

    /// <summary>No log file unless --log names one: several bots often share one folder.</summary>
    public string? LogFileName => null;

    /// <summary>Where the result goes; the console unless a test says otherwise.</summary>
    public TextWriter? Output { get; set; }

    public int Run(CliArgs args)
    {
        const string cmd = "kartwheel bot";
        // Options left out stay null for OnlineBot to settle, except the time limit, which becomes
        // 900 s (15 minutes) and may reach 86,400 s, one day. RequireString and GetInt throw while
        // the object is being built, so a missing room or a bad number ends the command before the
        // race is started.
        var options = new OnlineBotOptions
        {
            Server = args.GetString("--server"),
            Room = args.RequireString("--room", cmd),
            Driver = args.GetString("--driver"),
            Track = args.GetString("--track"),
            Laps = args.GetInt("--laps", cmd, 1, 99),
            Players = args.GetInt("--players", cmd, 1, 255),
            Name = args.GetString("--name"),
            TimeLimit = args.GetInt("--limit", cmd, 1, 86_400) ?? 900,
            TracePath = args.GetString("--trace"),
            Status = Console.Error,
        };
        // A null server passes unchecked; one that is given must parse, or the command ends before
        // OnlineBot runs.
        if (options.Server != null && !Platform.Networking.NetworkService.TryParseServerAddress(options.Server, out _, out _))
            throw new CliException($"{cmd}: --server must be HOST:PORT, not \"{options.Server}\"");
        var json = args.Has("--json");
        var output = Output ?? Console.Out;
        var logFile = args.GetString("--log");

        // The game's own log lines would mix with the result.
        var console = Log.ConsoleEnabled;
        Log.ConsoleEnabled = false;
        if (logFile != null) Log.OpenFile(logFile);
        OnlineBotResult result;
        try
        {
            result = OnlineBot.Run(options);
        }
        catch (ArgumentException e)
        {
            // An ArgumentException from the race counts as a bad argument, so CommandLine prints
            // one line and exits 2 where it would otherwise write a crash report.
            throw new CliException($"{cmd}: {e.Message}");
        }
        finally
        {
            // Runs on failure as well. The log settings are shared by the whole process, so the
            // saved console setting goes back, which may have been off already, and the file
            // opened above is closed.
            Log.ConsoleEnabled = console;
            if (logFile != null) Log.CloseFile();
        }

        if (json) WriteJson(output, result);
        else WriteText(output, result);
        // Written besides the result, so the failure shows with --json too and stays out of the
        // JSON line.
        if (result.failure != null) Console.Error.WriteLine($"{cmd}: {result.failure}");
        return result.Finished ? 0 : 1;
    }

    static void WriteText(TextWriter o, OnlineBotResult r)
    {
        var inv = CultureInfo.InvariantCulture;
        // A place above 0 marks a finish; otherwise the failure text is given, or "no finish" when
        // there is none. Times are written with a point in any locale, 83.456 as 83.46.
        if (r.place > 0) o.WriteLine(string.Create(inv, $"{r.nickName}: place {r.place} in {r.raceTime:0.00} s on {r.track} in room {r.room}"));
        else o.WriteLine($"{r.nickName}: not finished ({r.failure ?? "no finish"})");
        foreach (var f in r.finishers)
            o.WriteLine(string.Create(inv, $"  {f.place,3}  {f.nickName,-20} {f.driver,-10} {f.raceTime,8:0.00} s  (actor {f.actorNumber})"));
        foreach (var a in r.leftBeforeFinish) o.WriteLine(string.Create(inv, $"    -  actor {a} left before the finish"));
    }

    static void WriteJson(TextWriter o, OnlineBotResult r)
    {
        using var stream = new MemoryStream();
        // The inner using must end before the stream is read: disposing the writer flushes it, and
        // without that ToArray could miss the tail of the JSON.
        using (var w = new Utf8JsonWriter(stream))
        {
            w.WriteStartObject();
            w.WriteBoolean("finished", r.Finished);
            // The property is left out when there is no failure, so a reader must not count on it.
            if (r.failure != null) w.WriteString("failure", r.failure);
            w.WriteString("room", r.room);
            w.WriteString("track", r.track);
            w.WriteNumber("laps", r.laps);
            w.WriteString("name", r.nickName);
            w.WriteString("driver", r.driver);
            w.WriteNumber("actor", r.actorNumber);
            w.WriteNumber("colorIndex", r.colorIndex);
            w.WriteBoolean("master", r.wasMaster);
            w.WriteNumber("place", r.place);
            // Rounded to milliseconds: 83.4567 is written as 83.457.
            w.WriteNumber("raceTime", Math.Round(r.raceTime, 3));
            w.WriteNumber("itemsUsed", r.itemsUsed);
            w.WriteStartArray("finishers");
            foreach (var f in r.finishers)
            {
                w.WriteStartObject();
                w.WriteNumber("place", f.place);
                w.WriteNumber("actor", f.actorNumber);
                w.WriteString("name", f.nickName);
                w.WriteString("driver", f.driver);
                w.WriteNumber("raceTime", Math.Round(f.raceTime, 3));
                w.WriteEndObject();
            }
            w.WriteEndArray();
            w.WriteBoolean("everyoneFinished", r.everyoneDone);
            w.WriteStartArray("leftBeforeFinish");
            foreach (var a in r.leftBeforeFinish) w.WriteNumberValue(a);
            w.WriteEndArray();
            w.WriteNumber("raceSeconds", Math.Round(r.raceSeconds, 3));
            w.WriteNumber("bytesSentPerSecond", Math.Round(r.bytesSentPerSecond));
            w.WriteNumber("bytesReceivedPerSecond", Math.Round(r.bytesReceivedPerSecond));
            w.WriteNumber("allocatedBytesPerFrame", Math.Round(r.allocatedBytesPerFrame, 1));
            w.WriteEndObject();
        }
        // Utf8JsonWriter does not indent by default, so the whole object stays on one line and a
        // caller can take it with a single line read.
        o.WriteLine(System.Text.Encoding.UTF8.GetString(stream.ToArray()));
    }
}
