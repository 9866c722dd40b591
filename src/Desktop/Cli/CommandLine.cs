using System.Text;
using Kartwheel.Desktop.Cli.Commands;
using Kartwheel.Platform.Storage;

namespace Kartwheel.Desktop.Cli;

/// <summary>Dispatches "kartwheel [COMMAND] [OPTIONS]" to its command. Bad arguments print one line and exit 2.</summary>
public static class CommandLine
{
    public const int ExitBadArguments = 2;

    public static IReadOnlyList<ICliCommand> Commands { get; } = new ICliCommand[]
    {
        new PlayCommand(),
        new SimCommand(),
        new ServerCommand(),
        new BotCommand(),
        new BenchCommand(),
    };

    public static int Run(string[] args, TextWriter? stdout = null, TextWriter? stderr = null)
    {
        stdout ??= Console.Out;
        stderr ??= Console.Error;
        var command = Commands[0];
        var rest = args.AsSpan();
        if (args.Length > 0 && !args[0].StartsWith('-'))
        {
            ICliCommand? found = null;
            foreach (var c in Commands) if (c.Name == args[0]) found = c;
            if (found == null)
            {
                stderr.WriteLine($"kartwheel: unknown command \"{args[0]}\" (see kartwheel --help)");
                return ExitBadArguments;
            }
            command = found;
            rest = rest[1..];
        }
        var label = command.Name.Length == 0 ? "kartwheel" : "kartwheel " + command.Name;
        var specs = new List<OptionSpec>(command.Options) { CommonOptions.DataDir, CommonOptions.Help };
        CliArgs parsed;
        try
        {
            parsed = CliArgs.Parse(rest.ToArray(), specs, label);
        }
        catch (CliException e)
        {
            stderr.WriteLine(e.Message);
            return ExitBadArguments;
        }
        if (parsed.Has("--help"))
        {
            stdout.Write(HelpText(command, specs, label));
            return 0;
        }
        var dataDir = parsed.GetString("--data-dir");
        if (dataDir != null) AppPaths.UseDataDir(dataDir);
        try
        {
            return command.Run(parsed);
        }
        catch (CliException e)
        {
            stderr.WriteLine(e.Message);
            return ExitBadArguments;
        }
    }

    public static string HelpText(ICliCommand command, IReadOnlyList<OptionSpec> specs, string label)
    {
        var sb = new StringBuilder();
        sb.Append("usage: ").Append(label).AppendLine(" [options]");
        sb.AppendLine(command.Summary);
        sb.AppendLine();
        sb.AppendLine("options:");
        foreach (var s in specs)
        {
            var left = s.ValueName == null ? s.Name : $"{s.Name} {s.ValueName}";
            sb.Append("  ").Append(left.PadRight(22)).AppendLine(s.Help);
        }
        if (command.Name.Length == 0)
        {
            sb.AppendLine();
            sb.AppendLine("commands:");
            foreach (var c in Commands)
                if (c.Name.Length > 0) sb.Append("  ").Append(c.Name.PadRight(22)).AppendLine(c.Summary);
            sb.AppendLine();
            sb.AppendLine("Run \"kartwheel COMMAND --help\" for the options of a command.");
        }
        return sb.ToString();
    }
}
