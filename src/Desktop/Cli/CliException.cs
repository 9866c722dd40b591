namespace Kartwheel.Desktop.Cli;

/// <summary>A bad command line: the message is the one line the user sees.</summary>
public sealed class CliException : Exception
{
    public CliException(string message) : base(message) { }
}
