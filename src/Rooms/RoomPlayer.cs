namespace Kartwheel.Rooms;

/// <summary>A player in the current room as this client knows it.</summary>
public sealed class RoomPlayer
{
    internal readonly Dictionary<string, object?> properties = new(StringComparer.Ordinal);

    internal RoomPlayer(int actorNumber, string nickname, bool isLocal)
    {
        ActorNumber = actorNumber;
        Nickname = nickname;
        IsLocal = isLocal;
    }

    /// <summary>Number in the room, from 1 in join order; -1 for the local player outside a room.</summary>
    public int ActorNumber { get; internal set; }

    public string Nickname { get; internal set; }

    public bool IsLocal { get; }

    /// <summary>How the player left, once it has (told with <see cref="IRoomClientListener.OnPlayerLeft"/>).</summary>
    public LeaveReason LeftBecause { get; internal set; }

    /// <summary>The player's custom properties (a removed key is absent).</summary>
    public IReadOnlyDictionary<string, object?> Properties => properties;

    /// <summary>Merges changed values in; a null value removes its key.</summary>
    internal void Merge(IReadOnlyDictionary<string, object?> changed)
    {
        foreach (var (k, v) in changed)
        {
            if (v == null) properties.Remove(k);
            else properties[k] = v;
        }
    }

    public override string ToString() => $"#{ActorNumber} {Nickname}";
}
