/*
 * Applies each update as changes to roomItemDic: an entry adds, refreshes or removes the row of
 * its name. Rooms that an update does not mention keep their rows. Disconnecting destroys the
 * remaining rows and empties the dictionary.
 */
using Kartwheel.Platform.Core;
using Kartwheel.Platform.Networking;

namespace Kartwheel.Game.Online;

/// <summary>The lobby's rooms, one row per room name, kept up to date from the service's list updates.</summary>
public class RoomList : NetworkCallbacks
{
    public Transform? container;
    public RoomItem? itemPf;
    public readonly Dictionary<string, RoomItem> roomItemDic = new(StringComparer.Ordinal);

    public override void OnRoomListUpdate(List<NetworkRoomInfo> roomList)
    {
        foreach (var info in roomList)
        {
            // A row destroyed elsewhere keeps its dictionary entry, so the second test treats it
            // as missing and the stale entry is dropped.
            if (!roomItemDic.TryGetValue(info.Name, out var row) || !row)
            {
                roomItemDic.Remove(info.Name);
                // A removed room without a row needs no work; without a template the room stays
                // unlisted until a later update names it.
                if (info.RemovedFromList || itemPf == null) continue;
                var copy = Instantiate(itemPf.gameObject, container);
                copy.SetActive(true);
                row = copy.GetComponent<RoomItem>()!;
                row.Setup(info.Name, info.PlayerCount);
                roomItemDic[info.Name] = row;
            }
            else if (info.RemovedFromList)
            {
                Destroy(row.gameObject);
                roomItemDic.Remove(info.Name);
            }
            else row.Setup(info.Name, info.PlayerCount);
        }
    }

    /// <summary>Off the server: no room is listed any more.</summary>
    public override void OnDisconnected(DisconnectCause cause)
    {
        foreach (var row in roomItemDic.Values)
            if (row) Destroy(row.gameObject);
        roomItemDic.Clear();
    }
}
