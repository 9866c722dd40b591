namespace Kartwheel.Desktop.Cli;

/// <summary>A subcommand of the kartwheel executable (the window itself is the command with no name).</summary>
public interface ICliCommand
{
    /// <summary>The word after "kartwheel", or "" for the game itself.</summary>
    string Name { get; }

    string Summary { get; }

    IReadOnlyList<OptionSpec> Options { get; }

    /// <summary>The file in the state folder (or --data-dir) this command logs to while it runs; null for none.</summary>
    string? LogFileName => "kartwheel.log";

    /// <summary>Runs with parsed options; returns the process exit code.</summary>
    int Run(CliArgs args);
}
