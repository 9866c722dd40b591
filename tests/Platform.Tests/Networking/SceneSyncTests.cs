/*
 * Checks that scene loads spread through a room, with the engine as follower, late joiner and
 * master in turn. Each test starts in the Menu scene with syncing on, and Bob is a bare client
 * whose received loads and events are kept in lists. The waits run engine frames and poll Bob, so
 * both sides advance together.
 */
using Kartwheel.Platform.Core;
using Kartwheel.Platform.Networking;
using Kartwheel.Platform.Scenes;

namespace Kartwheel.Platform.Tests.Networking;

public sealed class SceneSyncTests : NetworkTest
{
    public SceneSyncTests()
    {
        SceneManager.Register(0, "Menu", s => { new SceneObject("menu"); });
        SceneManager.Register(2, "Track", s => { new SceneObject("track"); });
        SceneManager.LoadScene(0);
        NetworkService.AutomaticallySyncScene = true;
    }

    [Fact]
    public void The_masters_load_is_followed_and_objects_sent_meanwhile_land_in_the_new_scene()
    {
        var bob = PeerInRoom("Bob", "R", create: true);
        EngineInRoom("R", create: false);
        bob.Client.LoadLevel(2);
        // The kart template carries two views, one on the kart and one on its wheel, so it takes
        // two ids. It is looked up below by the first, 1001.
        var ids = new[] { bob.Client.AllocateViewId(), bob.Client.AllocateViewId() };
        bob.Client.Instantiate(ids, KartPath, default, System.Numerics.Quaternion.Identity, 0, null);
        Until(() => SceneManager.GetActiveScene().name == "Track" && NetworkService.objects.Count == 1, "the engine follows and creates the kart");
        Assert.Equal("Track", NetworkService.objects[1001].scene!.name);
        Assert.Equal(1f, NetworkService.LevelLoadingProgress);
    }

    [Fact]
    public void A_later_joiner_loads_the_rooms_scene()
    {
        var bob = PeerInRoom("Bob", "R", create: true);
        bob.Client.LoadLevel(2);
        // Joins only after Bob's load was sent, so the engine has to pick the scene up on joining.
        EngineInRoom("R", create: false);
        Until(() => SceneManager.GetActiveScene().name == "Track", "the joiner loads the track");
    }

    [Fact]
    public void The_engine_as_master_loads_for_everyone_and_others_may_not()
    {
        var rec = Listen();
        EngineInRoom("R", create: true);
        var bob = PeerInRoom("Bob", "R");
        NetworkService.LoadLevel(2);
        Until(() => bob.Loads.Count == 1 && SceneManager.GetActiveScene().name == "Track", "both are on the track");
        Assert.Equal(2, bob.Loads[0]);

        // Without sync the room's loads are not followed.
        NetworkService.AutomaticallySyncScene = false;
        NetworkService.LeaveRoom();
        Until(() => !NetworkService.InRoom, "the engine leaves");
        bob.Client.LoadLevel(0);
        // Sent after the load and addressed to the sender too, so once Bob hears it the server has
        // already dealt with his load. The three frames that follow give the engine time to react,
        // if it were going to.
        bob.Client.RaiseEvent(3, null, Rooms.ReceiverGroup.All);
        Until(() => bob.Events.Count == 1, "Bob's marker");
        host.RunFrames(3);
        Assert.Equal("Track", SceneManager.GetActiveScene().name);
        GC.KeepAlive(rec);
    }
}
