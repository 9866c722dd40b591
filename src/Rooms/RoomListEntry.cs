namespace Kartwheel.Rooms;

/// <summary>One room of a lobby room-list update. A removed entry leaves the list (closed, hidden or gone).</summary>
public readonly record struct RoomListEntry(string Name, int PlayerCount, int MaxPlayers, bool IsOpen, bool RemovedFromList);
