/*
 * Runs a RoomServer in the foreground and turns the ways it can end into exit codes. Run checks
 * the options, starts the server, then blocks on an event that the Ctrl+C and SIGTERM handlers
 * set; only after that does it stop the server and return 0. A failed start returns 1 before
 * either handler is installed.
 */
using System.Net;
using System.Runtime.InteropServices;
using Kartwheel.Game.Core;
using Kartwheel.Platform.Diagnostics;
using Kartwheel.Rooms;

namespace Kartwheel.Desktop.Cli.Commands;

/// <summary>"kartwheel server": the room server for online play, until Ctrl+C or SIGTERM.</summary>
public sealed class ServerCommand : ICliCommand
{
    public string Name => "server";
    public string Summary => "Run the room server for online play (until Ctrl+C).";

    public string? LogFileName => "server.log";

    public IReadOnlyList<OptionSpec> Options { get; } = new[]
    {
        new OptionSpec("--port", "N", "UDP port to listen on (default 7777; 0 takes any free port)"),
        new OptionSpec("--bind", "ADDRESS", "address to listen on (default 127.0.0.1; 0.0.0.0 for every interface)"),
    };

    public int Run(CliArgs args)
    {
        const string cmd = "kartwheel server";
        var port = args.GetInt("--port", cmd, 0, 65535) ?? RoomProtocol.DefaultPort;
        var bindText = args.GetString("--bind") ?? "127.0.0.1";
        // Only literal IP addresses pass: TryParse does no name lookup, so a host name such as
        // localhost ends in the CliException.
        if (!IPAddress.TryParse(bindText, out var bind))
            throw new CliException($"{cmd}: --bind must be an IP address such as 127.0.0.1 or 0.0.0.0, not \"{bindText}\"");

        using var server = new RoomServer(new RoomServerOptions(GameSettings.GameVersion)
        {
            BindAddress = bind,
            Port = port,
            Log = Log.Info,
        });
        try
        {
            server.Start();
        }
        catch (InvalidOperationException e)
        {
            Console.Error.WriteLine($"{cmd}: {e.Message}");
            return 1;
        }
        if (bind.Equals(IPAddress.Any) || bind.Equals(IPAddress.IPv6Any))
            Log.Warning("The server listens on every network interface: other machines can reach it");

        using var stop = new ManualResetEventSlim();
        ConsoleCancelEventHandler onCancel = (_, e) =>
        {
            // Cancelling the default action keeps the process alive, so the main thread can wake
            // up and reach server.Stop().
            e.Cancel = true;
            stop.Set();
        };
        Console.CancelKeyPress += onCancel;
        using var onTerm = PosixSignalRegistration.Create(PosixSignal.SIGTERM, ctx =>
        {
            ctx.Cancel = true;
            stop.Set();
        });
        try
        {
            stop.Wait();
        }
        finally
        {
            // CancelKeyPress is a static event: without this the handler would stay attached and
            // touch the stop event after its disposal.
            Console.CancelKeyPress -= onCancel;
        }
        server.Stop();
        return 0;
    }
}
