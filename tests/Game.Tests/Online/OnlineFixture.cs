using Kartwheel.Game.Core;
using Kartwheel.Game.Online;
using Kartwheel.Platform.Content;
using Kartwheel.Platform.Core;
using Kartwheel.Platform.Networking;
using Kartwheel.Rooms;

namespace Kartwheel.Game.Tests.Online;

/// <summary>
/// This device (the game's network service) and other players (bare room clients) on a room
/// server on 127.0.0.1, with a settings asset and karts that have online paths.
/// </summary>
public abstract class OnlineFixture : EngineTest
{
    protected readonly LocalRoomServer server = new(GameSettings.GameVersion);
    protected readonly List<Peer> peers = new();
    protected readonly List<(string title, string message, string button)> shown = new();
    protected readonly GameSettings settings = new() { name = "GameSettings" };

    protected OnlineFixture() : base(1f / 60f)
    {
        // The game's network manager sets the version and the nickname itself.
        NetworkService.ServerAddress = server.Address;
        ResourceStore.Register("GameSettings", settings);
        OnlineStatus.Display = new Recorder(shown);
    }

    public override void Dispose()
    {
        foreach (var p in peers) p.Dispose();
        NetworkService.Shutdown();
        NetworkService.ServerAddress = null;
        base.Dispose();
        server.Dispose();
    }

    sealed class Recorder(List<(string, string, string)> into) : IStatusDisplay
    {
        public void Show(string title, string message, string button, float duration) => into.Add((title, message, button));
        public void Hide() => into.Add(("", "(hidden)", ""));
    }

    /// <summary>A driver whose online kart is listed in the settings under "Karts/Online/{name}".</summary>
    protected Character Driver(string name)
    {
        var c = new Character { name = name };
        c.SetColors(new[] { Platform.Mathematics.Color.red, Platform.Mathematics.Color.green });
        c.prefabOnline = SceneObject.CreateTemplate(name + " Online");
        settings.networkPrefabs.Add(new GameSettings.NetworkPrefab { prefab = c.prefabOnline, resourcesPath = "Karts/Online/" + name });
        return c;
    }

    protected Map Track(int buildIndex)
    {
        var m = new Map { name = "Track " + buildIndex, sceneBuildIndex = buildIndex, laps = 2 };
        settings.maps.Add(m);
        return m;
    }

    /// <summary>A frame, then every peer hears what it brought.</summary>
    protected override void Step()
    {
        host.Frame();
        foreach (var p in peers) p.Client.Poll();
    }

    /// <summary>Frames for a while, for what must not happen.</summary>
    protected void Settle(int frames = 20)
    {
        for (var i = 0; i < frames; i++)
        {
            Step();
            Thread.Sleep(2);
        }
    }

    protected Peer AddPeer(string nick, string room, bool create, IReadOnlyDictionary<string, object?>? properties = null)
    {
        var p = new Peer(nick);
        peers.Add(p);
        p.Client.Connect("127.0.0.1", server.Port, GameSettings.GameVersion, nick);
        Until(() => p.Client.IsConnectedAndReady, nick + " connected");
        if (properties != null) p.Client.SetLocalProperties(properties);
        if (create) p.Client.CreateRoom(room);
        else p.Client.JoinRoom(room);
        Until(() => p.Client.InRoom, nick + " in the room");
        return p;
    }

    /// <summary>This device: connected through the game's network manager and in the lobby.</summary>
    protected void ConnectHere()
    {
        new SceneObject("Network Manager").AddComponent<NetworkManager>();
        Until(() => NetworkService.InLobby, "this device in the lobby");
    }

    protected void JoinHere(string room)
    {
        CreateJoinManager.JoinRoom(room);
        Until(() => NetworkService.InRoom, "this device in the room");
    }

    protected void CreateHere(string room)
    {
        CreateJoinManager.CreateRoom(room);
        Until(() => NetworkService.InRoom, "this device in the room");
    }
}
