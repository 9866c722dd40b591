using System.Diagnostics;
using System.Text.RegularExpressions;

namespace Kartwheel.Desktop.Tests.Cli;

/// <summary>
/// "kartwheel sim" run as separate processes: a race must not depend on anything a process draws
/// for itself (hash seeds, addresses, thread timing), which a race run twice in one process shares.
/// </summary>
public sealed partial class SimRepeatTests : IDisposable
{
    readonly TempFolder temp = new("kartwheel-sim");
    string dir => temp.Path;

    public void Dispose() => temp.Dispose();

    [GeneratedRegex("\"wallSeconds\": [0-9.]+,?")]
    private static partial Regex WallTime();

    async Task<string> Sim(params string[] args)
    {
        using var p = Process.Start(KartwheelExecutable.StartInfo(["sim", .. args, "--data-dir", dir]))!;
        var stdout = p.StandardOutput.ReadToEndAsync();
        var stderr = p.StandardError.ReadToEndAsync();
        await p.WaitForExitAsync();
        Assert.True(p.ExitCode == 0, await stderr);
        return WallTime().Replace(await stdout, "");
    }

    [Fact]
    public async Task The_same_seed_gives_the_same_race_in_every_process()
    {
        // Seed 1 on meadow has karts touching in the first lap; before contacts were solved in a
        // fixed order, about every second process ran a different race from that moment on.
        string[] args = ["--track", "meadow", "--karts", "8", "--laps", "1", "--seed", "1", "--json"];
        var runs = new List<string>();
        for (var batch = 0; batch < 2; batch++)
            runs.AddRange(await Task.WhenAll(Sim(args), Sim(args), Sim(args)));
        Assert.Contains("\"finishers\"", runs[0]);
        for (var i = 1; i < runs.Count; i++) Assert.Equal(runs[0], runs[i]);
    }
}
