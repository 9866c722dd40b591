/*
 * Checks that using a box item makes a networked object in an online race and a plain pooled copy
 * in an offline one. The online test connects, creates a room and switches the game mode before it
 * makes the manager and the kart, waiting with Until for each network state. Both tests then go
 * through UseFromBox, which returns the only shield in the scene.
 */
using System.Numerics;
using Kartwheel.Game.Content.Items;
using Kartwheel.Game.Core;
using Kartwheel.Game.Items;
using Kartwheel.Game.Karts;
using Kartwheel.Platform.Content;
using Kartwheel.Platform.Core;
using Kartwheel.Platform.Networking;
using Kartwheel.Rooms;

namespace Kartwheel.Game.Tests.Items;

/// <summary>Items in an online race, against a room server on 127.0.0.1.</summary>
public sealed class ItemOnlineTests : ItemTestBase
{
    const string Version = "0.1";
    readonly LocalRoomServer server = new(Version);

    public ItemOnlineTests()
    {
        server.Serve("Ana");
        // The settings list the online items' resource paths.
        var settings = new GameSettings { name = "GameSettings" };
        ResourceStore.Register("GameSettings", settings);
        // The base constructor has already registered the items, but before this settings object
        // was in the store, so the registration is repeated here.
        ItemContent.Register();
    }

    public override void Dispose()
    {
        // The client leaves before the engine is reset, and the server stops last, so nothing is
        // still connected to it.
        NetworkService.Shutdown();
        base.Dispose();
        server.Dispose();
    }

    /// <summary>
    /// The kart is not GameManager.player, so its item is ready without a roulette and can be used
    /// straight after Interact.
    /// </summary>
    Item UseFromBox(Kart kart)
    {
        var box = Gate<Collectable>("Item Box", new Vector3(0f, 0f, 50f), new Vector3(2.4f, 2.4f, 2.4f));
        box.items = new Item[] { Template<Item>(ItemContent.ShieldName) };
        box.Interact(ColliderOf(kart));
        kart.UseItem();
        var made = EngineObject.FindObjectsByType<Shield>();
        Assert.Single(made);
        return made[0];
    }

    [Fact]
    public void Online_the_box_creates_the_item_s_online_version_through_the_room_and_the_owner_takes_it_off_again()
    {
        Assert.True(NetworkService.ConnectUsingSettings());
        Until(() => NetworkService.IsConnectedAndReady, "connected");
        NetworkService.CreateRoom("R");
        Until(() => NetworkService.InRoom, "in the room");
        GameSettings.gameMode = GameSettings.GameMode.Online;
        Manager(null);
        var kart = Racer("kart", Vector3.Zero);

        var shield = UseFromBox(kart);
        var view = shield.GetComponent<NetworkView>();
        Assert.NotNull(view);
        Assert.NotEqual(0, view!.ViewId);
        Assert.True(view.IsMine);
        Assert.Same(kart, shield.user);
        Assert.Same(kart.transform, shield.transform.parent);

        // The search comes a frame after DestroySelf, which gives the removal time to take effect.
        shield.DestroySelf();
        host.Frame();
        Assert.Empty(EngineObject.FindObjectsByType<Shield>());
    }

    [Fact]
    public void Offline_the_box_hands_out_a_plain_pooled_copy()
    {
        GameSettings.gameMode = GameSettings.GameMode.Offline;
        Manager(null);
        var kart = Racer("kart", Vector3.Zero);
        var shield = UseFromBox(kart);
        Assert.Null(shield.GetComponent<NetworkView>());
        Assert.Same(kart, shield.user);
    }
}
