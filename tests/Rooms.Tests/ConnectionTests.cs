/*
 * Checks how connections are refused, fail and end, mostly through the DisconnectCause that a
 * TestClient records in Heard. Each test starts its own RoomsFixture with a server and waits with
 * Until for a cause to appear before it looks at anything else. One theory goes below the client:
 * it sends handwritten handshakes through a bare NetManager, and RejectListener turns the server's
 * answer back into a cause. The last test stops the server first, so it polls its client itself.
 */
using System.Net;
using LiteNetLib;
using Kartwheel.Rooms.Wire;

namespace Kartwheel.Rooms.Tests;

public sealed class ConnectionTests
{
    [Fact]
    public void A_client_of_another_game_version_is_refused_with_that_cause()
    {
        using var f = new RoomsFixture();
        var old = f.Client("Ana", version: "0.2");
        f.Until(() => old.Heard.Cause != null, "the refusal arrives");
        Assert.Equal(DisconnectCause.GameVersionMismatch, old.Heard.Cause);
        // The message has to name both versions, the client's 0.2 and the server's 0.1.
        Assert.Contains("0.2", old.Heard.CauseMessage);
        Assert.Contains("0.1", old.Heard.CauseMessage);
        Assert.Equal(ClientState.Disconnected, old.Client.State);
        // A refused client must not have reported a connection at any point before the refusal.
        Assert.DoesNotContain("Connected", old.Heard.Lines);
        Assert.True(f.LogHas("does not match"));
    }

    [Fact]
    public void A_full_server_refuses_the_next_client_and_keeps_the_first()
    {
        using var f = new RoomsFixture(o => o.MaxClients = 1);
        var first = f.Connected("Ana");
        var second = f.Client("Bob");
        f.Until(() => second.Heard.Cause != null, "the refusal arrives");
        Assert.Equal(DisconnectCause.ServerFull, second.Heard.Cause);
        // Creating a room needs a working connection, so this shows that refusing Bob did not cost
        // Ana her place.
        Assert.True(first.Client.CreateRoom("KEPT"));
        f.Until(() => first.Client.InRoom, "the first client still works");
    }

    [Theory]
    [InlineData("a name far longer than thirty-two characters", DisconnectCause.InvalidNickname)]
    [InlineData("bad\nname", DisconnectCause.InvalidNickname)]
    public void A_bad_nickname_is_reported_without_connecting(string nickname, DisconnectCause cause)
    {
        using var f = new RoomsFixture();
        var c = f.Client(nickname);
        f.Until(() => c.Heard.Cause != null, "the failure is reported");
        Assert.Equal(cause, c.Heard.Cause);
        // The server counts no client, so the bad name did not lead to a connection.
        Assert.Equal(0, f.Server.ClientCount);
    }

    [Theory]
    [InlineData("not a client", DisconnectCause.InvalidHandshake)]
    [InlineData("old protocol", DisconnectCause.ProtocolMismatch)]
    [InlineData("long nickname", DisconnectCause.InvalidNickname)]
    public void The_server_checks_the_connection_request_itself(string kind, DisconnectCause expected)
    {
        using var f = new RoomsFixture();
        var w = new WireWriter();
        // Each handshake breaks at one place and is right up to there, so the cause shows which
        // check refused it: text in place of the magic number, a protocol version one too high, or
        // a nickname of 40 characters after correct versions.
        switch (kind)
        {
            case "not a client": w.String("hello"); break;
            case "old protocol": w.Int(ConnectRequest.Magic); w.UShort(RoomProtocol.Version + 1); w.String(RoomsFixture.Version); w.String("x"); break;
            default: w.Int(ConnectRequest.Magic); w.UShort(RoomProtocol.Version); w.String(RoomsFixture.Version); w.String(new string('n', 40)); break;
        }
        var refused = new RejectListener();
        var raw = new NetManager(refused) { ChannelsCount = 2 };
        try
        {
            Assert.True(raw.Start(IPAddress.Loopback, IPAddress.IPv6Loopback, 0));
            raw.Connect(new IPEndPoint(IPAddress.Loopback, f.Port), w.ToArray());
            // The bare manager is not one of the fixture's clients, so its events are polled
            // inside the condition; without that the listener would hear nothing and the wait
            // would run out.
            f.Until(() => { raw.PollEvents(); return refused.Cause != null; }, "the refusal arrives");
            Assert.Equal(expected, refused.Cause);
        }
        finally { raw.Stop(); }
    }

    sealed class RejectListener : INetEventListener
    {
        /// <summary>
        /// Null until the server has answered; the wait in the test ends on the first value other
        /// than null.
        /// </summary>
        public DisconnectCause? Cause;

        public void OnPeerDisconnected(NetPeer peer, DisconnectInfo info)
        {
            var d = info.AdditionalData;
            // The notice is read only from the unread part of the packet, from Position on for
            // AvailableBytes. A disconnect without a readable notice becomes None, which matches
            // no expected cause and so fails the test.
            Cause = DisconnectNotice.TryRead(new ReadOnlySpan<byte>(d.RawData, d.Position, d.AvailableBytes), out var notice) ? notice.Cause : DisconnectCause.None;
        }

        /// <summary>
        /// Being accepted also ends the wait: None then fails the comparison at once instead of
        /// leaving the test to time out.
        /// </summary>
        public void OnPeerConnected(NetPeer peer) => Cause = DisconnectCause.None;
        public void OnNetworkError(IPEndPoint endPoint, System.Net.Sockets.SocketError socketError) { }
        public void OnNetworkReceive(NetPeer peer, NetPacketReader reader, byte channel, DeliveryMethod deliveryMethod) { }
        public void OnNetworkReceiveUnconnected(IPEndPoint remoteEndPoint, NetPacketReader reader, UnconnectedMessageType messageType) { }
        public void OnNetworkLatencyUpdate(NetPeer peer, int latency) { }
        public void OnConnectionRequest(ConnectionRequest request) => request.Reject();
        public void OnMessageDelivered(NetPeer peer, object userData) { }
        public void OnNtpResponse(LiteNetLib.Utils.NtpPacket packet) { }
        public void OnPeerAddressChanged(NetPeer peer, IPEndPoint previousAddress) { }
    }

    [Fact]
    public void Disconnect_and_shutdown_have_their_causes_and_the_server_logs_each_connection()
    {
        using var f = new RoomsFixture();
        var ana = f.InRoom("Ana", "R", create: true);
        var bob = f.InRoom("Bob", "R");
        bob.Client.Disconnect();
        f.Until(() => bob.Heard.Cause != null && ana.Heard.Has("Left 2"), "Bob is gone for both");
        Assert.Equal(DisconnectCause.ClosedByClient, bob.Heard.Cause);
        // The list is compared from LeftRoom to its end, so the two lines must come in this order
        // with nothing after them. If LeftRoom is missing, IndexOf gives -1, nothing is skipped
        // and the comparison fails.
        Assert.Equal(new[] { "LeftRoom", "Disconnected" }, bob.Heard.Lines.Skip(bob.Heard.Lines.IndexOf("LeftRoom")));
        f.Until(() => f.LogHas("(Bob) disconnected"), "the server logs the disconnect");
        Assert.True(f.LogHas("(Ana) connected from 127.0.0.1:"));

        // Ana is still in the room here, so she has to learn of the shutdown from the server and
        // not from a call of her own.
        f.Server.Stop();
        f.Until(() => ana.Heard.Cause != null, "Ana hears of the shutdown");
        Assert.Equal(DisconnectCause.ServerShutdown, ana.Heard.Cause);
    }

    [Fact]
    public void Nothing_listening_is_a_failed_connection()
    {
        using var f = new RoomsFixture();
        // The port is taken while the server runs and the server is then stopped, which leaves an
        // address where nothing answers.
        var port = f.Port;
        f.Server.Stop();
        // A short wait for an answer: the default would be waited out in full.
        using var c = new TestClient("Ana", connectTimeoutMs: 300);
        c.Client.Connect("127.0.0.1", port, RoomsFixture.Version, "Ana");
        Eventually.Until(() => c.Heard.Cause != null, "the attempt gives up", c.Client.Poll, TimeSpan.FromSeconds(20));
        Assert.Equal(DisconnectCause.ConnectionFailed, c.Heard.Cause);
    }
}
