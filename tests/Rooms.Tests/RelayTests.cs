/*
 * Checks whom the server passes events and calls on to. Both tests put clients into one room
 * through RoomsFixture, send from one of them, and compare what each listener recorded. Absence is
 * proved by waiting for something sent later, or by finding an empty list once another client has
 * its copy. Actor numbers follow the order of joining, so the creator is actor 1 and also the
 * master.
 */
namespace Kartwheel.Rooms.Tests;

public sealed class RelayTests
{
    [Theory]
    [InlineData(ReceiverGroup.Others, false, true, true)]
    [InlineData(ReceiverGroup.All, true, true, true)]
    [InlineData(ReceiverGroup.MasterClient, false, true, false)]
    public void Events_reach_their_receivers_with_the_sender_stamped(ReceiverGroup receivers, bool toSender, bool toMaster, bool toThird)
    {
        using var f = new RoomsFixture();
        var master = f.InRoom("Ana", "R", create: true);
        var sender = f.InRoom("Bob", "R");
        var third = f.InRoom("Cid", "R");
        // Bob, actor 2, sends, so sender and master are different clients and each receiver group
        // gives its own pattern. For MasterClient only Ana may hear it.
        sender.Client.RaiseEvent(0, new object?[] { 3 }, receivers);
        // A reliable marker to everyone afterwards: once it is in, the event would be too.
        sender.Client.RaiseEvent(99, null, ReceiverGroup.All);
        f.Until(() => new[] { master, sender, third }.All(c => c.Heard.Events.Any(e => e.code == 99)), "the marker arrives");

        foreach (var (c, expected) in new[] { (sender, toSender), (master, toMaster), (third, toThird) })
        {
            var got = c.Heard.Events.Where(e => e.code == 0).ToList();
            // An exact count catches an event delivered twice as well as one that is missing.
            Assert.Equal(expected ? 1 : 0, got.Count);
            if (!expected) continue;
            Assert.Equal(2, got[0].sender);
            Assert.Equal(new object?[] { 3 }, (object?[])got[0].content!);
        }
    }

    [Fact]
    public void Calls_go_to_the_others_by_method_name_with_their_arguments()
    {
        using var f = new RoomsFixture();
        var ana = f.InRoom("Ana", "R", create: true);
        var bob = f.InRoom("Bob", "R");
        var view = ana.Client.AllocateViewId();
        // The view has to exist in the room before it is called; the end of this test shows that a
        // call to an unknown view is refused.
        ana.Client.Instantiate(new[] { view }, "Karts/Red", default, System.Numerics.Quaternion.Identity, 0, null);
        ana.Client.SendRpc(view, "SetColor", RpcTarget.All, new object?[] { 2 });
        f.Until(() => bob.Heard.Rpcs.Count == 1, "the call arrives");
        Assert.Equal((view, "SetColor", 1), (bob.Heard.Rpcs[0].viewId, bob.Heard.Rpcs[0].method, bob.Heard.Rpcs[0].sender));
        Assert.Equal(new object?[] { 2 }, bob.Heard.Rpcs[0].args);
        Assert.Empty(ana.Heard.Rpcs); // the caller ran its own copy; the server sends none back

        // Nobody instantiated this id. The refusal goes back to Bob, who made the call, through
        // OnRefused.
        bob.Client.SendRpc(424242, "SetColor", RpcTarget.Others, null);
        f.Until(() => bob.Heard.Refusals.Count == 1, "a call for a view the room does not hold is refused");
        Assert.Equal(RoomErrorCode.UnknownView, bob.Heard.Refusals[0].code);
    }
}
