/*
 * Sends the server input that no proper client would, and checks that the other players' room
 * carries on. Garbage comes from a bare UDP socket, from a connected client through SendRaw, and
 * as a flood of valid events. Each test sets up bystanders first, and all but the kick for garbage
 * end with AssertRoomWorks, which passes an event each way between two of them. Server options
 * passed to RoomsFixture decide whether the offender is tolerated or kicked. ValidMessages
 * supplies the well-formed samples that the fuzzing test damages.
 */
using System.Net;
using System.Net.Sockets;
using Kartwheel.Rooms.Wire;

namespace Kartwheel.Rooms.Tests;

/// <summary>Garbage and floods are dropped; the rooms of everyone else go on.</summary>
public sealed class RobustnessTests
{
    /// <summary>Two players who prove the room still works by passing an event both ways.</summary>
    static void AssertRoomWorks(RoomsFixture f, TestClient a, TestClient b, byte code)
    {
        // Recorded events are never cleared, so the code must be one that neither listener has
        // heard yet; otherwise the wait could end on an old event.
        a.Client.RaiseEvent(code, "ping", ReceiverGroup.Others);
        b.Client.RaiseEvent(code, "pong", ReceiverGroup.Others);
        f.Until(() => a.Heard.Events.Any(e => e.code == code) && b.Heard.Events.Any(e => e.code == code), "the room still passes events");
    }

    [Fact]
    public void Raw_garbage_datagrams_to_the_port_harm_no_room()
    {
        using var f = new RoomsFixture();
        var ana = f.InRoom("Ana", "R", create: true);
        var bob = f.InRoom("Bob", "R");
        // A fixed seed makes every run send the same bytes, so a failure can be repeated.
        var random = new Random(1234);
        using (var udp = new UdpClient(new IPEndPoint(IPAddress.Loopback, 0)))
        {
            var target = new IPEndPoint(IPAddress.Loopback, f.Port);
            for (var i = 0; i < 2000; i++)
            {
                // The upper bound is exclusive: lengths run from 0 to 599, empty datagrams
                // included.
                var datagram = new byte[random.Next(0, 600)];
                random.NextBytes(datagram);
                // Some look like the transport's own headers, to get past its first checks.
                if (datagram.Length > 0 && i % 3 == 0) datagram[0] = (byte)random.Next(0, 20);
                udp.Send(datagram, datagram.Length, target);
            }
        }
        AssertRoomWorks(f, ana, bob, 1);
        // Ana and Bob are the only ones counted; no stray datagram was taken for a client.
        Assert.Equal(2, f.Server.ClientCount);
    }

    [Fact]
    public void A_connected_fuzzer_sending_mutated_messages_cannot_break_the_room()
    {
        using var f = new RoomsFixture(o =>
        {
            // The kick and rate limits are lifted out of reach so that the fuzzer stays connected
            // and its messages get as far as the parsing.
            o.MalformedMessagesBeforeKick = int.MaxValue;
            o.MessagesPerSecond = 1_000_000;
            o.MessageBurst = 1_000_000;
        });
        var ana = f.InRoom("Ana", "R", create: true);
        var bob = f.InRoom("Bob", "R");
        var fuzzer = f.InRoom("Fuzz", "R");
        // The samples name this real view, so a lightly damaged message can still refer to
        // something the room holds.
        var view = ana.Client.AllocateViewId();
        ana.Client.Instantiate(new[] { view }, "Karts/Red", default, System.Numerics.Quaternion.Identity, 0, null);

        var samples = ValidMessages(fuzzer.Actor, view);
        var random = new Random(99);
        for (var i = 0; i < 3000; i++)
        {
            // Works on a copy, because the byte change below writes in place and would otherwise
            // spoil the sample for later rounds.
            var m = (byte[])samples[random.Next(samples.Count)].Clone();
            switch (random.Next(4))
            {
                // The cut can fall at the full length, so some messages go out whole and are acted
                // on as valid ones.
                case 0: m = m[..random.Next(1, m.Length + 1)]; break;                              // cut short
                case 1: m[random.Next(m.Length)] = (byte)random.Next(256); break;                   // one byte flipped
                case 2: m = m.Concat(new byte[random.Next(1, 40)]).ToArray(); break;                // trailing junk
                default: m = new byte[random.Next(1, 100)]; random.NextBytes(m); break;             // noise
            }
            fuzzer.Client.SendRaw(m);
            if (i % 200 == 0) f.Until(() => true, "let the client pump");
        }
        // Shows that the damage was really noticed: without this, a run whose messages never
        // arrived would pass too.
        f.Until(() => f.Server.MalformedMessages > 100, "the server drops the malformed ones");
        AssertRoomWorks(f, ana, bob, 2);
        Assert.Equal(1, f.Server.RoomCount);
        Assert.Equal(1, ana.Client.CurrentRoom!.GetPlayer(1)!.ActorNumber);
    }

    /// <summary>One well-formed message of every operation a client may send.</summary>
    internal static List<byte[]> ValidMessages(int actor, int view)
    {
        var list = new List<byte[]>();
        var w = new WireWriter();
        // One writer serves all messages. Add stores what was written as an array of its own and
        // empties the writer, so the next message does not start behind the previous one.
        void Add() { list.Add(w.ToArray()); w.Reset(); }
        var identity = System.Numerics.Quaternion.Identity;
        RaiseEventMessage.Write(w, actor, 3, ReceiverGroup.Others, new object?[] { 1, "two", 3.5f, new byte[] { 4 } }); Add();
        new PlayerPropertiesMessage(actor, new Dictionary<string, object?> { ["Ready"] = true, ["Name"] = "x" }).Write(w, OpCode.SetProperties); Add();
        RpcMessage.Write(w, actor, view, RpcTarget.All, "SetColor", new object?[] { 1 }); Add();
        // Derives the new view id from the actor: actor 3 gives 3005, just as WireGoldenTests uses
        // 1001 for actor 1.
        InstantiateMessage.Write(w, OpCode.Instantiate, actor, new[] { actor * 1000 + 5 }, "Items/Bomb", default, identity, 0, null); Add();
        StateMessage.Write(w, OpCode.State, actor, new[] { new StateEntry(view, default, identity) }); Add();
        new CreateRoomMessage("X", 8, true, true, new Dictionary<string, object?>()).Write(w); Add();
        new JoinRoomMessage("R", new Dictionary<string, object?>()).Write(w); Add();
        new SetRoomFlagsMessage(false, null).Write(w); Add();
        new DestroyMessage(actor, view, true).Write(w); Add();
        new LoadLevelMessage(2, "").Write(w, OpCode.LoadLevel); Add();
        SignalMessage.Write(w, OpCode.JoinLobby); Add();
        SignalMessage.Write(w, OpCode.LeaveLobby); Add();
        SignalMessage.Write(w, OpCode.LeaveRoom); Add();
        return list;
    }

    [Fact]
    public void A_client_that_keeps_sending_garbage_is_kicked()
    {
        using var f = new RoomsFixture(o => o.MalformedMessagesBeforeKick = 5);
        var ana = f.InRoom("Ana", "R", create: true);
        var bad = f.InRoom("Bad", "R");
        // Ten messages against a limit of five leave a margin. The first byte, 250, is FA in hex,
        // which WireGoldenTests also uses as a message of no operation.
        for (var i = 0; i < 10; i++) bad.Client.SendRaw(new byte[] { 250, 1, 2 });
        f.Until(() => bad.Heard.Cause != null && ana.Heard.Has("Left 2"), "the garbage sender is sent away");
        Assert.Equal(DisconnectCause.Kicked, bad.Heard.Cause);
        Assert.Contains("malformed", bad.Heard.CauseMessage);
    }

    [Fact]
    public void A_client_over_its_message_rate_is_slowed_then_kicked()
    {
        using var f = new RoomsFixture(o =>
        {
            o.MessagesPerSecond = 20;
            o.MessageBurst = 20;
            o.DroppedMessagesBeforeKick = 100;
        });
        var ana = f.InRoom("Ana", "R", create: true);
        var flood = f.InRoom("Flood", "R");
        var bob = f.InRoom("Bob", "R");
        // With a burst of 20, about 40 of these 60 are dropped. That is enough for a refusal and
        // still below the 100 drops that bring a kick.
        for (var i = 0; i < 60; i++) flood.Client.RaiseEvent(7, i, ReceiverGroup.Others);
        f.Until(() => flood.Heard.Refusals.Any(r => r.code == RoomErrorCode.RateLimited), "the flooder is told to slow down");
        Assert.Null(flood.Heard.Cause);

        // Another 300 at 20 a second push the drops well past 100.
        for (var i = 0; i < 300; i++) flood.Client.RaiseEvent(7, i, ReceiverGroup.Others);
        f.Until(() => flood.Heard.Cause != null, "the flooder is kicked");
        Assert.Equal(DisconnectCause.Kicked, flood.Heard.Cause);
        f.Until(() => ana.Heard.Has("Left 2"), "the room hears of it");
        // Everything relayed came before the leave, on the same ordered channel: the count is final.
        Assert.InRange(ana.Heard.Events.Count(e => e.code == 7), 15, 359);
        // Code 8 is used because Ana and Bob have already heard many events with code 7.
        AssertRoomWorks(f, ana, bob, 8);
    }
}
