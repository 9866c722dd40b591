namespace Kartwheel.Rooms;

/// <summary>The room this client is in: its options, its players by actor number and its master.</summary>
public sealed class RoomState
{
    internal readonly SortedDictionary<int, RoomPlayer> players = new();

    internal RoomState(string name) => Name = name;

    public string Name { get; }

    public int MaxPlayers { get; internal set; }

    public bool IsOpen { get; internal set; }

    public bool IsVisible { get; internal set; }

    public int MasterActorNumber { get; internal set; }

    public int PlayerCount => players.Count;

    /// <summary>Players by actor number, ascending.</summary>
    public IReadOnlyDictionary<int, RoomPlayer> Players => players;

    /// <summary>The scene the master has loaded for the room (build index, or -1 with a name, or -1 and null for none).</summary>
    public int LevelIndex { get; internal set; } = -1;

    public string? LevelName { get; internal set; }

    public RoomPlayer? GetPlayer(int actorNumber) => players.TryGetValue(actorNumber, out var p) ? p : null;

    public override string ToString() => $"{Name} ({PlayerCount}/{MaxPlayers})";
}
