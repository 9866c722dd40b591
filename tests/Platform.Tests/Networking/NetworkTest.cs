using System.Diagnostics;
using Kartwheel.Platform.Content;
using Kartwheel.Platform.Core;
using Kartwheel.Platform.Networking;
using Kartwheel.Rooms;

namespace Kartwheel.Platform.Tests.Networking;

/// <summary>
/// The engine's network service against a real room server on 127.0.0.1 (an ephemeral port),
/// with bare clients as the other players. Waits run frames and poll peers until a condition
/// holds, and fail after a deadline.
/// </summary>
public abstract class NetworkTest : EngineTest
{
    public const string Version = "0.1";
    public const string KartPath = "Karts/Test";
    static readonly TimeSpan Deadline = TimeSpan.FromSeconds(15);

    readonly List<Peer> peers = new();
    protected readonly RoomServer server;

    protected NetworkTest()
    {
        server = new RoomServer(new RoomServerOptions(Version) { Port = 0 });
        server.Start();
        NetworkService.GameVersion = Version;
        NetworkService.NickName = "Ana";
        NetworkService.ServerAddress = $"127.0.0.1:{server.Port}";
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
        var p = new Peer();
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

    protected void Until(Func<bool> condition, string what)
    {
        var sw = Stopwatch.StartNew();
        while (true)
        {
            foreach (var p in peers) p.Client.Poll();
            if (condition()) return;
            if (sw.Elapsed > Deadline) throw new TimeoutException($"timed out waiting until {what}");
            host.Frame();
            Thread.Sleep(1);
        }
    }

    public override void Dispose()
    {
        foreach (var p in peers) p.Dispose();
        base.Dispose();
        server.Dispose();
    }
}
