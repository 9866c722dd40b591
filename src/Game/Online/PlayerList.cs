using Kartwheel.Platform.Core;
using Kartwheel.Platform.Networking;

namespace Kartwheel.Game.Online;

/// <summary>The room's players, one row per actor number.</summary>
public class PlayerList : NetworkCallbacks
{
    public Transform? container;
    public PlayerItem? itemPf;
    public readonly Dictionary<int, PlayerItem> playerItemDic = new();

    protected override void OnEnable() => ManualUpdate();

    /// <summary>Every player of the room as if it had just entered.</summary>
    public void ManualUpdate()
    {
        foreach (var p in NetworkService.PlayerList) OnPlayerEnteredRoom(p);
    }

    public override void OnPlayerEnteredRoom(NetworkPlayer newPlayer)
    {
        if (playerItemDic.TryGetValue(newPlayer.ActorNumber, out var row) && row)
        {
            row.Setup(newPlayer);
            return;
        }
        if (itemPf == null) return;
        var copy = Instantiate(itemPf.gameObject, container);
        copy.SetActive(true);
        row = copy.GetComponent<PlayerItem>()!;
        row.Setup(newPlayer);
        playerItemDic[newPlayer.ActorNumber] = row;
    }

    public override void OnPlayerLeftRoom(NetworkPlayer otherPlayer) => Remove(otherPlayer.ActorNumber);

    /// <summary>The local player's row goes; the list is emptied too, so that the next room starts clean.</summary>
    public override void OnLeftRoom()
    {
        foreach (var actor in new List<int>(playerItemDic.Keys)) Remove(actor);
    }

    void Remove(int actor)
    {
        if (!playerItemDic.Remove(actor, out var row)) return;
        if (row) Destroy(row.gameObject);
    }
}
