/*
 * Chooses which benchmarks to run and leaves the measuring and printing to OnlineBench and
 * BenchRunner. With --only, the names are checked against BenchRunner.Groups first, so a misspelt
 * group stops the command before anything is measured. --online goes to OnlineBench instead and
 * cannot be combined with --only.
 */
namespace Kartwheel.Desktop.Cli.Commands;

/// <summary>"kartwheel bench": prints the performance figures of the engine and the game.</summary>
public sealed class BenchCommand : ICliCommand
{
    public string Name => "bench";
    public string Summary => "Measure and print the performance figures (frame cost, allocations, physics, loading).";

    public IReadOnlyList<OptionSpec> Options { get; } = new[]
    {
        new OptionSpec("--online", null, "only the online race figures: a server and four bot processes race a lap (about a minute)"),
        new OptionSpec("--only", "GROUPS", "only these groups of figures, by comma: " + string.Join(", ", Bench.BenchRunner.Groups.Select(g => g.name))),
    };

    public int Run(CliArgs args)
    {
        if (args.Has("--online"))
        {
            if (args.Has("--only")) throw new CliException("kartwheel bench: --online and --only do not go together");
            Bench.OnlineBench.Run(Console.Out);
            return 0;
        }
        var only = args.GetString("--only");
        if (only == null) return Bench.BenchRunner.Run(Console.Out);
        var names = new HashSet<string>(StringComparer.Ordinal);
        // Blank parts are dropped and repeats merge in the set, so "a, ,a" gives one name. A name
        // must match a group's spelling exactly, capitals included.
        foreach (var part in only.Split(',', StringSplitOptions.TrimEntries | StringSplitOptions.RemoveEmptyEntries))
        {
            if (!Array.Exists(Bench.BenchRunner.Groups, g => g.name == part))
                throw new CliException($"kartwheel bench: no group of figures is called \"{part}\" (groups: {string.Join(", ", Bench.BenchRunner.Groups.Select(g => g.name))})");
            names.Add(part);
        }
        // The set is empty when the value held nothing but commas or blanks, as in "--only ,".
        if (names.Count == 0) throw new CliException("kartwheel bench: --only needs at least one group");
        return Bench.BenchRunner.Run(Console.Out, names);
    }
}
