using System.Diagnostics;
using System.Numerics;

namespace Kartwheel.Rooms.Tests;

/// <summary>Peers that misbehave from their own address, and players who vanish mid-race.</summary>
public sealed class AbuseTests
{
    static void AssertRoomWorks(RoomsFixture f, TestClient a, TestClient b, byte code)
    {
        a.Client.RaiseEvent(code, "ping", ReceiverGroup.Others);
        b.Client.RaiseEvent(code, "pong", ReceiverGroup.Others);
        f.Until(() => a.Heard.Events.Any(e => e.code == code) && b.Heard.Events.Any(e => e.code == code), "the room still passes events");
    }

    [Theory]
    [InlineData(32 * 1024, 60_000)]   // the bytes waiting run over
    [InlineData(64 * 1024 * 1024, 1_500)] // the oldest waits too long
    public void A_member_that_never_acknowledges_is_sent_away_with_a_named_cause(int maxBytes, int maxMs)
    {
        using var f = new RoomsFixture(o =>
        {
            o.MaxUnacknowledgedBytes = maxBytes;
            o.MaxUnacknowledgedMs = maxMs;
        });
        var ana = f.InRoom("Ana", "R", create: true);
        var bob = f.InRoom("Bob", "R");
        var mute = f.InRoom("Mute", "R", layer: new MisbehavingLayer { DropAcks = true });
        var payload = new byte[1500];
        var sw = Stopwatch.StartNew();
        // Within the senders' rate limit; the room keeps hearing, only the mute one never says so.
        f.Until(() =>
        {
            if (sw.ElapsedMilliseconds > 40) { ana.Client.RaiseEvent(1, payload); sw.Restart(); }
            return mute.Heard.Cause != null;
        }, "the member that never acknowledges is sent away");
        Assert.Equal(DisconnectCause.FellBehind, mute.Heard.Cause);
        Assert.Contains("acknowledg", mute.Heard.CauseMessage);
        f.Until(() => ana.Heard.Leavers.Contains((mute.Actor == -1 ? 3 : mute.Actor, LeaveReason.Kicked)), "the room hears it was sent away");
        Assert.True(f.LogHas("stopped acknowledging"));
        Assert.True(bob.Heard.Cause == null, $"{bob.Heard.Cause} {bob.Heard.CauseMessage} | {string.Join(" / ", f.ServerLog)}");
        AssertRoomWorks(f, ana, bob, 9);
        Assert.InRange(f.Server.UnacknowledgedBytes, 0, 256 * 1024);
    }

    [Fact]
    public void Messages_at_the_documented_limits_reach_the_room()
    {
        using var f = new RoomsFixture();
        var ana = f.InRoom("Ana", "R", create: true);
        var bob = f.InRoom("Bob", "R");
        var views = Enumerable.Range(0, 40).Select(_ => ana.Client.AllocateViewId()).ToArray();
        ana.Client.Instantiate(views[..16], "Karts/Red", default, Quaternion.Identity, 0, null);
        ana.Client.Instantiate(views[16..32], "Karts/Blue", default, Quaternion.Identity, 0, null);
        f.Until(() => bob.Heard.Created.Count == 2, "Bob has the karts");

        // 32 entries, more than one datagram holds: the client splits them.
        var states = views[..32].Select((v, i) => new StateEntry(v, new Vector3(i, 0, 0), Quaternion.Identity)).ToArray();
        Assert.True(ana.Client.SendStates(states));
        // The largest content an event may carry, unreliable and reliable.
        var big = new byte[RoomProtocol.MaxPayloadBytes - 3];
        big[^1] = 7;
        Assert.True(ana.Client.RaiseEvent(2, big, reliable: false));
        Assert.True(ana.Client.RaiseEvent(3, big));
        var args = new object?[] { new string('x', RoomProtocol.MaxValueStringBytes), new string('y', RoomProtocol.MaxValueStringBytes), new string('z', RoomProtocol.MaxValueStringBytes) };
        Assert.True(ana.Client.SendRpc(views[0], "Go", RpcTarget.Others, args));

        f.Until(() => bob.Heard.States.Count >= 32 && bob.Heard.Events.Count(e => e.code is 2 or 3) == 2 && bob.Heard.Rpcs.Count == 1,
            "everything within the limits arrives");
        Assert.Equal(Enumerable.Range(0, 32).Select(i => (float)i), bob.Heard.States.Take(32).Select(s => s.state.Position.X).Order());
        Assert.All(bob.Heard.Events.Where(e => e.code is 2 or 3), e => Assert.Equal(big, (byte[])e.content!));
        // The server relays state to several members from one message, so it must fit there too.
        Assert.InRange(6 + RoomProtocol.MaxStatesPerMessage * 32, 0, 1020);
    }

    [Theory]
    [InlineData("a connection request with a later time")]
    [InlineData("a peer-not-found answer")]
    public void A_datagram_forged_from_a_members_address_does_not_end_its_connection(string forgery)
    {
        using var f = new RoomsFixture();
        var ana = f.InRoom("Ana", "R", create: true);
        var layer = new MisbehavingLayer();
        var bob = f.InRoom("Bob", "R", layer: layer);
        var request = layer.ConnectRequest!;
        Assert.NotNull(request);
        byte[] forged;
        if (forgery.StartsWith("a connection", StringComparison.Ordinal))
        {
            // Its own request with one header byte changed: the top byte of the connection time.
            forged = (byte[])request.Clone();
            forged[12]++;
        }
        else forged = new byte[] { 15, 1 };
        layer.SendInstead(forged);
        // Something must go out for the swap to happen.
        bob.Client.RaiseEvent(5, "swap");
        f.Until(() => layer.Replaced, "the forged datagram is sent");

        // Sent after it, so heard after it: the member is still in its room.
        AssertRoomWorks(f, ana, bob, 6);
        Assert.Equal(1, f.Server.ForgedDatagrams);
        Assert.Equal(2, f.Server.ClientCount);
        Assert.DoesNotContain("Left 2", ana.Heard.Lines);
        Assert.Null(bob.Heard.Cause);
    }

    [Fact]
    public void A_player_who_vanishes_leaves_the_room_within_a_few_seconds_and_hands_on_the_master_role()
    {
        using var f = new RoomsFixture();
        var layer = new MisbehavingLayer();
        var ana = f.InRoom("Ana", "R", create: true, layer: layer);
        var bob = f.InRoom("Bob", "R");
        var cara = f.InRoom("Cara", "R");
        var sw = Stopwatch.StartNew();
        layer.Silent = true; // as if the game had been killed
        f.Until(() => bob.Heard.Has("Master 2") && cara.Heard.Has("Master 2"), "the others hear Ana is gone");
        // A race cannot wait ten seconds for a player who is not coming back.
        Assert.InRange(sw.Elapsed.TotalSeconds, 0, 8);
        Assert.Contains((1, LeaveReason.ConnectionLost), bob.Heard.Leavers);
        Assert.True(bob.Client.IsMasterClient);
        Assert.True(f.LogHas("(Ana) disconnected (timed out)"));
        AssertRoomWorks(f, bob, cara, 7);
    }

    [Fact]
    public void A_player_who_leaves_is_told_apart_from_one_whose_connection_was_lost()
    {
        using var f = new RoomsFixture();
        var ana = f.InRoom("Ana", "R", create: true);
        var bob = f.InRoom("Bob", "R");
        var cara = f.InRoom("Cara", "R");
        bob.Client.LeaveRoom();
        cara.Client.Disconnect();
        f.Until(() => ana.Heard.Leavers.Count == 2, "Ana hears both go");
        Assert.Contains((2, LeaveReason.Left), ana.Heard.Leavers);
        Assert.Contains((3, LeaveReason.Disconnected), ana.Heard.Leavers);
    }
}
