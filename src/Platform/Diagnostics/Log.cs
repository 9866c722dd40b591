using System.Globalization;
using System.Text;

namespace Kartwheel.Platform.Diagnostics;

/// <summary>
/// The engine's log: one line of plain text per message, to the console and to a log file in
/// the user's state folder. Thread-safe, because the network and audio threads write too.
/// The file is rotated once it grows past <see cref="MaxFileBytes"/>: "NAME.1" is the last
/// one, "NAME.2" the one before, and older ones are dropped.
/// </summary>
public static class Log
{
    public const long DefaultMaxFileBytes = 4L * 1024 * 1024;
    public const int DefaultKeptFiles = 2;

    static readonly object gate = new();
    static readonly List<LogCapture> captures = new();
    static StreamWriter? file;
    static bool console = true;
    static long maxFileBytes = DefaultMaxFileBytes;
    static int keptFiles = DefaultKeptFiles;

    /// <summary>Size at which the log file is rotated.</summary>
    public static long MaxFileBytes
    {
        get => maxFileBytes;
        set => maxFileBytes = Math.Max(1024, value);
    }

    /// <summary>How many rotated files are kept beside the current one.</summary>
    public static int KeptFiles
    {
        get => keptFiles;
        set => keptFiles = Math.Max(0, value);
    }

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
                    // Written in pieces, the time from a stack buffer: a line logged in a race frame allocates nothing.
                    Span<char> time = stackalloc char[32];
                    if (DateTime.Now.TryFormat(time, out var length, "yyyy-MM-dd HH:mm:ss.fff ", CultureInfo.InvariantCulture)) file.Write(time[..length]);
                    file.Write(level switch { LogLevel.Warning => "WARN ", LogLevel.Error => "ERROR ", _ => "INFO " });
                    file.WriteLine(text);
                    file.Flush();
                    // Flushed, so the stream's place is the file's size as this process wrote it.
                    if (file.BaseStream.Position >= maxFileBytes) Rotate();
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
                path = Path.GetFullPath(path);
                Directory.CreateDirectory(Path.GetDirectoryName(path)!);
                var existing = new FileInfo(path);
                if (existing.Exists && existing.Length >= maxFileBytes)
                {
                    try { Shift(path); }
                    catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
                }
                Open(path);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                FilePath = null;
                console = true;
                Console.Error.WriteLine($"Cannot open log file {path}: {e.Message}");
            }
        }
    }

    static void Open(string path)
    {
        var stream = new FileStream(path, FileMode.Append, FileAccess.Write, FileShare.ReadWrite | FileShare.Delete);
        file = new StreamWriter(stream, new UTF8Encoding(false));
        FilePath = path;
    }

    // Called under the lock with the file open.
    static void Rotate()
    {
        var path = FilePath!;
        file!.Dispose();
        file = null;
        try { Shift(path); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // Another process may hold the old files; keep writing to this one.
        }
        try { Open(path); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            FilePath = null;
            Console.Error.WriteLine($"Cannot open log file {path}: {e.Message}");
        }
    }

    /// <summary>Moves NAME to NAME.1, NAME.1 to NAME.2 and so on, dropping the oldest.</summary>
    static void Shift(string path)
    {
        if (keptFiles == 0)
        {
            File.Delete(path);
            return;
        }
        File.Delete($"{path}.{keptFiles}");
        for (var i = keptFiles - 1; i >= 1; i--)
            if (File.Exists($"{path}.{i}")) File.Move($"{path}.{i}", $"{path}.{i + 1}");
        File.Move(path, path + ".1");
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
