namespace Kartwheel.Platform.Diagnostics;

/// <summary>One message of the log: the plain text as the game wrote it.</summary>
public readonly record struct LogEntry(LogLevel Level, string Text);
