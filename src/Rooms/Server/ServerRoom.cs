namespace Kartwheel.Rooms.Server;

/// <summary>A room on the server: its players by actor number, master, objects and scene.</summary>
internal sealed class ServerRoom
{
    public ServerRoom(string name, byte maxPlayers, bool isVisible, bool isOpen)
    {
        Name = name;
        MaxPlayers = maxPlayers;
        IsVisible = isVisible;
        IsOpen = isOpen;
    }

    public string Name { get; }
    public byte MaxPlayers { get; }
    public bool IsVisible { get; set; }
    public bool IsOpen { get; set; }
    public int NextActor { get; set; } = 1;
    public int MasterActor { get; set; }
    public readonly SortedDictionary<int, ServerPeer> Players = new();

    /// <summary>Objects in creation order, so that a later joiner creates them in the same order.</summary>
    public readonly List<CachedObject> Objects = new();
    public readonly Dictionary<int, CachedObject> ObjectsByRoot = new();
    public readonly Dictionary<int, int> ViewOwners = new();

    public int LevelIndex { get; set; } = -1;
    public string LevelName { get; set; } = "";

    /// <summary>Whether the lobby's list shows the room now (so a removal is sent once).</summary>
    public bool Listed { get; set; }

    public bool Listable => IsVisible && IsOpen && Players.Count > 0;

    public bool IsFull => Players.Count >= MaxPlayers;

    public void RemoveObject(CachedObject o)
    {
        Objects.Remove(o);
        ObjectsByRoot.Remove(o.RootViewId);
        foreach (var id in o.ViewIds) ViewOwners.Remove(id);
    }
}
