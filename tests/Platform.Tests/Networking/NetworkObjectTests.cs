/*
 * Checks networked objects between the engine and peers in the same room: creation, destruction,
 * remote calls and transform updates. Bob creates the room and is actor 1, and the engine joins as
 * actor 2. View ids follow from that, with 1001 and 1002 for Bob's kart and 2001 and 2002 for the
 * engine's. Until waits for something to arrive, and where nothing should arrive a marker event is
 * sent last, so that its arrival shows the earlier messages have had their turn.
 */
using System.Numerics;
using Kartwheel.Platform.Core;
using Kartwheel.Platform.Diagnostics;
using Kartwheel.Platform.Networking;
using Kartwheel.Rooms;
using RoomsRpc = Kartwheel.Rooms.RpcTarget;

namespace Kartwheel.Platform.Tests.Networking;

public sealed class NetworkObjectTests : NetworkTest
{
    [Fact]
    public void Instantiate_gives_views_their_ids_before_awake_and_the_others_get_the_object()
    {
        var bob = PeerInRoom("Bob", "R", create: true);
        EngineInRoom("R", create: false);
        var kart = NetworkService.Instantiate(KartPath, new Vector3(1, 0, 2), Quaternion.Identity, 0, new object?[] { "x" })!;
        var views = kart.GetComponentsInChildren<NetworkView>(true);
        // The kart carries two views, and their ids are the creator's actor number times 1000 plus
        // a running number.
        Assert.Equal(new[] { 2001, 2002 }, views.Select(v => v.ViewId));
        Assert.All(views, v => Assert.True(v.IsMine));
        var painted = kart.GetComponent<Painted>()!;
        // Awake must already see the id and the ownership, so both have to be set before the
        // object's components wake.
        Assert.Equal((2001, true), (painted.viewIdAtAwake, painted.mineAtAwake));
        Assert.Equal(new object?[] { "x" }, views[0].InstantiationData);
        Assert.Equal(new Vector3(1, 0, 2), kart.transform.position);

        Until(() => bob.Created.Count == 1, "Bob hears of the kart");
        Assert.Equal((KartPath, 2), (bob.Created[0].ResourcePath, bob.Created[0].CreatorActorNumber));
        Assert.Equal(new[] { 2001, 2002 }, bob.Created[0].ViewIds);

        NetworkService.Destroy(kart);
        Until(() => bob.Destroyed.Contains(2001), "the destroy reaches Bob");
        host.Frame(); // destruction takes effect at the end of a frame
        // An engine object converts to false once it is destroyed, even though the variable still
        // refers to it.
        Assert.False(kart);
    }

    [Fact]
    public void A_plain_destroy_of_an_owned_object_is_local_and_later_joiners_do_not_get_it()
    {
        var bob = PeerInRoom("Bob", "R", create: true);
        EngineInRoom("R", create: false);
        var item = NetworkService.Instantiate(KartPath, Vector3.Zero, Quaternion.Identity)!;
        Until(() => bob.Created.Count == 1, "Bob has the copy");
        // This goes round NetworkService.Destroy: Bob keeps his copy, but the room no longer hands
        // the object to players who join later.
        EngineObject.Destroy(item);
        host.Frame();
        var late = PeerInRoom("Cid", "R");
        // Both peers receive this after any create or destroy message sent earlier, so the empty
        // lists below mean that none was sent.
        NetworkService.RaiseEvent(2, null);
        Until(() => late.Events.Count == 1 && bob.Events.Count == 1, "a marker after the destroy");
        Assert.Empty(late.Created);
        Assert.Empty(bob.Destroyed);
        Assert.Empty(NetworkService.objects);
    }

    [Fact]
    public void Remote_objects_are_replicas_with_calls_by_name_and_leave_with_their_owner()
    {
        var bob = PeerInRoom("Bob", "R", create: true);
        var bobKart = new[] { bob.Client.AllocateViewId(), bob.Client.AllocateViewId() };
        // Bob creates his kart before the engine is in the room, so the engine can learn of it
        // only from what the room keeps for later joiners.
        bob.Client.Instantiate(bobKart, KartPath, new Vector3(5, 0, 0), Quaternion.Identity, 0, null);
        EngineInRoom("R", create: false);
        Until(() => NetworkService.objects.Count == 1, "the later joiner creates Bob's kart");
        // Objects are listed once, under the id of their first view, although the kart has two.
        var replica = NetworkService.objects[1001];
        var view = replica.GetComponent<NetworkView>()!;
        Assert.False(view.IsMine);
        Assert.Equal(1, view.OwnerActorNumber);
        Assert.Equal("Bob", view.Owner!.NickName);
        var painted = replica.GetComponent<Painted>()!;
        Assert.False(painted.mineAtAwake);

        // This call is valid and goes first; the next two must be dropped without disturbing it.
        // RoomsRpc is the peer library's target type, while the engine's own calls use the one in
        // Platform.Networking.
        bob.Client.SendRpc(1001, "SetColor", RoomsRpc.All, new object?[] { 3 });
        using (var log = Log.Capture())
        {
            bob.Client.SendRpc(1001, "Secret", RoomsRpc.All, null);
            bob.Client.SendRpc(1001, "SetColor", RoomsRpc.All, new object?[] { "red" });
            Until(() => log.Entries.Count(e => e.Text.Contains("dropped")) == 2, "the two bad calls are dropped");
        }
        Assert.Equal(new[] { 3 }, painted.colors);
        Assert.Equal(0, painted.secretCalls);

        // The engine calls the owner's kart: it runs here at once and reaches Bob.
        view.RPC("SetColor", Platform.Networking.RpcTarget.All, 5);
        Assert.Equal(new[] { 3, 5 }, painted.colors);
        Until(() => bob.Rpcs.Count == 1, "Bob gets the call");
        Assert.Equal((1001, "SetColor", 2), (bob.Rpcs[0].viewId, bob.Rpcs[0].method, bob.Rpcs[0].sender));
        // A name that matches no method fails at once in the caller.
        Assert.Throws<MissingMethodException>(() => view.RPC("SetColour", Platform.Networking.RpcTarget.All, 5));

        NetworkService.Destroy(replica);
        Assert.True(replica, "only the owner destroys a networked object");

        bob.Client.LeaveRoom();
        Until(() => !replica, "the replica goes with its owner");
        Assert.Empty(NetworkService.objects);
    }

    [Fact]
    public void Transform_sync_sends_the_owners_moves_and_replicas_converge()
    {
        var bob = PeerInRoom("Bob", "R", create: true);
        EngineInRoom("R", create: false);
        var mine = NetworkService.Instantiate(KartPath, Vector3.Zero, Quaternion.Identity)!;
        // Moving the owner's transform is enough; the sync component on the prefab picks up the
        // change and sends it.
        mine.transform.position = new Vector3(3, 0, 4);
        Until(() => bob.States.Any(s => s.ViewId == 2001 && s.Position == new Vector3(3, 0, 4)), "Bob gets the owner's move");

        var ids = new[] { bob.Client.AllocateViewId(), bob.Client.AllocateViewId() };
        bob.Client.Instantiate(ids, KartPath, Vector3.Zero, Quaternion.Identity, 0, null);
        Until(() => NetworkService.objects.ContainsKey(1001), "the engine has Bob's kart");
        var replica = NetworkService.objects[1001].transform;
        var turned = Quaternion.CreateFromYawPitchRoll(0.5f, 0, 0);
        for (var i = 1; i <= 10; i++)
        {
            bob.Client.SendStates(new[] { new StateEntry(1001, new Vector3(i, 0, 0), turned) });
            // Waiting for a buffered update after each send makes the replica work through a run
            // of positions instead of only the last.
            Until(() => replica.GetComponent<NetworkTransformSync>()!.BufferedUpdates > 0, "an update is in");
        }
        Until(() => Vector3.Distance(replica.position, new Vector3(10, 0, 0)) < 1e-4f, "the replica converges on the last update");
        // A quaternion and its negative are the same rotation, so the sign of the dot product is
        // ignored.
        Assert.True(MathF.Abs(Quaternion.Dot(replica.rotation, turned)) > 0.9999f);

        // State for the engine's own kart from someone else is refused by the server and changes nothing.
        bob.Client.SendStates(new[] { new StateEntry(2001, new Vector3(99, 0, 0), Quaternion.Identity) });
        // Bob sends the marker after the forged state, so once it arrives the state has had its
        // chance.
        bob.Client.RaiseEvent(1, null, ReceiverGroup.Others);
        var rec = Listen();
        Until(() => rec.Events.Count == 1, "a marker after the forged state");
        // The extra frames give a wrongly accepted state time to show in the transform.
        host.RunFrames(5);
        Assert.Equal(new Vector3(3, 0, 4), mine.transform.position);
    }
}
