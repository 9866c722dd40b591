using System.Net;
using LiteNetLib;

namespace Kartwheel.Rooms.Tests;

/// <summary>A hostile server: whatever it sends, the client drops what it cannot read and goes on.</summary>
public sealed class ClientFuzzTests
{
    [Fact]
    public void Mutated_messages_from_the_server_never_throw_out_of_the_client()
    {
        var events = new EventBasedNetListener();
        var server = new NetManager(events) { ChannelsCount = RoomProtocol.ChannelCount };
        NetPeer? peer = null;
        events.ConnectionRequestEvent += request => request.Accept();
        events.PeerConnectedEvent += p => peer = p;
        using var c = new TestClient("Fuzzed");
        try
        {
            Assert.True(server.Start(IPAddress.Loopback, IPAddress.IPv6Loopback, 0));
            c.Client.Connect("127.0.0.1", server.LocalPort, RoomsFixture.Version, "Fuzzed");
            Until(server, c, () => peer != null && c.Client.State == ClientState.Connected, "the client connects");

            // Into a room as the real server would take it there, so that every handler has work to do.
            void Enter()
            {
                if (c.Client.State == ClientState.Connected) c.Client.JoinRoom("ROOM");
                foreach (var m in WireGoldenTests.EnteringRoom()) peer!.Send(m, DeliveryMethod.ReliableOrdered);
            }
            Enter();
            Until(server, c, () => c.Client.InRoom, "the client enters the room");
            var entered = 1;

            var samples = WireGoldenTests.ServerMessages();
            var random = new Random(77);
            for (var i = 0; i < 4000; i++)
            {
                var m = i % 10 == 0 ? samples[random.Next(samples.Count)] : FuzzTests.Mutate(samples[random.Next(samples.Count)], random);
                peer!.Send(m, random.Next(4) == 0 ? RoomProtocol.StateChannel : RoomProtocol.ControlChannel, DeliveryMethod.ReliableOrdered);
                if (i % 50 == 49)
                {
                    // A marker after each few, so that the client keeps up with what is sent.
                    var lists = c.Heard.RoomList.Count;
                    peer.Send(Marker, DeliveryMethod.ReliableOrdered);
                    Until(server, c, () => c.Heard.RoomList.Count > lists, "the marker arrives");
                    // A recorded "left room" takes it out now and then: back in, so that the room's handlers keep working.
                    if (c.Client.State is ClientState.Connected or ClientState.Joining)
                    {
                        Enter();
                        entered++;
                    }
                }
            }

            // Still connected, and a well-formed message after all that is heard.
            var before = c.Heard.RoomList.Count;
            peer!.Send(Marker, DeliveryMethod.ReliableOrdered);
            Until(server, c, () => c.Heard.RoomList.Count > before, "the last room list arrives");
            Assert.True(c.Client.IsConnected);
            Assert.True(entered > 1 && c.Heard.Events.Count > 0 && c.Heard.States.Count > 0, $"entered {entered} times, {c.Heard.Events.Count} events, {c.Heard.States.Count} states");
            Assert.Equal("ROOM", c.Heard.RoomList[^1].Name);
        }
        finally { server.Stop(); }
    }

    /// <summary>A room list of one room, as the server sends it.</summary>
    static readonly byte[] Marker = Convert.FromHexString("6701000400524F4F4D01060100");

    static void Until(NetManager server, TestClient c, Func<bool> condition, string what)
        => Eventually.Until(condition, what, () =>
        {
            server.PollEvents();
            c.Client.Poll();
        });
}
