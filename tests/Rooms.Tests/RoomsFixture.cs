namespace Kartwheel.Rooms.Tests;

/// <summary>
/// A real server on 127.0.0.1 (an ephemeral port) and real clients. Waits poll every client
/// until a condition holds and fail after a deadline, so no test depends on timing.
/// </summary>
public sealed class RoomsFixture : IDisposable
{
    public const string Version = "0.1";

    readonly List<TestClient> clients = new();
    public readonly List<string> ServerLog = new();

    readonly LocalRoomServer local;

    public RoomsFixture(Action<RoomServerOptions>? configure = null)
    {
        local = new LocalRoomServer(Version, options =>
        {
            options.Log = line => { lock (ServerLog) ServerLog.Add(line); };
            configure?.Invoke(options);
        });
    }

    public RoomServer Server => local.Server;

    public int Port => local.Port;

    public TestClient Client(string nickname, string version = Version, MisbehavingLayer? layer = null)
    {
        var c = new TestClient(nickname, layer);
        clients.Add(c);
        Assert.True(c.Client.Connect("127.0.0.1", Port, version, nickname));
        return c;
    }

    /// <summary>A client connected and in the lobby.</summary>
    public TestClient Connected(string nickname, MisbehavingLayer? layer = null)
    {
        var c = Client(nickname, layer: layer);
        Until(() => c.Client.State == ClientState.Connected, $"{nickname} connects");
        return c;
    }

    /// <summary>A client connected and in the named room (created when it does not exist).</summary>
    public TestClient InRoom(string nickname, string room, bool create = false, RoomOptions? options = null, MisbehavingLayer? layer = null)
    {
        var c = Connected(nickname, layer);
        if (create) c.Client.CreateRoom(room, options);
        else c.Client.JoinRoom(room);
        Until(() => c.Client.InRoom, $"{nickname} enters {room}");
        return c;
    }

    public bool LogHas(string text)
    {
        lock (ServerLog)
            foreach (var line in ServerLog)
                if (line.Contains(text, StringComparison.Ordinal)) return true;
        return false;
    }

    /// <summary>Polls every client until the condition holds; fails the test after the deadline.</summary>
    public void Until(Func<bool> condition, string what)
        => Eventually.Until(condition, what, () => { foreach (var c in clients) c.Client.Poll(); });

    public void Dispose()
    {
        foreach (var c in clients) c.Dispose();
        local.Dispose();
    }
}
