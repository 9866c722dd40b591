using System.Net;
using System.Net.Sockets;

namespace Kartwheel.Desktop.Tests.Online;

/// <summary>A headless player given a server that is not there gives up with the reason, and does not hang.</summary>
public sealed class UnreachableServerTests : IDisposable
{
    readonly string dir = Path.Combine(Path.GetTempPath(), "kartwheel-unreachable-" + Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        if (!Directory.Exists(dir)) return;
        try { Directory.Delete(dir, true); }
        catch (IOException) { }
    }

    [Fact]
    public void A_bot_without_a_server_says_why_and_exits_1()
    {
        // A port nothing listens on: taken and let go at once.
        int port;
        using (var probe = new UdpClient(new IPEndPoint(IPAddress.Loopback, 0))) port = ((IPEndPoint)probe.Client.LocalEndPoint!).Port;
        using var bot = new KartwheelProcess(dir, "bot", "--server", "127.0.0.1:" + port, "--room", "Nowhere", "--json");
        Assert.Equal(1, bot.WaitForExit(TimeSpan.FromMinutes(2)));
        Assert.Contains("Disconnected: Disconntected For: ConnectionFailed", bot.Stderr);
        Assert.Contains("\"finished\":false", bot.Stdout);
    }
}
