namespace Kartwheel.Rooms.Tests;

/// <summary>A real room client with a recording listener.</summary>
public sealed class TestClient : IDisposable
{
    public TestClient(string nickname, MisbehavingLayer? layer = null, int connectTimeoutMs = 5_000)
    {
        Nickname = nickname;
        Heard = new RecordingListener();
        Layer = layer;
        Client = new RoomClient(Heard, new RoomClientOptions { PacketLayer = layer, ConnectTimeoutMs = connectTimeoutMs });
    }

    /// <summary>What sits under its transport, when it plays a misbehaving client.</summary>
    public MisbehavingLayer? Layer { get; }

    public string Nickname { get; }
    public RoomClient Client { get; }
    public RecordingListener Heard { get; }

    public int Actor => Client.LocalPlayer.ActorNumber;

    public void Dispose() => Client.Dispose();
}
