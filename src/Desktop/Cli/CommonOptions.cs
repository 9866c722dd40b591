namespace Kartwheel.Desktop.Cli;

/// <summary>Options every command understands.</summary>
public static class CommonOptions
{
    public static readonly OptionSpec DataDir = new("--data-dir", "DIR", "keep preferences and logs in DIR instead of the user's folders");
    public static readonly OptionSpec Help = new("--help", null, "show this help");
}
