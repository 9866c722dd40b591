/*
 * Loads an online race while the other player is in the room but has no kart yet, and checks that
 * the start is held back until that kart is spawned. Both players publish the same kart path
 * before the scene loads. The peer is a bare client, so the test itself decides when its kart
 * arrives.
 */
using System.Numerics;
using Kartwheel.Game.Core;
using Kartwheel.Game.Karts;
using Kartwheel.Game.Online;
using Kartwheel.Game.Race;
using Kartwheel.Game.Tests.Race;
using Kartwheel.Platform.Content;
using Kartwheel.Platform.Networking;

namespace Kartwheel.Game.Tests.Online;

/// <summary>The online race waits for every player's kart before its count-down, so the devices start together.</summary>
public sealed class RaceStartTests : OnlineFixture
{
    const string KartPath = "Karts/Online/Test";

    [Fact]
    public void The_count_down_waits_until_the_other_players_kart_is_here()
    {
        // An offline kart becomes an online one by gaining a view and a NetworkKart, then goes
        // under the path that both players publish.
        var template = RaceFixture.Driver("A").prefabOffline!;
        template.AddComponent<NetworkView>();
        template.AddComponent<NetworkKart>();
        ResourceStore.Register(KartPath, template);
        var other = AddPeer("B", "R", create: true, new Dictionary<string, object?> { [NetworkManager.PrefabPathKey] = KartPath });
        ConnectHere();
        JoinHere("R");
        NetworkService.SetPlayerCustomProperties(new PropertyTable { [NetworkManager.PrefabPathKey] = KartPath });
        GameSettings.gameMode = GameSettings.GameMode.Online;
        var started = false;
        RaceFixture.Load(() =>
        {
            RaceFixture.Grid(4);
            // Hooked while the scene is being built, so an early start would be noticed too.
            RaceFixture.Manager(null).OnRaceStarted += () => started = true;
        });

        // Longer than the count-down: still waiting for B.
        for (var i = 0; i < 6 * 60; i++) Settle(1);
        // 360 frames of 1/60 s make 6 s of game time with only this device's kart on the grid.
        Assert.False(started);
        Assert.Single(GameManager.Karts);

        other.Client.Instantiate(new[] { other.Client.AllocateViewId() }, KartPath, new Vector3(4f, 0f, -20f), Quaternion.Identity, 0, null);
        Until(() => started, "the race starts once B's kart is here");
        Assert.Equal(2, GameManager.Karts.Count);
    }
}
