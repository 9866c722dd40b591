using Kartwheel.Desktop.Cli;

namespace Kartwheel.Desktop.Tests.Cli;

[Collection(EngineCollection.Name)]
public sealed class CommandLineTests
{
    static (int code, string output, string errors) Run(params string[] args)
    {
        var o = new StringWriter();
        var e = new StringWriter();
        var code = CommandLine.Run(args, o, e);
        return (code, o.ToString(), e.ToString());
    }

    [Theory]
    [InlineData("--bogus")]
    [InlineData("nosuchcommand")]
    [InlineData("--laps", "3")]
    [InlineData("--track")]
    [InlineData("--track", "meadow", "--laps", "zero")]
    [InlineData("--track", "meadow", "--laps", "0")]
    [InlineData("--frames", "10", "--screenshot")]
    [InlineData("sim", "--karts", "8")]
    [InlineData("sim", "--track", "meadow", "--karts", "-1")]
    [InlineData("server", "--port", "70000")]
    [InlineData("server", "stray")]
    [InlineData("bot", "--server", "127.0.0.1:1")]
    [InlineData("bot", "--room", "R", "--laps", "0")]
    [InlineData("bot", "--room", "R", "--server", "no such:server")]
    public void A_bad_argument_prints_one_line_and_exits_2(params string[] args)
    {
        var (code, output, errors) = Run(args);
        Assert.Equal(2, code);
        Assert.Equal("", output);
        var lines = errors.TrimEnd('\n').Split('\n');
        Assert.Single(lines);
        Assert.StartsWith("kartwheel", lines[0]);
    }

    [Theory]
    [InlineData("--help")]
    [InlineData("sim", "--help")]
    [InlineData("server", "--help")]
    [InlineData("bench", "--help")]
    [InlineData("bot", "--help")]
    public void Every_command_has_help(params string[] args)
    {
        var (code, output, errors) = Run(args);
        Assert.Equal(0, code);
        Assert.Equal("", errors);
        Assert.StartsWith("usage: kartwheel", output);
        Assert.Contains("--data-dir", output);
    }

    [Fact]
    public void The_main_help_lists_the_commands()
    {
        var (_, output, _) = Run("--help");
        foreach (var c in new[] { "sim", "server", "bot", "bench", "--track", "--screenshot" }) Assert.Contains(c, output);
    }
}
