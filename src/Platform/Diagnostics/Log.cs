using System.Globalization;
using System.Text;

namespace Kartwheel.Platform.Diagnostics;

/// <summary>
/// The engine's log: one line of plain text per message, to the console and to a log file in
/// the user's state folder. Thread-safe, because the network and audio threads write too.
/// </summary>
public static class Log
{
    static readonly object gate = new();
    static readonly List<LogCapture> captures = new();
    static StreamWriter? file;
    static bool console = true;

    /// <summary>Where the log file is written, once <see cref="OpenFile"/> was called.</summary>
    public static string? FilePath { get; private set; }

    /// <summary>When false only captures and the file see messages (benchmarks, quiet tests).</summary>
    public static bool ConsoleEnabled { get => console; set => console = value; }

    public static void Info(string text) => Write(LogLevel.Info, text);
    public static void Warning(string text) => Write(LogLevel.Warning, text);
    public static void Error(string text) => Write(LogLevel.Error, text);

    public static void Write(LogLevel level, string text)
    {
        // A message stays on one line, whatever it carries.
        if (text.AsSpan().IndexOfAny('\n', '\r') >= 0) text = text.Replace("\r", " ").Replace("\n", " ");
        var entry = new LogEntry(level, text);
        lock (gate)
        {
            foreach (var c in captures) c.Add(entry);
            if (console)
            {
                var w = level == LogLevel.Info ? Console.Out : Console.Error;
                w.WriteLine(text);
            }
            if (file != null)
            {
                try
                {
                    file.Write(DateTime.Now.ToString("yyyy-MM-dd HH:mm:ss.fff ", CultureInfo.InvariantCulture));
                    file.Write(level switch { LogLevel.Warning => "WARN ", LogLevel.Error => "ERROR ", _ => "INFO " });
                    file.WriteLine(text);
                    file.Flush();
                }
                catch (IOException)
                {
                    // A full disk must not take the game down with it.
                }
            }
        }
    }

    /// <summary>Starts writing to the given file (appending); a previous file is closed.</summary>
    public static void OpenFile(string path)
    {
        lock (gate)
        {
            file?.Dispose();
            file = null;
            try
            {
                Directory.CreateDirectory(Path.GetDirectoryName(Path.GetFullPath(path))!);
                file = new StreamWriter(new FileStream(path, FileMode.Append, FileAccess.Write, FileShare.ReadWrite), new UTF8Encoding(false));
                FilePath = path;
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                FilePath = null;
                console = true;
                Console.Error.WriteLine($"Cannot open log file {path}: {e.Message}");
            }
        }
    }

    public static void CloseFile()
    {
        lock (gate)
        {
            file?.Dispose();
            file = null;
            FilePath = null;
        }
    }

    /// <summary>Collects messages until the returned capture is disposed.</summary>
    public static LogCapture Capture()
    {
        var c = new LogCapture();
        lock (gate) captures.Add(c);
        return c;
    }

    internal static void RemoveCapture(LogCapture c)
    {
        lock (gate) captures.Remove(c);
    }
}
