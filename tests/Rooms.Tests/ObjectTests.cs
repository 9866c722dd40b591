/*
 * Follows networked objects, their state and scene loads through a room: who hears of them, who
 * may change them, and what a later joiner is given. Ana creates each room and so is actor 1 and
 * its master; Bob is actor 2. View ids are allocated by the client before Instantiate, and every
 * test waits until the others have an object before acting on it. To show that something did not
 * arrive, a test sends an event as a marker behind it and checks the recorded lists once the
 * marker is heard.
 */
using System.Numerics;

namespace Kartwheel.Rooms.Tests;

public sealed class ObjectTests
{
    /// <summary>
    /// A rotation other than identity, so that one lost or reset on the way would fail the
    /// comparison.
    /// </summary>
    static readonly Quaternion Turned = Quaternion.CreateFromYawPitchRoll(1f, 0f, 0f);

    [Fact]
    public void Networked_objects_reach_later_joiners_and_leave_with_their_owner()
    {
        using var f = new RoomsFixture();
        var ana = f.InRoom("Ana", "R", create: true);
        var bob = f.InRoom("Bob", "R");
        var ids = new[] { ana.Client.AllocateViewId(), ana.Client.AllocateViewId() };
        // The ids of actor 1 start at 1001. An id tells whose range it is in, which the range test
        // relies on when Bob tries 1500.
        Assert.Equal(new[] { 1001, 1002 }, ids);
        ana.Client.Instantiate(ids, "Karts/Red", new Vector3(1, 2, 3), Turned, 0, new object?[] { "data", 7 });
        var item = ana.Client.AllocateViewId();
        ana.Client.Instantiate(new[] { item }, "Items/Bomb", Vector3.Zero, Quaternion.Identity, 0, null);
        f.Until(() => bob.Heard.Created.Count == 2, "Bob sees both");

        var late = f.InRoom("Cid", "R");
        f.Until(() => late.Heard.Created.Count == 2, "the later joiner gets them too");
        // Objects have to reach the later joiner in the order they were created, so the kart is
        // first and the bomb second.
        var kart = late.Heard.Created[0];
        Assert.Equal(("Karts/Red", 1, new Vector3(1, 2, 3), Turned), (kart.ResourcePath, kart.CreatorActorNumber, kart.Position, kart.Rotation));
        Assert.Equal(ids, kart.ViewIds);
        Assert.Equal(new object?[] { "data", 7 }, kart.Data);
        Assert.Equal("Items/Bomb", late.Heard.Created[1].ResourcePath);

        ana.Client.Destroy(item);
        // The pair holds the view id and actor 1. Cid joined after the bomb was made, so the
        // destroy must also work on a copy that was handed over at joining.
        f.Until(() => late.Heard.Destroyed.Contains((item, 1)), "the owner's destroy reaches the others");

        ana.Client.LeaveRoom();
        f.Until(() => bob.Heard.Has("Left 1") && late.Heard.Has("Left 1"), "Ana leaves");
        // Nobody destroyed the kart by a call; it goes because its owner left.
        Assert.Contains((1001, 1), bob.Heard.Destroyed);
        var newest = f.InRoom("Dan", "R");
        // A marker from a remaining player: after it, nothing of Ana's can still be on its way.
        bob.Client.RaiseEvent(5, null, ReceiverGroup.Others);
        f.Until(() => newest.Heard.Events.Count == 1, "the marker arrives");
        Assert.Empty(newest.Heard.Created);
    }

    [Fact]
    public void A_destroy_of_the_owners_copy_only_spares_later_joiners_and_leaves_the_others_copies()
    {
        using var f = new RoomsFixture();
        var ana = f.InRoom("Ana", "R", create: true);
        var bob = f.InRoom("Bob", "R");
        var item = ana.Client.AllocateViewId();
        ana.Client.Instantiate(new[] { item }, "Items/Bomb", Vector3.Zero, Quaternion.Identity, 0, null);
        f.Until(() => bob.Heard.Created.Count == 1, "Bob has the item");
        ana.Client.Destroy(item, everywhere: false);
        var late = f.InRoom("Cid", "R");
        // Ana sends the marker herself after her destroy, so whatever that destroy caused would
        // reach Bob before it.
        ana.Client.RaiseEvent(1, null, ReceiverGroup.Others);
        f.Until(() => late.Heard.Events.Count == 1 && bob.Heard.Events.Count == 1, "a marker after the destroy");
        // The two checks belong together: the server no longer hands the item out, yet Bob was
        // never told to remove his copy.
        Assert.Empty(late.Heard.Created);
        Assert.Empty(bob.Heard.Destroyed);
    }

    [Fact]
    public void Owned_state_is_relayed_and_state_for_another_players_view_is_refused()
    {
        using var f = new RoomsFixture();
        var ana = f.InRoom("Ana", "R", create: true);
        var bob = f.InRoom("Bob", "R");
        var cid = f.InRoom("Cid", "R");
        var anaView = ana.Client.AllocateViewId();
        ana.Client.Instantiate(new[] { anaView }, "Karts/Red", Vector3.Zero, Quaternion.Identity, 0, null);
        var bobView = bob.Client.AllocateViewId();
        bob.Client.Instantiate(new[] { bobView }, "Karts/Blue", Vector3.Zero, Quaternion.Identity, 0, null);
        f.Until(() => cid.Heard.Created.Count == 2, "Cid has both karts");

        // The x of 66 stands out from the legal state below, so a forged entry that slipped
        // through would be easy to recognise.
        bob.Client.SendStates(new[] { new StateEntry(anaView, new Vector3(66, 0, 0), Quaternion.Identity) });
        f.Until(() => bob.Heard.Refusals.Count == 1, "the forged state is refused");
        Assert.Equal(RoomErrorCode.NotAllowed, bob.Heard.Refusals[0].code);
        bob.Client.SendStates(new[] { new StateEntry(bobView, new Vector3(5, 0, 7), Turned) });
        f.Until(() => cid.Heard.States.Count > 0 && ana.Heard.States.Count > 0, "the owned state arrives");
        // Single also proves the refusal: if the forged state had been relayed, Ana and Cid would
        // have two entries. The 2 is the sender's actor number.
        Assert.All(new[] { ana, cid }, c => Assert.Equal((new StateEntry(bobView, new Vector3(5, 0, 7), Turned), 2), Assert.Single(c.Heard.States)));
        // The sender does not get its own state back.
        Assert.Empty(bob.Heard.States);
    }

    [Fact]
    public void Views_must_be_in_the_creators_range_and_only_the_owner_destroys()
    {
        using var f = new RoomsFixture();
        var ana = f.InRoom("Ana", "R", create: true);
        var bob = f.InRoom("Bob", "R");
        var id = ana.Client.AllocateViewId();
        ana.Client.Instantiate(new[] { id }, "Karts/Red", Vector3.Zero, Quaternion.Identity, 0, null);
        f.Until(() => bob.Heard.Created.Count == 1, "Bob has the kart");

        bob.Client.Instantiate(new[] { 1500 }, "Karts/Blue", Vector3.Zero, Quaternion.Identity, 0, null); // actor 1's range
        bob.Client.Destroy(id);
        f.Until(() => bob.Heard.Refusals.Count == 2, "both are refused");
        // The refusals must come in the order of the calls, each with its own code: the id outside
        // Bob's range first, then the destroy of Ana's kart.
        Assert.Equal(new[] { RoomErrorCode.InvalidViewId, RoomErrorCode.NotAllowed }, bob.Heard.Refusals.Select(r => r.code));

        var late = f.InRoom("Cid", "R");
        f.Until(() => late.Heard.Created.Count == 1, "the kart is still there for a later joiner");
        // Ana still has her kart, so the refused destroy was not passed on to the owner either.
        Assert.Empty(ana.Heard.Destroyed);
    }

    [Fact]
    public void The_masters_scene_load_reaches_everyone_and_later_joiners_and_only_the_master_may_start_it()
    {
        using var f = new RoomsFixture();
        var ana = f.InRoom("Ana", "R", create: true);
        var bob = f.InRoom("Bob", "R");
        // The object is Bob's and he stays in the room, so when Cid does not get it later, the
        // scene load is the reason and not a departed owner.
        var old = bob.Client.AllocateViewId();
        bob.Client.Instantiate(new[] { old }, "Items/Bomb", Vector3.Zero, Quaternion.Identity, 0, null);
        f.Until(() => ana.Heard.Created.Count == 1, "an object of the menu scene");

        bob.Client.LoadLevel(3);
        f.Until(() => bob.Heard.Refusals.Count == 1, "a load by another than the master is refused");
        Assert.Contains("master", bob.Heard.Refusals[0].message);

        ana.Client.LoadLevel(2);
        f.Until(() => bob.Heard.Loads.Count == 1, "Bob follows");
        // The last value is false for a player who was in the room when the load began, and true
        // for Cid below, who joins afterwards.
        Assert.Equal((2, (string?)null, false), bob.Heard.Loads[0]);
        // The master started the load itself and is not told of it again.
        Assert.Empty(ana.Heard.Loads);
        Assert.Equal(2, bob.Client.CurrentRoom!.LevelIndex);

        var late = f.InRoom("Cid", "R");
        // There is no wait before this check: the load must already have been heard by the time
        // Cid counts as being in the room.
        Assert.Equal((2, (string?)null, true), Assert.Single(late.Heard.Loads));
        bob.Client.RaiseEvent(1, null, ReceiverGroup.Others);
        f.Until(() => late.Heard.Events.Count == 1, "a marker after the cached objects");
        Assert.Empty(late.Heard.Created); // the old scene's objects stayed behind
        Assert.True(f.LogHas("Room \"R\" loads scene 2"));
    }
}
