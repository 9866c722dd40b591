namespace Kartwheel.Desktop.Cli.Commands;

/// <summary>"kartwheel bench": prints the performance figures of the engine and the game.</summary>
public sealed class BenchCommand : ICliCommand
{
    public string Name => "bench";
    public string Summary => "Measure and print the performance figures (frame cost, allocations, physics, loading).";

    public IReadOnlyList<OptionSpec> Options { get; } = Array.Empty<OptionSpec>();

    public int Run(CliArgs args) => Bench.BenchRunner.Run(Console.Out);
}
