namespace Kartwheel.Rooms.Tests;

/// <summary>A real room client with a recording listener.</summary>
public sealed class TestClient : IDisposable
{
    public TestClient(string nickname)
    {
        Nickname = nickname;
        Heard = new RecordingListener();
        Client = new RoomClient(Heard);
    }

    public string Nickname { get; }
    public RoomClient Client { get; }
    public RecordingListener Heard { get; }

    public int Actor => Client.LocalPlayer.ActorNumber;

    public void Dispose() => Client.Dispose();
}
