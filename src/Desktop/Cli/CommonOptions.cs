/*
 * Declares the shared options once and gathers them in one list.
 */
namespace Kartwheel.Desktop.Cli;

/// <summary>Options every command understands, before or after the command word.</summary>
public static class CommonOptions
{
    public static readonly OptionSpec DataDir = new("--data-dir", "DIR", "keep preferences, logs and your tracks in DIR instead of the user's folders");
    public static readonly OptionSpec Help = new("--help", null, "show this help (also -h)");
    public static readonly OptionSpec Version = new("--version", null, "print the game's version");

    /// <summary>
    /// Must stay below the three fields: static initialisers run in textual order, and a list built
    /// earlier would hold nulls.
    /// </summary>
    public static IReadOnlyList<OptionSpec> All { get; } = new[] { DataDir, Help, Version };
}
