/*
 * Finds which command a list of words names, parses its options and runs it, turning the outcome
 * into an exit code. Run supplies the console writers and a last net for exceptions. Dispatch
 * picks the command, parses with CliArgs, answers --help and --version, then sets the data folder,
 * opens the command's log and calls its Run, in that order. CommandWordAt and TakesValue locate
 * the command word before it is known whose options apply. Bad arguments give 2, and CrashReport
 * supplies the code for other exceptions.
 */
using System.Text;
using Kartwheel.Desktop.Cli.Commands;
using Kartwheel.Game.Core;
using Kartwheel.Platform.Diagnostics;
using Kartwheel.Platform.Storage;

namespace Kartwheel.Desktop.Cli;

/// <summary>
/// Dispatches "kartwheel [COMMAND] [OPTIONS]" to its command; options may stand before or after
/// the command word. Bad arguments print one line and exit 2; a crash is logged and exits 70.
/// </summary>
public static class CommandLine
{
    public const int ExitBadArguments = 2;

    /// <summary>
    /// The first entry is the default when no command word is given, so PlayCommand, whose name is
    /// empty, must stay first.
    /// </summary>
    public static IReadOnlyList<ICliCommand> Commands { get; } = new ICliCommand[]
    {
        new PlayCommand(),
        new SimCommand(),
        new TracksCommand(),
        new ServerCommand(),
        new BotCommand(),
        new BenchCommand(),
        new LoudnessCommand(),
    };

    public static int Run(string[] args, TextWriter? stdout = null, TextWriter? stderr = null)
        => Run(args, Commands, stdout, stderr);

    internal static int Run(string[] args, IReadOnlyList<ICliCommand> commands, TextWriter? stdout = null, TextWriter? stderr = null)
    {
        stdout ??= Console.Out;
        stderr ??= Console.Error;
        try
        {
            return Dispatch(args, commands, stdout, stderr);
        }
        catch (Exception e)
        {
            // Catches what escapes the handlers in Dispatch, such as a failure to open the log
            // file.
            return CrashReport.Write(e, stderr);
        }
    }

    static int Dispatch(string[] args, IReadOnlyList<ICliCommand> commands, TextWriter stdout, TextWriter stderr)
    {
        var words = new List<string>(args.Length);
        // Replaced before the search and the parse, so both need to know only --help.
        foreach (var a in args) words.Add(a == "-h" ? "--help" : a);

        var command = commands[0];
        var at = CommandWordAt(words, commands);
        if (at >= 0)
        {
            ICliCommand? found = null;
            // The nameless default is skipped, so an empty word cannot select it and is reported
            // as unknown.
            foreach (var c in commands) if (c.Name.Length > 0 && c.Name == words[at]) found = c;
            if (found == null)
            {
                stderr.WriteLine($"kartwheel: unknown command \"{words[at]}\" (see kartwheel --help)");
                return ExitBadArguments;
            }
            command = found;
            // Parse refuses bare words, so the command word has to go first.
            words.RemoveAt(at);
        }
        var label = command.Name.Length == 0 ? "kartwheel" : "kartwheel " + command.Name;
        var specs = new List<OptionSpec>(command.Options);
        specs.AddRange(CommonOptions.All);
        CliArgs parsed;
        try
        {
            parsed = CliArgs.Parse(words, specs, label);
        }
        catch (CliException e)
        {
            stderr.WriteLine(e.Message);
            return ExitBadArguments;
        }
        // Answered after parsing, so a bad option beside --help still exits 2, and before the data
        // folder is set or a log opened.
        if (parsed.Has("--help"))
        {
            stdout.Write(HelpText(command, specs, label, commands));
            return 0;
        }
        if (parsed.Has("--version"))
        {
            stdout.WriteLine($"kartwheel {GameSettings.GameVersion}");
            return 0;
        }
        var dataDir = parsed.GetString("--data-dir");
        if (dataDir != null)
        {
            if (dataDir.Trim().Length == 0)
            {
                stderr.WriteLine($"{label}: --data-dir needs a folder");
                return ExitBadArguments;
            }
            // Set before AppPaths.StateDir is read for the log path below, and before the command
            // runs.
            AppPaths.UseDataDir(dataDir);
        }

        var logName = command.LogFileName;
        if (logName != null) Log.OpenFile(Path.Combine(AppPaths.StateDir, logName));
        try
        {
            return command.Run(parsed);
        }
        catch (CliException e)
        {
            // Rules that Parse cannot check, such as options that exclude each other, are thrown
            // by the command's own Run and end as bad arguments too.
            stderr.WriteLine(e.Message);
            return ExitBadArguments;
        }
        catch (Exception e)
        {
            // Logged while the command's own log is still open.
            return CrashReport.Write(e, stderr);
        }
        finally
        {
            if (logName != null) Log.CloseFile();
        }
    }

    /// <summary>
    /// Where the command word stands: the first word that is neither an option nor the value of
    /// one (every command's options count, so "--track sim" is a track called sim). -1 for none.
    /// </summary>
    static int CommandWordAt(List<string> words, IReadOnlyList<ICliCommand> commands)
    {
        // Options are stepped over together with their values: in "--track sim bench" the word sim
        // is skipped and index 2 is returned, while in "--cup sim" the flag takes nothing and
        // index 1 is returned.
        for (var i = 0; i < words.Count; i++)
        {
            var w = words[i];
            if (!w.StartsWith('-')) return i;
            if (w.Contains('=')) continue;
            if (TakesValue(w, commands) && i + 1 < words.Count && !words[i + 1].StartsWith("--", StringComparison.Ordinal)) i++;
        }
        return -1;
    }

    static bool TakesValue(string name, IReadOnlyList<ICliCommand> commands)
    {
        // The first option found under that name decides, so commands that share a name must agree
        // on whether it takes a value. An unknown name counts as a flag.
        foreach (var s in CommonOptions.All) if (s.Name == name) return s.ValueName != null;
        foreach (var c in commands)
            foreach (var s in c.Options)
                if (s.Name == name) return s.ValueName != null;
        return false;
    }

    public static string HelpText(ICliCommand command, IReadOnlyList<OptionSpec> specs, string label)
        => HelpText(command, specs, label, Commands);

    static string HelpText(ICliCommand command, IReadOnlyList<OptionSpec> specs, string label, IReadOnlyList<ICliCommand> commands)
    {
        var sb = new StringBuilder();
        sb.Append("usage: ").Append(label).AppendLine(command.Name.Length == 0 ? " [COMMAND] [options]" : " [options]");
        sb.AppendLine(command.Summary);
        sb.AppendLine();
        sb.AppendLine("options:");
        foreach (var s in specs)
        {
            var left = s.ValueName == null ? s.Name : $"{s.Name} {s.ValueName}";
            // PadRight does not cut, so a name and value of 22 characters or more would run into
            // the help text; "--server HOST:PORT" takes 18 and gets 4 spaces.
            sb.Append("  ").Append(left.PadRight(22)).AppendLine(s.Help);
        }
        if (command.Name.Length == 0)
        {
            sb.AppendLine();
            sb.AppendLine("commands:");
            foreach (var c in commands)
                if (c.Name.Length > 0) sb.Append("  ").Append(c.Name.PadRight(22)).AppendLine(c.Summary);
            sb.AppendLine();
            sb.AppendLine("Run \"kartwheel COMMAND --help\" for the options of a command.");
            // --project belongs to dotnet, not to the game: it is how a source checkout starts it.
            sb.AppendLine("From a source checkout \"kartwheel\" is: dotnet run --project src/Desktop -c Release --");
        }
        return sb.ToString();
    }
}
