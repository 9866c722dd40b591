/*
 * Takes one device through connecting, making a room and loading the race, then checks which kart
 * the manager made for it. The constructor registers a networked kart template in the resource
 * store, and the test publishes its path as a player property or leaves it out. The room has to be
 * joined before the race is loaded, because the expected slot comes from the local player's actor
 * number.
 */
using System.Numerics;
using Kartwheel.Game.Core;
using Kartwheel.Game.Karts;
using Kartwheel.Game.Race;
using Kartwheel.Platform.Cameras;
using Kartwheel.Platform.Content;
using Kartwheel.Platform.Core;
using Kartwheel.Platform.Networking;
using Kartwheel.Rooms;

namespace Kartwheel.Game.Tests.Race;

/// <summary>The online race opening against a room server on 127.0.0.1.</summary>
public sealed class GameManagerOnlineTests : EngineTest
{
    const string Version = "0.1";
    const string KartPath = "Karts/Online/Test";
    readonly LocalRoomServer server = new(Version);

    public GameManagerOnlineTests() : base(0.02f)
    {
        server.Serve("Ana");
        var template = RaceFixture.Driver("A").prefabOffline!;
        template.AddComponent<NetworkView>();
        template.AddComponent<NetworkKart>();
        template.AddComponent<KartController>();
        ResourceStore.Register(KartPath, template);
    }

    /// <summary>
    /// The client leaves first, while the engine and the server still exist; the server goes last.
    /// </summary>
    public override void Dispose()
    {
        NetworkService.Shutdown();
        base.Dispose();
        server.Dispose();
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void Each_device_makes_its_own_kart_on_the_slot_of_its_actor_number_and_takes_the_cameras(bool withPrefabPath)
    {
        Assert.True(NetworkService.ConnectUsingSettings());
        // Connecting ends some time after the call that asks for it, so each request waits for the
        // one before.
        Until(() => NetworkService.IsConnectedAndReady, "connected");
        NetworkService.CreateRoom("R");
        Until(() => NetworkService.InRoom, "in the room");
        if (withPrefabPath) NetworkService.SetPlayerCustomProperties(new PropertyTable { [GameManager.PrefabPathKey] = KartPath });
        GameSettings.gameMode = GameSettings.GameMode.Online;

        GameManager gm = null!;
        Transform slot = null!;
        RaceFixture.Load(() =>
        {
            var grid = RaceFixture.Grid(4);
            gm = RaceFixture.Manager(null, RaceFixture.Driver("B"));
            gm.backCamera = new SceneObject("Back").AddComponent<VirtualCamera>();
            gm.frontCamera = new SceneObject("Front").AddComponent<VirtualCamera>();
            // Actor numbers count from 1 and children from 0: actor 1 stands on child 0.
            slot = grid.transform.GetChild(NetworkService.LocalPlayer.ActorNumber - 1);
        });
        host.Frame();

        // With no path published there is no prefab to make a kart from, so the list stays empty.
        if (!withPrefabPath)
        {
            Assert.Empty(GameManager.Karts);
            return;
        }
        var kart = Assert.Single(GameManager.Karts);
        Assert.Equal(slot.position, kart.transform.position);
        Assert.NotNull(kart.networkKart);
        Assert.True(kart.networkKart!.IsMine);
        Assert.Same(kart, GameManager.player);
        Assert.Same(kart.transform, gm.backCamera!.Follow);
        Assert.Same(kart.transform, gm.frontCamera!.LookAt);
        Assert.Same(gm.backCamera, kart.controller!.backCam);
        Assert.Same(gm.frontCamera, kart.controller.frontCam);
    }
}
