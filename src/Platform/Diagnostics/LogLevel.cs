/*
 * Log.Write picks the console stream and file prefix by this.
 */
namespace Kartwheel.Platform.Diagnostics;

public enum LogLevel
{
    Info,
    Warning,
    Error,
}
