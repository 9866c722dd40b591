/*
 * Checks the sim command inside the test process: which requests it refuses, and what its JSON
 * says about a race cut off by the time limit. Run adds the session's data folder to each call, so
 * logs and user tracks stay apart from the player's own. Output collects in the session's writer,
 * and errors come back with the exit code.
 */
using System.Text.Json;
using Kartwheel.Desktop.Cli;
using Kartwheel.Desktop.Cli.Commands;
using Kartwheel.Platform.Core;
using Kartwheel.Platform.Storage;

namespace Kartwheel.Desktop.Tests.Cli;

[Collection(EngineCollection.Name)]
public sealed class SimCommandTests : IDisposable
{
    readonly CommandLineSession cli = new("kartwheel-sim");
    StringWriter output => cli.Output;

    public SimCommandTests() => cli.Command<SimCommand>();

    public void Dispose() => cli.Dispose();

    // Logs and the player's tracks in a folder of the test's own.
    (int code, string errors) Run(params string[] args) => cli.Run([.. args, "--data-dir", cli.Data.Path]);

    /// <summary>
    /// Besides bad values the cases hold bad combinations: a range that runs backwards (5-3),
    /// --seed together with --seeds, and --jobs without a range of seeds to share out.
    /// </summary>
    [Theory]
    [InlineData("sim", "--track", "Nowhere")]
    [InlineData("sim", "--track", "meadow", "--karts", "40")]
    [InlineData("sim", "--track", "meadow", "--limit", "0")]
    [InlineData("sim", "--track", "meadow", "--seeds", "5-3")]
    [InlineData("sim", "--track", "meadow", "--seeds", "one-two")]
    [InlineData("sim", "--track", "meadow", "--seeds", "1-4", "--seed", "2")]
    [InlineData("sim", "--track", "meadow", "--jobs", "3")]
    [InlineData("sim", "--track", "meadow", "--seeds", "1-4", "--jobs", "0")]
    [InlineData("sim", "--track", "meadow", "--difficulty", "insane")]
    public void A_track_or_field_the_race_cannot_have_is_one_line_and_exit_2(params string[] args)
    {
        var (code, errors) = Run(args);
        Assert.Equal(2, code);
        Assert.Equal("", output.ToString());
        var line = Assert.Single(errors.TrimEnd('\n').Split('\n'));
        Assert.StartsWith("kartwheel sim: ", line);
    }

    [Fact]
    public void Karts_still_racing_at_the_limit_are_listed_as_not_finished_in_the_json_and_the_exit_code_is_1()
    {
        // One second is too short for a lap, so nobody can finish. That is a result and not an
        // error: the exit code is 1, yet the error stream stays empty and the JSON is complete.
        var (code, errors) = Run("sim", "--track", "meadow", "--karts", "3", "--laps", "1", "--seed", "7", "--limit", "1", "--difficulty", "HARD", "--json");
        Assert.Equal(1, code);
        Assert.Equal("", errors);
        using var doc = JsonDocument.Parse(output.ToString());
        var root = doc.RootElement;
        Assert.Equal("Meadow Loop", root.GetProperty("track").GetString());
        Assert.Equal((1, 3, 7), (root.GetProperty("laps").GetInt32(), root.GetProperty("karts").GetInt32(), root.GetProperty("seed").GetInt32()));
        // The race may run slightly past its limit of 1 s, but may not stop short of it.
        Assert.InRange(root.GetProperty("raceSeconds").GetDouble(), 1.0, 1.1);
        Assert.True(root.GetProperty("wallSeconds").GetDouble() > 0);
        Assert.Equal(0, root.GetProperty("finishers").GetArrayLength());
        Assert.Equal(3, root.GetProperty("notFinished").GetArrayLength());
        // The difficulty was given as HARD: case is ignored on the way in, and the name comes out
        // in lower case.
        Assert.Equal("hard", root.GetProperty("difficulty").GetString());
        // No place changes are counted in the first 20 s; every kart says how long it was off the road.
        Assert.Equal(0, root.GetProperty("overtakes").GetInt32());
        Assert.All(root.GetProperty("notFinished").EnumerateArray(), k => Assert.Equal(0.0, k.GetProperty("offRoadSeconds").GetDouble()));
    }
}
