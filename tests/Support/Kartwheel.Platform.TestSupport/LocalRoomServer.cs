using Kartwheel.Platform.Networking;
using Kartwheel.Rooms;

namespace Kartwheel.Platform.TestSupport;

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

    /// <summary>Points the engine's network service at this server, as a player with that nickname.</summary>
    public void Serve(string nickname = "Ana")
    {
        NetworkService.GameVersion = Version;
        NetworkService.NickName = nickname;
        NetworkService.ServerAddress = Address;
    }

    /// <summary>Shuts the server down mid-test, as when it goes away under the players.</summary>
    public void Stop() => Server.Stop();

    public void Dispose() => Server.Dispose();
}
