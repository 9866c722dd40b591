using Kartwheel.Platform.Networking;
using Kartwheel.TestSupport;

namespace Kartwheel.Platform.TestSupport;

/// <summary>The engine's side of a local room server.</summary>
public static class LocalRoomServerEngine
{
    /// <summary>Points the engine's network service at this server, as a player with that nickname.</summary>
    public static void Serve(this LocalRoomServer server, string nickname = "Ana")
    {
        NetworkService.GameVersion = server.Version;
        NetworkService.NickName = nickname;
        NetworkService.ServerAddress = server.Address;
    }
}
