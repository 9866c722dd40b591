using Kartwheel.Platform.Content;
using Kartwheel.Platform.Core;
using Kartwheel.Platform.Networking;
using Kartwheel.Rooms;

namespace Kartwheel.Platform.Tests.Networking;

/// <summary>
/// The engine's network service against a real room server on 127.0.0.1 (an ephemeral port),
/// with bare clients as the other players. Each step of a wait runs a frame and polls the peers.
/// </summary>
public abstract class NetworkTest : EngineTest
{
    public const string Version = "0.1";
    public const string KartPath = "Karts/Test";

    readonly List<Peer> peers = new();
    readonly LocalRoomServer server = new(Version);

    protected NetworkTest()
    {
        server.Serve("Ana");
        var kart = SceneObject.CreateTemplate("Kart");
        kart.AddComponent<NetworkView>();
        kart.AddComponent<Painted>();
        kart.AddComponent<NetworkTransformSync>();
        var wheel = SceneObject.CreateTemplate("Wheel");
        wheel.AddComponent<NetworkView>();
        wheel.transform.SetParent(kart.transform, false);
        ResourceStore.Register(KartPath, kart);
    }

    protected Recorder Listen(string name = "Listener")
        => new SceneObject(name).AddComponent<Recorder>();

    protected Peer NewPeer(string nickname)
    {
        var p = new Peer(nickname);
        peers.Add(p);
        p.Client.Connect("127.0.0.1", server.Port, Version, nickname);
        Until(() => p.Client.State == ClientState.Connected, $"{nickname} connects");
        return p;
    }

    protected Peer PeerInRoom(string nickname, string room, bool create = false)
    {
        var p = NewPeer(nickname);
        if (create) p.Client.CreateRoom(room);
        else p.Client.JoinRoom(room);
        Until(() => p.Client.InRoom, $"{nickname} is in {room}");
        return p;
    }

    /// <summary>Connects the engine's service and puts it in the room.</summary>
    protected void EngineInRoom(string room, bool create)
    {
        Assert.True(NetworkService.ConnectUsingSettings());
        Until(() => NetworkService.IsConnectedAndReady, "the engine connects");
        if (create) NetworkService.CreateRoom(room);
        else NetworkService.JoinRoom(room);
        Until(() => NetworkService.InRoom, "the engine is in the room");
    }

    /// <summary>A frame, then every peer hears what it brought.</summary>
    protected override void Step()
    {
        host.Frame();
        foreach (var p in peers) p.Client.Poll();
    }

    public override void Dispose()
    {
        foreach (var p in peers) p.Dispose();
        base.Dispose();
        server.Dispose();
    }
}
