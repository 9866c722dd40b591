/*
 * Checks what the command line does with its arguments: which command gets them, which stream the
 * answer goes to, and the exit code. Run uses the program's own commands, while RunWith hands in a
 * list, so that a Probe can record what reached it or throw. Both call CommandLine.Run inside the
 * test process, with string writers in place of the console. The data folder and the log are
 * static state, so the tests that look at them name the session's own folder first.
 */
using Kartwheel.Desktop.Cli;
using Kartwheel.Game.Core;
using Kartwheel.Platform.Diagnostics;
using Kartwheel.Platform.Storage;

namespace Kartwheel.Desktop.Tests.Cli;

/// <summary>
/// xUnit does not run classes of one collection in parallel, which matters here because AppPaths
/// and Log are shared by the whole process.
/// </summary>
[Collection(EngineCollection.Name)]
public sealed class CommandLineTests : IDisposable
{
    readonly CommandLineSession cli = new("kartwheel-cli");
    string dir => cli.Data.Path;

    public void Dispose() => cli.Dispose();

    static (int code, string output, string errors) Run(params string[] args)
    {
        var o = new StringWriter();
        var e = new StringWriter();
        var code = CommandLine.Run(args, o, e);
        return (code, o.ToString(), e.ToString());
    }

    /// <summary>A command that records what it was given, or falls over.</summary>
    sealed class Probe : ICliCommand
    {
        public string Name { get; init; } = "probe";
        public string Summary => "a command for tests";
        public IReadOnlyList<OptionSpec> Options { get; } = new[] { new OptionSpec("--count", "N", "a number"), new OptionSpec("--fast", null, "a flag") };
        public Exception? Throw;
        public CliArgs? Given;
        public string? DataDir;

        public int Run(CliArgs args)
        {
            Given = args;
            // Read while the command runs, so the test sees the folder in force at that moment,
            // whatever the static holds afterwards.
            DataDir = AppPaths.DataDirOverride;
            Log.Info("probe ran");
            // Thrown last, after the arguments are recorded and the log line is written, so a
            // crash test finds the crash behind an ordinary entry in the same log.
            if (Throw != null) throw Throw;
            return 0;
        }
    }

    static (int code, string output, string errors) RunWith(ICliCommand[] commands, params string[] args)
    {
        var o = new StringWriter();
        var e = new StringWriter();
        var code = CommandLine.Run(args, commands, o, e);
        return (code, o.ToString(), e.ToString());
    }

    /// <summary>
    /// The cases cover unknown words, missing values, values out of range (port 70000 is above
    /// 65535), and options that lack a partner or exclude each other, such as --laps without
    /// --track.
    /// </summary>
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
    [InlineData("--screen", "garage")]
    [InlineData("--screen", "main", "--track", "meadow")]
    [InlineData("sim", "tracks")]
    [InlineData("--data-dir", "sim", "--bogus")]
    [InlineData("--version=1")]
    public void A_bad_argument_prints_one_line_and_exits_2(params string[] args)
    {
        var (code, output, errors) = Run(args);
        Assert.Equal(2, code);
        Assert.Equal("", output);
        // Splitting empty text still gives one empty line, so the count alone would accept
        // silence; the check of the first word is what demands a message. That word is just
        // "kartwheel" because some messages go on with a command name and others with a colon.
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
    [InlineData("tracks", "--help")]
    [InlineData("-h")]
    [InlineData("-h", "sim")]
    [InlineData("server", "-h")]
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
        foreach (var c in new[] { "sim", "tracks", "server", "bot", "bench", "--track", "--screenshot", "--version", "--project" }) Assert.Contains(c, output);
        // The help option may also stand before the command word, and then shows that command's
        // help instead of the main one.
        Assert.Contains("kartwheel sim", Run("-h", "sim").output);
    }

    [Theory]
    [InlineData("--version")]
    [InlineData("sim", "--version")]
    [InlineData("--version", "server")]
    public void Version_prints_the_games_version(params string[] args)
    {
        var (code, output, errors) = Run(args);
        Assert.Equal((0, ""), (code, errors));
        // Carriage returns are removed so that the comparison also holds where a line ends in CR
        // LF.
        Assert.Equal($"kartwheel {GameSettings.GameVersion}\n", output.Replace("\r", ""));
    }

    /// <summary>
    /// DIR is replaced at run time, as attribute arguments must be constants and the folder differs
    /// from run to run. Where "--count 3" comes first, 3 must be taken as the option's value and
    /// not as the command word.
    /// </summary>
    [Theory]
    [InlineData("--data-dir", "DIR", "probe", "--count", "3", "--fast")]
    [InlineData("probe", "--data-dir", "DIR", "--count", "3", "--fast")]
    [InlineData("--count", "3", "--data-dir=DIR", "probe", "--fast")]
    [InlineData("--fast", "--count", "3", "probe", "--data-dir", "DIR")]
    public void Options_stand_before_or_after_the_command_word(params string[] args)
    {
        var probe = new Probe();
        var (code, _, errors) = RunWith(new ICliCommand[] { new Probe { Name = "" }, probe }, args.Select(a => a.Replace("DIR", dir)).ToArray());
        Assert.Equal((0, ""), (code, errors));
        Assert.Equal("3", probe.Given!.GetString("--count"));
        Assert.True(probe.Given.Has("--fast"));
        Assert.Equal(dir, probe.DataDir);
        // The command's log went to the data folder.
        Assert.Contains("probe ran", File.ReadAllText(Path.Combine(dir, "kartwheel.log")));
    }

    [Fact]
    public void A_crash_outside_any_hook_is_one_log_line_with_the_stack_a_short_message_and_exit_70()
    {
        // The line break in the message is deliberate: the console shows only the part before it,
        // while the log keeps both parts on one line, joined by " | ".
        var probe = new Probe { Throw = new InvalidOperationException("the wheels fell off\nand rolled away") };
        var (code, output, errors) = RunWith(new ICliCommand[] { new Probe { Name = "" }, probe }, "probe", "--data-dir", dir);
        Assert.Equal(CrashReport.ExitCode, code);
        Assert.Equal("", output);
        var message = Assert.Single(errors.TrimEnd('\n').Split('\n'));
        Assert.Equal($"kartwheel: crashed: InvalidOperationException: the wheels fell off (the stack is in {Path.Combine(dir, "kartwheel.log")})", message);

        var log = File.ReadAllLines(Path.Combine(dir, "kartwheel.log"));
        var crash = Assert.Single(log, l => l.Contains("Crash: "));
        Assert.Contains("ERROR Crash: System.InvalidOperationException: the wheels fell off | and rolled away | at ", crash);
        Assert.Contains("Probe.Run(", crash);
        // The crash must be the last entry, so nothing may be logged after it on the way out.
        Assert.Equal(log[^1], crash);
    }

    [Fact]
    public void A_crash_before_any_log_is_open_opens_the_log_of_the_data_folder()
    {
        AppPaths.UseDataDir(dir);
        // Closes any log an earlier test left open, so that CrashReport.Write has to open the one
        // in the data folder itself.
        Log.CloseFile();
        var console = new StringWriter();
        Assert.Equal(CrashReport.ExitCode, CrashReport.Write(new FormatException("bad"), console));
        Assert.Contains("Crash: System.FormatException: bad", File.ReadAllText(Path.Combine(dir, "kartwheel.log")));
        Assert.StartsWith("kartwheel: crashed: FormatException: bad", console.ToString());
    }
}
