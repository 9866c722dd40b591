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
        new OptionSpec("--json", null, "print one JSON object instead of a table"),
    };

    public int Run(CliArgs args)
    {
        const string cmd = "kartwheel sim";
        args.RequireString("--track", cmd);
        args.GetInt("--karts", cmd, 1, 64);
        args.GetInt("--laps", cmd, 1, 99);
        args.GetInt("--seed", cmd);
        Console.Error.WriteLine($"{cmd}: races are not available in this build yet");
        return 1;
    }
}
