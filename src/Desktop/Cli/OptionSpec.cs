namespace Kartwheel.Desktop.Cli;

/// <summary>One option of a command: "--name VALUE" when it takes a value, "--name" when it is a flag.</summary>
public sealed record OptionSpec(string Name, string? ValueName, string Help);
