using System.Reflection;
using Kartwheel.Desktop.Cli;
using Kartwheel.Platform.Core;
using Kartwheel.Platform.Diagnostics;
using Kartwheel.Platform.Storage;
using Kartwheel.TestSupport;

namespace Kartwheel.Desktop.TestSupport;

/// <summary>
/// The kartwheel command line run in-process as a test drives it: what the commands print is
/// captured, logs and the player's files go to a folder of the test's own, and the statics a
/// run touches (data folder, log file, engine, each command's output) are put back afterwards.
/// </summary>
public sealed class CommandLineSession : IDisposable
{
    readonly List<Action> restore = new();

    public CommandLineSession(string prefix = "kartwheel-cli") => Data = new TempFolder(prefix);

    /// <summary>A fresh folder for --data-dir, logs and anything else the test writes.</summary>
    public TempFolder Data { get; }

    /// <summary>What the commands handed out by <see cref="Command{T}"/> report, and what Run prints.</summary>
    public StringWriter Output { get; } = new();

    /// <summary>The registered command of that type, writing its report to <see cref="Output"/> until this session ends.</summary>
    public T Command<T>() where T : ICliCommand
    {
        var command = CommandLine.Commands.OfType<T>().Single();
        var output = typeof(T).GetProperty("Output", BindingFlags.Public | BindingFlags.Instance)
            ?? throw new InvalidOperationException($"{typeof(T).Name} has no Output to capture");
        output.SetValue(command, Output);
        restore.Add(() => output.SetValue(command, null));
        return command;
    }

    /// <summary>Runs the command line with <see cref="Output"/> as standard output; returns the exit code and what went to standard error.</summary>
    public (int code, string errors) Run(params string[] args)
    {
        var errors = new StringWriter();
        var code = CommandLine.Run(args, Output, errors);
        return (code, errors.ToString());
    }

    public void Dispose()
    {
        foreach (var r in restore) r();
        AppPaths.UseDataDir(null);
        Log.CloseFile();
        Engine.Reset();
        Data.Dispose();
    }
}
