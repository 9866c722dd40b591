/*
 * Buffers log entries in memory from Log.Capture, which registers the instance, until Dispose
 * unregisters it; what was collected stays readable afterwards.
 */
namespace Kartwheel.Platform.Diagnostics;

/// <summary>Collects every log message while it is open; tests read <see cref="Lines"/>.</summary>
public sealed class LogCapture : IDisposable
{
    readonly List<LogEntry> entries = new();

    internal LogCapture() { }

    /// <summary>
    /// Returns a copy made under the lock, so a caller can enumerate it while other threads go on
    /// logging.
    /// </summary>
    public IReadOnlyList<LogEntry> Entries { get { lock (entries) return entries.ToArray(); } }

    public IReadOnlyList<string> Lines
    {
        get
        {
            lock (entries)
            {
                var lines = new string[entries.Count];
                for (var i = 0; i < lines.Length; i++) lines[i] = entries[i].Text;
                return lines;
            }
        }
    }

    public bool Contains(string text)
    {
        lock (entries)
        {
            foreach (var e in entries)
                if (e.Text.Contains(text, StringComparison.Ordinal)) return true;
        }
        return false;
    }

    /// <summary>
    /// Log.Write calls this holding its own gate, so code holding entries must not call into Log.
    /// </summary>
    internal void Add(LogEntry entry) { lock (entries) entries.Add(entry); }

    public void Dispose() => Log.RemoveCapture(this);
}
