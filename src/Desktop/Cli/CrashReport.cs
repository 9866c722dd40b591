using System.Text;
using Kartwheel.Platform.Diagnostics;
using Kartwheel.Platform.Storage;

namespace Kartwheel.Desktop.Cli;

/// <summary>
/// What an exception nobody handled leaves behind: one line in the log with the whole stack, a
/// short message on the console, and a non-zero exit code.
/// </summary>
public static class CrashReport
{
    /// <summary>Exit code of a crash (EX_SOFTWARE), apart from bad arguments (2) and failed runs (1).</summary>
    public const int ExitCode = 70;

    static int reported;

    /// <summary>Catches exceptions that end a thread other than the main one; the process exits with <see cref="ExitCode"/>.</summary>
    public static void InstallForOtherThreads()
    {
        AppDomain.CurrentDomain.UnhandledException += (_, e) =>
        {
            if (e.ExceptionObject is not Exception ex) return;
            Write(ex, Console.Error);
            Console.Error.Flush();
            Environment.Exit(ExitCode);
        };
    }

    /// <summary>Logs the crash and tells the user where; returns the exit code to end with.</summary>
    public static int Write(Exception e, TextWriter console)
    {
        // Two threads may fall over at once: the first one's story is the one worth telling.
        if (Interlocked.Exchange(ref reported, 1) == 1) return ExitCode;
        try
        {
            var line = Line(e);
            if (Log.FilePath == null) Log.OpenFile(AppPaths.LogFile);
            var logged = Log.FilePath;
            var console0 = Log.ConsoleEnabled;
            Log.ConsoleEnabled = false;
            try { Log.Error(line); }
            finally { Log.ConsoleEnabled = console0; }
            if (logged != null) console.WriteLine($"kartwheel: crashed: {e.GetType().Name}: {FirstLine(e.Message)} (the stack is in {logged})");
            else console.WriteLine("kartwheel: " + line);
        }
        finally
        {
            Volatile.Write(ref reported, 0);
        }
        return ExitCode;
    }

    /// <summary>The crash as one line: type, message and every frame of the stack, inner exceptions included.</summary>
    public static string Line(Exception e)
    {
        var sb = new StringBuilder("Crash: ");
        var first = true;
        foreach (var raw in e.ToString().Split('\n'))
        {
            var part = raw.Trim();
            if (part.Length == 0) continue;
            if (!first) sb.Append(" | ");
            sb.Append(part);
            first = false;
        }
        return sb.ToString();
    }

    static string FirstLine(string text)
    {
        var cut = text.AsSpan().IndexOfAny('\r', '\n');
        return cut < 0 ? text : text[..cut];
    }
}
