using Kartwheel.Rooms;

namespace Kartwheel.TestSupport;

/// <summary>A room server on 127.0.0.1 at a port the system picks, for tests of online play.</summary>
public sealed class LocalRoomServer : IDisposable
{
    public LocalRoomServer(string version, Action<RoomServerOptions>? configure = null)
    {
        Version = version;
        var options = new RoomServerOptions(version) { Port = 0 };
        configure?.Invoke(options);
        Server = new RoomServer(options);
        Server.Start();
    }

    public RoomServer Server { get; }
    public string Version { get; }
    public int Port => Server.Port;
    public string Address => $"127.0.0.1:{Port}";

    /// <summary>Shuts the server down mid-test, as when it goes away under the players.</summary>
    public void Stop() => Server.Stop();

    public void Dispose() => Server.Dispose();
}
