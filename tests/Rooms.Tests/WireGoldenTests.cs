/*
 * Guards the wire format by playing one fixed scenario with real clients and comparing every byte
 * they exchange with recorded hex lines. A Tape on each client collects both directions, and the
 * scenario waits after its steps so that the lines come in the same order each run. A second test
 * works on the recordings alone: it reads each line with its codec, writes it again and demands
 * the same bytes, through Rewrite. The recordings also supply ServerMessages and EnteringRoom for
 * use by other tests. A change to the scenario therefore has to be matched in the expected arrays.
 */
using System.Numerics;
using Kartwheel.Rooms.Wire;

namespace Kartwheel.Rooms.Tests;

/// <summary>
/// The bytes of every message, as a real server and real clients exchange them, against bytes
/// written down once. Peers and bots of other builds speak this format: a refactoring that
/// changes one byte fails here.
/// </summary>
public sealed class WireGoldenTests
{
    /// <summary>What one client sent ("&gt;") and heard ("&lt;"), one message a line in hex.</summary>
    sealed class Tape
    {
        /// <summary>
        /// Touched only under its lock, by the tap that adds lines and by the members that read
        /// them.
        /// </summary>
        readonly List<string> lines = new();

        /// <summary>
        /// Has to be attached before the client connects, since the connect request is the first
        /// line of each expected tape.
        /// </summary>
        public Tape(TestClient c) => c.Client.WireTap = (sent, data) =>
        {
            lock (lines) lines.Add((sent ? "> " : "< ") + Convert.ToHexString(data));
        };

        public int Heard(byte op)
        {
            // Received lines start with the operation as two hex digits, so 103 becomes the prefix
            // "< 67". What follows those digits is not looked at, so all messages of one operation
            // count alike.
            var prefix = "< " + op.ToString("X2");
            lock (lines) return lines.Count(l => l.StartsWith(prefix, StringComparison.Ordinal));
        }

        /// <summary>
        /// Hands out a copy made under the lock, so a caller can go through it while the tap adds
        /// more.
        /// </summary>
        public string[] Lines { get { lock (lines) return lines.ToArray(); } }
    }

    [Fact]
    public void Every_message_keeps_its_bytes()
    {
        // Two malformed messages are enough for a kick here, which keeps the end of Cid's tape
        // short and exact.
        using var f = new RoomsFixture(o => o.MalformedMessagesBeforeKick = 2);
        // The clients are built by hand because the fixture's own helper connects at once, leaving
        // no moment to attach a tape. In return this test has to poll and dispose of them itself.
        var ana = new TestClient("Ana");
        // A nickname with a non-ASCII letter and an empty one put both edge cases of text on the
        // tape.
        var bob = new TestClient("Bøb");
        var cid = new TestClient("");
        var (anaTape, bobTape, cidTape) = (new Tape(ana), new Tape(bob), new Tape(cid));
        polled.AddRange(new[] { ana, bob, cid });
        try
        {
            Assert.True(ana.Client.Connect("127.0.0.1", f.Port, RoomsFixture.Version, "Ana"));
            Assert.True(bob.Client.Connect("127.0.0.1", f.Port, RoomsFixture.Version, "Bøb"));
            Until(f, () => ana.Client.State == ClientState.Connected && bob.Client.State == ClientState.Connected, "both connect");

            // The lobby: an empty list, then a room appears in it.
            bob.Client.JoinLobby();
            // Counts messages on the tape, because this first list is empty and adds nothing to
            // the listener's RoomList.
            Until(f, () => bobTape.Heard(103) == 1, "Bob's first room list");
            // Set outside a room, so it makes no message of its own and travels within the create
            // request. The four values differ in type.
            ana.Client.SetLocalProperties(new Dictionary<string, object?> { ["Kart"] = "Bolt", ["Ready"] = false, ["Lap"] = -3, ["Speed"] = 1.5f });
            ana.Client.CreateRoom("ROOM", new RoomOptions { MaxPlayers = 6 });
            // Bob must have the second list before he goes on, or it could land between the lines
            // of his failed create.
            Until(f, () => ana.Client.InRoom && bobTape.Heard(103) == 2, "Ana's room shows in the lobby");
            bob.Client.CreateRoom("ROOM");
            Until(f, () => bob.Heard.Has("CreateFailed"), "the name is taken");
            bob.Client.JoinRoom("NOPE");
            Until(f, () => bob.Heard.Has("JoinFailed"), "no such room");
            bob.Client.LeaveLobby();
            // The answer has to be in before Bob asks to join, which fixes the order of these
            // lines on his tape.
            Until(f, () => bob.Heard.Has("LeftLobby"), "Bob leaves the lobby");
            bob.Client.JoinRoom("ROOM");
            Until(f, () => bob.Client.InRoom && ana.Heard.Has("Entered 2"), "Bob joins");

            // Inside the room.
            ana.Client.SetLocalProperties(new Dictionary<string, object?> { ["Ready"] = true, ["Lap"] = null });
            Until(f, () => ana.Heard.PropertyChanges.Count == 1 && bob.Heard.PropertyChanges.Count == 1, "the change reaches both");
            // Actor 1 is Ana, so Bob asks to change someone else's table. The server answers with
            // a refusal, which records that message too.
            bob.Client.SetPlayerProperties(1, new Dictionary<string, object?> { ["Kart"] = "Nova" });
            Until(f, () => bob.Heard.Refusals.Count == 1, "only one's own properties");
            ana.Client.SetRoomFlags(true, false);
            Until(f, () => ana.Heard.Has("Flags") && bob.Heard.Has("Flags"), "the flags change");
            // One event carries a value of each kind, with awkward ones among them: null, a
            // negative int, the smallest long, a large negative double and a non-ASCII string.
            ana.Client.RaiseEvent(7, new object?[] { null, true, false, (byte)9, -2, long.MinValue, 0.25f, -1e300, "é", new byte[] { 1, 2 }, new Vector3(1, -2, 3), new Quaternion(0, 0.6f, 0, 0.8f) });
            Until(f, () => bob.Heard.Events.Count == 1, "the event");
            ana.Client.Instantiate(new[] { 1001, 1002 }, "Karts/Red", new Vector3(1, 2, 3), new Quaternion(0, 0, 0, 1), 4, new object?[] { "data", 7 });
            Until(f, () => bob.Heard.Created.Count == 1, "the creation");
            ana.Client.SendRpc(1001, "SetColor", RpcTarget.Others, new object?[] { 3, "red" });
            Until(f, () => bob.Heard.Rpcs.Count == 1, "the call");
            // Two entries travel in one message, while the listener records each separately, hence
            // the wait for a count of 2.
            ana.Client.SendStates(new[] { new StateEntry(1001, new Vector3(4, 5, 6), Quaternion.Identity), new StateEntry(1002, new Vector3(-1, 0, 0.5f), new Quaternion(0.5f, 0.5f, 0.5f, 0.5f)) });
            Until(f, () => bob.Heard.States.Count == 2, "the states");
            // Leaves out what the first creation had, with default position, identity rotation,
            // group 0 and no data, so the bare form is recorded as well.
            ana.Client.Instantiate(new[] { 1003 }, "Items/Bomb", default, Quaternion.Identity, 0, null);
            Until(f, () => bob.Heard.Created.Count == 2, "the second creation");
            ana.Client.Destroy(1003);
            Until(f, () => bob.Heard.Destroyed.Count == 1, "the destroy");
            // No wait follows this destroy. The next one is for the level load, which is sent
            // after it.
            ana.Client.Destroy(1001, everywhere: false);
            ana.Client.LoadLevel(2);
            Until(f, () => bob.Heard.Loads.Count == 1, "a load by index");
            ana.Client.LoadLevel("Meadow");
            Until(f, () => bob.Heard.Loads.Count == 2, "a load by name");

            // A later joiner, then the master leaves.
            Assert.True(cid.Client.Connect("127.0.0.1", f.Port, RoomsFixture.Version, ""));
            // Cid connects only now, so the tape shows a join into a room that already has two
            // players and a loaded level.
            Until(f, () => cid.Client.State == ClientState.Connected, "Cid connects");
            cid.Client.JoinRoom("ROOM");
            // Both others must have heard of Cid before Ana leaves, or the end of her tape would
            // vary.
            Until(f, () => cid.Client.InRoom && ana.Heard.Has("Entered 3") && bob.Heard.Has("Entered 3"), "Cid joins");
            ana.Client.LeaveRoom();
            Until(f, () => ana.Heard.Has("LeftRoom") && bob.Heard.Has("Master 2") && cid.Heard.Has("Master 2"), "Ana leaves");

            // How a refusal and a kick end a connection.
            using var old = new TestClient("Old");
            // This tape too is attached before the connect, which offers game version "0.0" to a
            // server that runs RoomsFixture.Version, "0.1".
            var oldTape = new Tape(old);
            polled.Add(old);
            old.Client.Connect("127.0.0.1", f.Port, "0.0", "Old");
            Until(f, () => old.Heard.Cause != null, "another game version is refused");
            // Cuts off the two characters that mark the direction. Sent twice, it reaches the
            // limit of 2 set for this server.
            cid.Client.SendRaw(Convert.FromHexString(Garbage[2..]));
            cid.Client.SendRaw(Convert.FromHexString(Garbage[2..]));
            Until(f, () => cid.Heard.Cause != null && bob.Heard.Has("Left 3"), "garbage gets Cid sent away");

            // With KARTWHEEL_WIRE_DUMP=FILE the bytes as they are now are written out as literals
            // (for a new protocol version, which is the only reason for them to change).
            var dump = Environment.GetEnvironmentVariable("KARTWHEEL_WIRE_DUMP");
            // Runs before the comparisons, so the file is written even when the bytes no longer
            // match. Each line comes out indented, quoted and with a comma, and the tapes are
            // parted by a blank line in the order Ana, Bob, Cid, Old, ready for the four arrays.
            if (dump != null)
                File.WriteAllText(dump, string.Join("\n\n", new[] { anaTape, bobTape, cidTape, oldTape }.Select(t => string.Join("\n", t.Lines.Select(l => $"        \"{l}\",")))));
            AssertTape(AnaExpected, anaTape);
            AssertTape(BobExpected, bobTape);
            AssertTape(CidExpected, cidTape);
            AssertTape(OldExpected, oldTape);
        }
        finally
        {
            // The fixture does not know these clients and would not dispose of them. They close
            // here, before the fixture's server does; "old" has its own using.
            ana.Dispose();
            bob.Dispose();
            cid.Dispose();
        }
    }

    /// <summary>A message of no operation (what gets a client sent away when it keeps at it).</summary>
    const string Garbage = "> FA";

    /// <summary>
    /// Clients that this class's Until polls. A client missing from here would not be polled while
    /// the test waits. xUnit makes a new instance for each test, so the list starts empty.
    /// </summary>
    readonly List<TestClient> polled = new();

    /// <summary>Polls the clients until the condition holds (the fixture polls only its own); the server's log goes with a failure.</summary>
    void Until(RoomsFixture f, Func<bool> condition, string what)
    {
        // A timeout is thrown again with the server's log lines added, read under the same lock
        // that the fixture takes for writing them.
        try { Eventually.Until(condition, what, () => { foreach (var c in polled) c.Client.Poll(); }); }
        catch (TimeoutException e) { lock (f.ServerLog) throw new TimeoutException($"{e.Message} (server log: {string.Join(" | ", f.ServerLog)})"); }
    }

    /// <summary>Each recorded message, read with its codec and written again, comes out byte for byte.</summary>
    [Fact]
    public void Every_recorded_message_reads_with_its_codec_and_writes_back_the_same()
    {
        // Gathers every operation met in the recordings. The closing check compares it with the
        // whole enum, so a newly added operation fails here until the scenario records it.
        var seen = new HashSet<OpCode>();
        foreach (var line in AnaExpected.Concat(BobExpected).Concat(CidExpected).Concat(OldExpected))
        {
            // Belongs to no operation, so there is no codec to read it with.
            if (line == Garbage) continue;
            var bytes = Convert.FromHexString(line[2..]);
            var w = new WireWriter();
            var r = new WireReader(bytes);
            // The connect request and the disconnect notice do not start with an OpCode, so they
            // are told apart first: the request by its magic number, the notice by a first byte
            // below JoinedLobby. The length check comes before ToInt32, which throws on fewer than
            // four bytes.
            if (line[0] == '>' && bytes.Length >= 4 && BitConverter.ToInt32(bytes) == ConnectRequest.Magic)
                ConnectRequest.Read(ref r).Write(w);
            else if (line[0] == '<' && bytes[0] < (byte)OpCode.JoinedLobby)
            {
                Assert.True(DisconnectNotice.TryRead(bytes, out var notice), line);
                notice.Write(w);
                // TryRead took the array and left the reader where it was, so the reader is moved
                // to the end by hand for the AtEnd check below.
                r.Raw(bytes.Length);
            }
            else
            {
                // The operation byte is taken here, and each codec reads on from behind it. When
                // writing, the codec puts that byte out itself, as the comparison with the full
                // line requires.
                var op = (OpCode)r.Byte();
                seen.Add(op);
                Rewrite(op, ref r, w);
            }
            // A read that ran past the end fails the first check, and bytes left unread fail the
            // second. Only then are the rewritten bytes compared.
            Assert.False(r.Failed, line);
            Assert.True(r.AtEnd, line);
            Assert.Equal(line[2..], Convert.ToHexString(w.Span));
        }
        // Every message of the protocol is among them.
        Assert.Equal(Enum.GetValues<OpCode>().Order(), seen.Order());
    }

    /// <summary>
    /// Reads one message body and writes it back under the same operation. Where several operations
    /// share a body, the operation is handed to Write, because the body alone does not say which
    /// one it was. A new operation needs a case here, or the default throws.
    /// </summary>
    static void Rewrite(OpCode op, ref WireReader r, WireWriter w)
    {
        switch (op)
        {
            case OpCode.JoinLobby or OpCode.LeaveLobby or OpCode.LeaveRoom or OpCode.JoinedLobby or OpCode.LeftLobby or OpCode.LeftRoom:
                SignalMessage.Read(ref r);
                SignalMessage.Write(w, op);
                break;
            case OpCode.RoomList:
                var list = new List<RoomListEntry>();
                // Read fills the list it is given, and the same list is then written back.
                RoomListMessage.Read(ref r, list);
                RoomListMessage.Write(w, list);
                break;
            case OpCode.CreateFailed or OpCode.JoinFailed or OpCode.Refused: FailureMessage.Read(ref r).Write(w, op); break;
            case OpCode.CreateRoom: CreateRoomMessage.Read(ref r).Write(w); break;
            case OpCode.JoinRoom: JoinRoomMessage.Read(ref r).Write(w); break;
            case OpCode.SetProperties or OpCode.PropertiesChanged: PlayerPropertiesMessage.Read(ref r).Write(w, op); break;
            case OpCode.SetRoomFlags: SetRoomFlagsMessage.Read(ref r).Write(w); break;
            case OpCode.RoomFlagsChanged: RoomFlagsMessage.Read(ref r).Write(w); break;
            case OpCode.JoinedRoom: JoinedRoomMessage.Read(ref r).Write(w); break;
            case OpCode.PlayerJoined or OpCode.RoomPlayerInfo: PlayerInfoMessage.Read(ref r).Write(w, op); break;
            case OpCode.PlayerLeft: PlayerLeftMessage.Read(ref r).Write(w); break;
            case OpCode.MasterChanged: MasterChangedMessage.Read(ref r).Write(w); break;
            case OpCode.RaiseEvent:
            {
                var m = RaiseEventMessage.Read(ref r);
                // Content comes out of Read still encoded, but Write takes a value and encodes it,
                // so it has to pass through Decode.
                RaiseEventMessage.Write(w, m.Sender, m.Code, m.Receivers, Decode(m.Content));
                break;
            }
            case OpCode.Event:
            {
                var (sender, code, content) = EventMessage.Read(ref r);
                // The other way round from RaiseEvent: Read gives a decoded value and Write wants
                // encoded bytes, so Encode bridges the two.
                EventMessage.Write(w, sender, code, Encode(content));
                break;
            }
            case OpCode.Rpc:
            {
                var m = RpcMessage.Read(ref r);
                // The cast allows null, which is what a call without arguments decodes to.
                RpcMessage.Write(w, m.Sender, m.ViewId, m.Target, m.Method, (object?[]?)Decode(m.Arguments));
                break;
            }
            case OpCode.RpcCall:
            {
                var (sender, viewId, method, arguments) = RpcCallMessage.Read(ref r);
                // As with Event, the arguments come out decoded and go back in as bytes.
                RpcCallMessage.Write(w, sender, viewId, method, Encode(arguments));
                break;
            }
            case OpCode.Instantiate or OpCode.Instantiated:
            {
                var m = InstantiateMessage.Read(ref r);
                // Only Data is encoded within the message and needs decoding; the other fields
                // pass straight from Read to Write.
                InstantiateMessage.Write(w, op, m.Actor, m.ViewIds, m.ResourcePath, m.Position, m.Rotation, m.Group, (object?[]?)Decode(m.Data));
                break;
            }
            case OpCode.Destroy: DestroyMessage.Read(ref r).Write(w); break;
            case OpCode.Destroyed: DestroyedMessage.Read(ref r).Write(w); break;
            case OpCode.State or OpCode.StateRelay:
            {
                var m = StateMessage.Read(ref r);
                // The message gives its entries by index, and Write takes an array, so they are
                // copied over one by one in order.
                var entries = new StateEntry[m.Count];
                for (var i = 0; i < entries.Length; i++) entries[i] = m[i];
                StateMessage.Write(w, op, m.Sender, entries);
                break;
            }
            case OpCode.LoadLevel or OpCode.LevelLoad: LoadLevelMessage.Read(ref r).Write(w, op); break;
            default: throw new InvalidOperationException($"no codec for {op}");
        }
    }

    /// <summary>
    /// Reads a single value from its own small reader, separate from the message's. With Encode it
    /// makes a round trip, so a value codec that loses or alters anything shows up in the byte
    /// comparison.
    /// </summary>
    static object? Decode(ReadOnlySpan<byte> encoded)
    {
        var r = new WireReader(encoded);
        return WireValues.Read(ref r);
    }

    /// <summary>
    /// Uses a writer of its own, so the bytes of the value do not mix with the message being
    /// written.
    /// </summary>
    static byte[] Encode(object? value)
    {
        var w = new WireWriter();
        WireValues.Write(w, value);
        return w.ToArray();
    }

    /// <summary>Every message the server sent in the recording (tests of the client's defences).</summary>
    internal static List<byte[]> ServerMessages() => AnaExpected.Concat(BobExpected).Concat(CidExpected)
        .Where(l => l[0] == '<' && Convert.FromHexString(l[2..4])[0] >= (byte)OpCode.JoinedLobby)
        .Select(l => Convert.FromHexString(l[2..])).ToList();

    /// <summary>What the server sent Bob as Bob entered the room (one player ahead of him).</summary>
    internal static List<byte[]> EnteringRoom() => BobExpected.Where(l => l.StartsWith("< 78", StringComparison.Ordinal) || l.StartsWith("< 6A00", StringComparison.Ordinal))
        .Select(l => Convert.FromHexString(l[2..])).ToList();

    /// <summary>
    /// Joins the lines into one text, so a missing, extra or swapped line fails just like a changed
    /// byte, and the failure points to the first difference.
    /// </summary>
    static void AssertTape(string[] expected, Tape tape) => Assert.Equal(string.Join("\n", expected), string.Join("\n", tape.Lines));

    /// <summary>
    /// Ana's connection from her connect request to the answer to her leave, with sent and heard
    /// lines mixed in the order they passed. She creates the room and sends most of what Bob hears.
    /// </summary>
    static readonly string[] AnaExpected =
    {
        "> 4B57524D01000300302E310300416E61",
        "> 030400524F4F4D0601010404004B617274080400426F6C74050052656164790103004C617004FDFFFFFF05005370656564060000C03F",
        "< 6A010400524F4F4D0601010100000001000000FFFFFFFF00000000",
        "< 6C02000000040042C3B86200",
        "> 060100000002050052656164790203004C617000",
        "< 6F0100000002050052656164790203004C617000",
        "> 0701010100",
        "< 700100",
        "> 080100000007000A0C00000201030904FEFFFFFF050000000000000080060000803E079C7500883CE437FE080200C3A909020001020B0000803F000000C0000040400C000000009A99193F00000000CDCC4C3F",
        "> 0A0100000002E9030000EA03000009004B617274732F5265640000803F00000040000040400000000000000000000000000000803F040A0200080400646174610407000000",
        "> 0901000000E9030000010800536574436F6C6F720A02000403000000080300726564",
        "> 0C0100000002E9030000000080400000A0400000C0400000000000000000000000000000803FEA030000000080BF000000000000003F0000003F0000003F0000003F0000003F",
        "> 0A0100000001EB0300000A004974656D732F426F6D620000000000000000000000000000000000000000000000000000803F0000",
        "> 0B01000000EB03000001",
        "> 0B01000000E903000000",
        "> 0D020000000000",
        "> 0DFFFFFFFF06004D6561646F77",
        "< 6C03000000000000",
        "> 05",
        "< 6B",
    };

    /// <summary>
    /// Bob's connection, with the lobby, both failures and the receiving side of what Ana sends.
    /// EnteringRoom picks its lines from here by their first digits, so a change to his join also
    /// changes what that method returns.
    /// </summary>
    static readonly string[] BobExpected =
    {
        "> 4B57524D01000300302E31040042C3B862",
        "> 01",
        "< 65",
        "< 670000",
        "< 6701000400524F4F4D01060100",
        "> 030400524F4F4D08010100",
        "< 68040022006120726F6F6D206E616D65642022524F4F4D2220616C726561647920657869737473",
        "> 0404004E4F504500",
        "< 6901001A00726F6F6D20224E4F50452220646F6573206E6F74206578697374",
        "> 02",
        "< 66",
        "> 040400524F4F4D00",
        "< 78010000000300416E610404004B617274080400426F6C74050052656164790103004C617004FDFFFFFF05005370656564060000C03F",
        "< 6A000400524F4F4D0601010200000001000000FFFFFFFF00000100",
        "< 6F0100000002050052656164790203004C617000",
        "> 06010000000104004B6172740804004E6F7661",
        "< 770A0036006163746F722032206D617920736574206F6E6C7920697473206F776E2070726F706572746965732C206E6F74206163746F7220312773",
        "< 700100",
        "< 7101000000070A0C00000201030904FEFFFFFF050000000000000080060000803E079C7500883CE437FE080200C3A909020001020B0000803F000000C0000040400C000000009A99193F00000000CDCC4C3F",
        "< 730100000002E9030000EA03000009004B617274732F5265640000803F00000040000040400000000000000000000000000000803F040A0200080400646174610407000000",
        "< 7201000000E90300000800536574436F6C6F720A02000403000000080300726564",
        "< 750100000002E9030000000080400000A0400000C0400000000000000000000000000000803FEA030000000080BF000000000000003F0000003F0000003F0000003F0000003F",
        "< 730100000001EB0300000A004974656D732F426F6D620000000000000000000000000000000000000000000000000000803F0000",
        "< 7401000000EB030000",
        "< 76020000000000",
        "< 76FFFFFFFF06004D6561646F77",
        "< 6C03000000000000",
        "< 6D0100000000",
        "< 6E02000000",
        "< 6D0300000003",
    };

    /// <summary>
    /// Cid's connection as the late joiner. It ends with two lines equal to Garbage, which the
    /// codec test skips, and the notice that ends the connection.
    /// </summary>
    static readonly string[] CidExpected =
    {
        "> 4B57524D01000300302E310000",
        "> 040400524F4F4D00",
        "< 78010000000300416E610304004B617274080400426F6C74050052656164790205005370656564060000C03F",
        "< 7802000000040042C3B86200",
        "< 6A000400524F4F4D0601000300000001000000FFFFFFFF06004D6561646F770200",
        "< 6D0100000000",
        "< 6E02000000",
        "> FA",
        "> FA",
        "< 081B00746F6F206D616E79206D616C666F726D6564206D65737361676573",
    };

    /// <summary>
    /// One request and one refusal, since this client never gets in. ServerMessages leaves this
    /// tape out.
    /// </summary>
    static readonly string[] OldExpected =
    {
        "> 4B57524D01000300302E3003004F6C64",
        "< 03300067616D652076657273696F6E20302E3020646F6573206E6F74206D617463682074686520736572766572277320302E31",
    };
}
