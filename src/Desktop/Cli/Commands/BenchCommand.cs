namespace Kartwheel.Desktop.Cli.Commands;

/// <summary>"kartwheel bench": prints the performance figures of the engine and the game.</summary>
public sealed class BenchCommand : ICliCommand
{
    public string Name => "bench";
    public string Summary => "Measure and print the performance figures (frame cost, allocations, physics, loading).";

    public IReadOnlyList<OptionSpec> Options { get; } = new[]
    {
        new OptionSpec("--online", null, "only the online race figures: a server and four bot processes race a lap (about a minute)"),
    };

    public int Run(CliArgs args)
    {
        if (!args.Has("--online")) return Bench.BenchRunner.Run(Console.Out);
        Bench.OnlineBench.Run(Console.Out);
        return 0;
    }
}
