namespace Kartwheel.Desktop.Cli.Commands;

/// <summary>"kartwheel server": the room server for online play.</summary>
public sealed class ServerCommand : ICliCommand
{
    public string Name => "server";
    public string Summary => "Run the room server for online play.";

    public IReadOnlyList<OptionSpec> Options { get; } = new[]
    {
        new OptionSpec("--port", "N", "UDP port to listen on (default 7777)"),
        new OptionSpec("--bind", "ADDRESS", "address to listen on (default 127.0.0.1; 0.0.0.0 for every interface)"),
    };

    public int Run(CliArgs args)
    {
        const string cmd = "kartwheel server";
        args.GetInt("--port", cmd, 1, 65535);
        Console.Error.WriteLine($"{cmd}: the room server is not available in this build yet");
        return 1;
    }
}
