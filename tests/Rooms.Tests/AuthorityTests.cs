/*
 * Puts Ana, the room's creator, and Bob in one room and lets Bob try one thing he has no right to
 * do, chosen by the theory's string. Each attempt must end in a single NotAllowed refusal at Bob.
 * A legal property change from Bob then serves as a marker: once Ana hears it, her recorded
 * callbacks and her copy of the room are searched for traces of the refused attempt.
 */
using Kartwheel.Rooms.Wire;

namespace Kartwheel.Rooms.Tests;

/// <summary>The server decides who may do what; a refused client and its room carry on.</summary>
public sealed class AuthorityTests
{
    [Theory]
    [InlineData("another's properties")]
    [InlineData("close without being master")]
    [InlineData("forged event sender")]
    [InlineData("forged call sender")]
    public void Refused_operations_change_nothing_and_the_room_carries_on(string attempt)
    {
        using var f = new RoomsFixture();
        var ana = f.InRoom("Ana", "R", create: true);
        var bob = f.InRoom("Bob", "R");
        var view = ana.Client.AllocateViewId();
        ana.Client.Instantiate(new[] { view }, "Karts/Red", default, System.Numerics.Quaternion.Identity, 0, null);
        f.Until(() => bob.Heard.Created.Count == 1, "Bob has Ana's kart");

        var w = new WireWriter();
        switch (attempt)
        {
            case "another's properties":
                bob.Client.SetPlayerProperties(1, new Dictionary<string, object?> { ["Ready"] = true });
                break;
            case "close without being master":
                bob.Client.SetRoomFlags(isOpen: false, isVisible: false);
                break;
            case "forged event sender":
                // Bob is actor 2, so a sender of 1 claims to be Ana. The message is built by hand
                // and sent raw so that the test chooses the sender.
                RaiseEventMessage.Write(w, 1, 0, ReceiverGroup.All, new object?[] { 9 });
                bob.Client.SendRaw(w.Span);
                break;
            default:
                RpcMessage.Write(w, 1, view, RpcTarget.Others, "SetColor", new object?[] { 9 });
                bob.Client.SendRaw(w.Span);
                break;
        }
        f.Until(() => bob.Heard.Refusals.Count == 1, "the refusal");
        Assert.Equal(RoomErrorCode.NotAllowed, bob.Heard.Refusals[0].code);

        // The room carries on: a legal change goes through, and the refused one left no trace.
        bob.Client.SetLocalProperties(new Dictionary<string, object?> { ["Ready"] = false });
        f.Until(() => ana.Heard.PropertyChanges.Count == 1, "a legal change still goes through");
        // Had the refused change to actor 1 been relayed, it would have been heard first and this
        // would read 1.
        Assert.Equal(2, ana.Heard.PropertyChanges[0].actor);
        Assert.False(ana.Client.CurrentRoom!.GetPlayer(1)!.Properties.ContainsKey("Ready"));
        Assert.True(ana.Client.CurrentRoom.IsOpen);
        Assert.DoesNotContain("Flags", ana.Heard.Lines);
        Assert.Empty(ana.Heard.Events);
        Assert.Empty(ana.Heard.Rpcs);
        Assert.Equal(ClientState.Joined, bob.Client.State);
    }
}
