/*
 * Puts this device and a bare room client into one room and checks how the client's kart behaves
 * here. Each side spawns a kart from the same online path, the client paints its own by RPC and
 * then streams positions for it. The checks run in that order: who owns which kart, then the
 * paint, then movement after both karts have been started.
 */
using System.Numerics;
using Kartwheel.Game.Content.Karts;
using Kartwheel.Game.Core;
using Kartwheel.Game.Karts;
using Kartwheel.Game.Online;
using Kartwheel.Game.Race;
using Kartwheel.Game.Tests.Karts;
using Kartwheel.Platform.Networking;
using Kartwheel.Platform.Rendering;
using Kartwheel.Rooms;

namespace Kartwheel.Game.Tests.Online;

/// <summary>Two devices' karts, seen from one of them: its own drives, the other's follows the network.</summary>
public sealed class NetworkKartTests : OnlineFixture
{
    [Fact]
    public void The_other_players_kart_moves_only_by_its_updates_takes_its_paint_and_is_not_the_player()
    {
        var driver = KartFixture.Driver();
        KartContent.Register(new[] { driver });
        KartFixture.Ground();
        var path = KartContent.OnlinePath(driver);
        // The peer creates the room first, because this device only joins it.
        var other = AddPeer("B", "R", create: true);
        ConnectHere();
        JoinHere("R");
        GameSettings.gameMode = GameSettings.GameMode.Online;

        var mine = NetworkService.Instantiate(path, new Vector3(0f, 0.02f, 0f), Quaternion.Identity)!.GetComponent<Kart>()!;
        // The id is kept, since the paint RPC and each state below address the replica through it.
        var ids = new[] { other.Client.AllocateViewId() };
        other.Client.Instantiate(ids, path, new Vector3(10f, 0.02f, 0f), Quaternion.Identity, 0, null);
        Until(() => NetworkRaceResults.KartOf(other.Actor) != null, "the other kart arrives");
        var theirs = NetworkRaceResults.KartOf(other.Actor)!;
        other.Client.SendRpc(ids[0], nameof(KartAnimation.SetColor), Rooms.RpcTarget.All, new object?[] { 1 });
        host.RunFrames(2);

        Assert.Same(mine, GameManager.player);
        Assert.True(mine.anim!.IsPlayer);
        Assert.False(theirs.networkKart!.IsMine);
        Assert.False(theirs.anim!.IsPlayer);
        Assert.Equal(2, GameManager.Karts.Count);
        Until(() => theirs.anim.kartModel!.GetComponent<MeshRenderer>()!.material!.color == driver.GetColor(1), "its paint");

        // Race on: this device's kart may move; the other only goes where its owner says.
        mine.StartRace();
        theirs.StartRace();
        var target = new Vector3(10f, 0.02f, 30f);
        // i / 29f runs from 0 to exactly 1, so the first state is the spawn point and the
        // thirtieth is the target, about 1.03 units further along z each time.
        for (var i = 0; i < 30; i++)
        {
            other.Client.SendStates(new[] { new StateEntry(ids[0], Vector3.Lerp(new Vector3(10f, 0.02f, 0f), target, i / 29f), Quaternion.Identity) });
            Settle(2);
        }
        Until(() => Vector3.Distance(theirs.transform.position, target) < 0.5f, "the replica reaches the owner's place");
        // No more states are sent from here on. The replica was started too, so if it drove itself
        // it would leave the target during these frames.
        Settle(30);
        Assert.True(Vector3.Distance(theirs.transform.position, target) < 0.5f, $"the replica drifted to {theirs.transform.position}");
        Assert.Equal(0f, theirs.anim.Steering);
    }
}
