/*
 * Checks the room protocol's message codecs by writing messages into a WireWriter and reading the
 * bytes back through a WireReader. Cases supplies good messages to a theory that compares each
 * reading, turned into text, with an expected string, and then reads shortened copies that must be
 * refused. Malformed supplies complete but invalid byte sequences to a second theory, which asks
 * only that the reader ends up failed. A separate fact covers how many entries a state message may
 * be written with. The helpers at the end encode values and spell out results as strings, because
 * arrays and dictionaries would otherwise compare by reference. The static tables are shared
 * between cases, so no case may change them.
 */
using System.Globalization;
using System.Numerics;
using Kartwheel.Rooms.Wire;

namespace Kartwheel.Rooms.Tests;

/// <summary>Every message's codec: what one side writes the other reads back, at the edges of the limits.</summary>
public sealed class WireMessageTests
{
    /// <summary>
    /// A custom delegate is needed because Func cannot declare a ref parameter. Passing the reader
    /// by reference lets the caller see its position and its Failed flag after the read.
    /// </summary>
    internal delegate string ReadBack(ref WireReader r);

    /// <summary>A message written with some values, how to read it back, and what the reading must say.</summary>
    public sealed class Case
    {
        /// <summary>
        /// The write action must produce the whole message, including the opcode byte if there is
        /// one, while the read function starts just after that byte. The expected text must match
        /// what the read function returns, character for character.
        /// </summary>
        internal Case(string name, OpCode? op, Action<WireWriter> write, ReadBack read, string expected)
            => (Name, Op, Write, Read, Expected) = (name, op, write, read, expected);

        internal string Name { get; }
        /// <summary>
        /// Null marks a message that carries no leading opcode byte, as with the connect request
        /// and the disconnect notice. The theory then skips the opcode check and starts its cuts at
        /// zero bytes.
        /// </summary>
        internal OpCode? Op { get; }
        internal Action<WireWriter> Write { get; }
        internal ReadBack Read { get; }
        internal string Expected { get; }

        /// <summary>
        /// Gives the test runner a readable label for the case, since it prints theory arguments by
        /// their text.
        /// </summary>
        public override string ToString() => Name;
    }

    static Case Of(string name, OpCode? op, Action<WireWriter> write, ReadBack read, string expected) => new(name, op, write, read, expected);

    /// <summary>
    /// The letter is outside ASCII and takes two bytes in UTF-8, so the longest nickname in
    /// characters is longer still in encoded bytes. A limit applied to the wrong one of the two
    /// would show up here.
    /// </summary>
    static readonly string Nick32 = new('ø', RoomProtocol.MaxNicknameLength);
    /// <summary>
    /// The length comes from the protocol constant, as it does for the path, method and level names
    /// below, so these cases stay at the edge when a limit is changed.
    /// </summary>
    static readonly string Room64 = new('R', RoomProtocol.MaxRoomNameLength);
    /// <summary>
    /// The length is written out here and not taken from a constant, so a change to the protocol's
    /// limits does not move it.
    /// </summary>
    static readonly string Long512 = new('m', 512);
    static readonly string Path128 = new('p', RoomProtocol.MaxResourcePathLength);
    static readonly string Method64 = new('M', RoomProtocol.MaxMethodNameLength);
    static readonly string Level64 = new('L', RoomProtocol.MaxLevelNameLength);

    /// <summary>As many properties as a player may have, with the longest keys and strings and every kind of value.</summary>
    static readonly Dictionary<string, object?> BigTable = Enumerable.Range(0, RoomProtocol.MaxPropertiesPerPlayer).ToDictionary(
        i => i.ToString("D2", CultureInfo.InvariantCulture) + new string('k', RoomProtocol.MaxPropertyKeyLength - 2),
        PropertyValue);

    /// <summary>
    /// Cycles through five kinds by the remainder of i, so neighbouring entries differ in type. For
    /// example, 1 gives false, 2 gives -2147483646, 3 gives -1, 4 gives the longest string, 5 gives
    /// null again and 6 gives true. Adding i to int.MinValue cannot overflow, since i starts at
    /// zero. The table's keys begin with the same i in two digits, which keeps them distinct while
    /// their total length stays at the limit for up to 100 entries.
    /// </summary>
    static object? PropertyValue(int i) => (i % 5) switch
    {
        0 => null,
        1 => i % 2 == 0,
        2 => int.MinValue + i,
        3 => -i / 3f,
        _ => new string('é', RoomProtocol.MaxPropertyStringLength),
    };

    /// <summary>
    /// Stands for a table with no entries, which prints as {} and is different from a null
    /// reference.
    /// </summary>
    static readonly Dictionary<string, object?> Empty = new();

    /// <summary>
    /// Makes entries that differ in id, position and rotation, so a swapped or repeated entry
    /// changes the text. State(0) has id 1001 and rotation of about (0, 0.707, 0, 0.707). The fixed
    /// Y and W of 1 keep the quaternion's length at or above the square root of 2, so normalising
    /// never divides by zero.
    /// </summary>
    static StateEntry State(int i) => new(1001 + i, new Vector3(i, -i, float.MaxValue), Quaternion.Normalize(new Quaternion(i, 1, 0, 1)));

    /// <summary>
    /// Holds exactly as many entries as one message may carry. Cases uses the full array for the
    /// upper edge and a slice of its first entry for the lower one.
    /// </summary>
    static readonly StateEntry[] States31 = Enumerable.Range(0, RoomProtocol.MaxStatesPerMessage).Select(State).ToArray();

    /// <summary>
    /// Builds the list when it is called, after the static fields have been set. A static field
    /// initialised at this point would still see EveryValue as null, because initialisers run in
    /// textual order and that field is declared further down.
    /// </summary>
    public static IEnumerable<object[]> Cases()
    {
        // Most expected strings are the printed form of a record. An empty string or a null prints
        // as nothing there, which leaves two spaces before the closing brace, as in "Nickname =
        // }". Some cases build the bytes step by step to reach inputs of special interest: a
        // player count of 300 must come back as 255, and a leave message with no reason byte, or
        // with the unknown reason 200, must come back as Left.
        IEnumerable<Case> all = new[]
        {
            Of("connect request, empty nickname", null, w => new ConnectRequest(RoomProtocol.Version, "0.1", "").Write(w),
                (ref WireReader r) => D(ConnectRequest.Read(ref r)), "ConnectRequest { Protocol = 1, GameVersion = 0.1, Nickname =  }"),
            Of("connect request, longest names", null, w => new ConnectRequest(ushort.MaxValue, new string('v', 32), Nick32).Write(w),
                (ref WireReader r) => D(ConnectRequest.Read(ref r)), $"ConnectRequest {{ Protocol = 65535, GameVersion = {new string('v', 32)}, Nickname = {Nick32} }}"),
            Of("disconnect notice, empty", null, w => new DisconnectNotice(DisconnectCause.FellBehind, "").Write(w),
                (ref WireReader r) => DisconnectNotice.TryRead(r.Raw(r.Remaining), out var n) ? D(n) : "none", "DisconnectNotice { Cause = FellBehind, Message =  }"),
            Of("disconnect notice, longest", null, w => new DisconnectNotice(DisconnectCause.ServerFull, Long512).Write(w),
                (ref WireReader r) => DisconnectNotice.TryRead(r.Raw(r.Remaining), out var n) ? D(n) : "none", $"DisconnectNotice {{ Cause = ServerFull, Message = {Long512} }}"),

            Of("lobby joined", OpCode.JoinedLobby, w => SignalMessage.Write(w, OpCode.JoinedLobby), (ref WireReader r) => { SignalMessage.Read(ref r); return ""; }, ""),
            Of("room list, empty", OpCode.RoomList, w => RoomListMessage.Write(w, Array.Empty<RoomListEntry>()), ReadList, ""),
            Of("room list, the most in one message", OpCode.RoomList,
                w => RoomListMessage.Write(w, Enumerable.Range(0, RoomListMessage.MaxEntries).Select(i => new RoomListEntry(Room64, 255, 255, i % 2 == 0, i % 3 == 0)).ToArray()),
                ReadList, string.Join(";", Enumerable.Range(0, RoomListMessage.MaxEntries).Select(i => $"{Room64}/255/255/{i % 2 == 0}/{i % 3 == 0}"))),
            Of("room list caps the player count", OpCode.RoomList,
                w => { var at = RoomListMessage.Begin(w); RoomListMessage.Entry(w, "BIG", 300, 8, true, false); RoomListMessage.End(w, at, 1); },
                ReadList, "BIG/255/8/True/False"),
            Of("create failed, empty message", OpCode.CreateFailed, w => new FailureMessage(short.MinValue, "").Write(w, OpCode.CreateFailed),
                (ref WireReader r) => D(FailureMessage.Read(ref r)), "FailureMessage { Code = -32768, Message =  }"),
            Of("refused, longest message", OpCode.Refused, w => new FailureMessage(RoomErrorCode.NotAllowed, Long512).Write(w, OpCode.Refused),
                (ref WireReader r) => D(FailureMessage.Read(ref r)), $"FailureMessage {{ Code = {RoomErrorCode.NotAllowed}, Message = {Long512} }}"),

            Of("create room, no properties", OpCode.CreateRoom, w => new CreateRoomMessage("R", 1, false, true, Empty).Write(w),
                (ref WireReader r) => { var m = CreateRoomMessage.Read(ref r); return $"{m.Name}/{m.MaxPlayers}/{m.IsVisible}/{m.IsOpen}/{D(m.Properties)}"; }, "R/1/False/True/{}"),
            Of("create room, the largest property table", OpCode.CreateRoom, w => new CreateRoomMessage(Room64, 255, true, false, BigTable).Write(w),
                (ref WireReader r) => { var m = CreateRoomMessage.Read(ref r); return $"{m.Name}/{m.MaxPlayers}/{D(m.Properties)}"; }, $"{Room64}/255/{D(BigTable)}"),
            Of("join room", OpCode.JoinRoom, w => new JoinRoomMessage(Room64, new Dictionary<string, object?> { ["Kart"] = "" }).Write(w),
                (ref WireReader r) => { var m = JoinRoomMessage.Read(ref r); return $"{m.Name}/{D(m.Properties)}"; }, $"{Room64}/{{Kart=}}"),
            Of("set properties, removals", OpCode.SetProperties, w => new PlayerPropertiesMessage(-1, new Dictionary<string, object?> { ["a"] = null, ["b"] = 0f }).Write(w, OpCode.SetProperties),
                (ref WireReader r) => { var m = PlayerPropertiesMessage.Read(ref r); return $"{m.Actor}/{D(m.Changed)}"; }, "-1/{a=null,b=0}"),
            Of("properties changed, the largest table", OpCode.PropertiesChanged, w => new PlayerPropertiesMessage(int.MaxValue, BigTable).Write(w, OpCode.PropertiesChanged),
                (ref WireReader r) => { var m = PlayerPropertiesMessage.Read(ref r); return $"{m.Actor}/{D(m.Changed)}"; }, $"{int.MaxValue}/{D(BigTable)}"),
            Of("set room flags, neither", OpCode.SetRoomFlags, w => new SetRoomFlagsMessage(null, null).Write(w),
                (ref WireReader r) => D(SetRoomFlagsMessage.Read(ref r)), "SetRoomFlagsMessage { IsOpen = , IsVisible =  }"),
            Of("set room flags, one", OpCode.SetRoomFlags, w => new SetRoomFlagsMessage(false, null).Write(w),
                (ref WireReader r) => D(SetRoomFlagsMessage.Read(ref r)), "SetRoomFlagsMessage { IsOpen = False, IsVisible =  }"),
            Of("room flags changed", OpCode.RoomFlagsChanged, w => new RoomFlagsMessage(false, true).Write(w),
                (ref WireReader r) => D(RoomFlagsMessage.Read(ref r)), "RoomFlagsMessage { IsOpen = False, IsVisible = True }"),
            Of("joined room, no scene", OpCode.JoinedRoom, w => new JoinedRoomMessage(true, "R", 8, true, true, 1, 1, -1, "", 0).Write(w),
                (ref WireReader r) => D(JoinedRoomMessage.Read(ref r)),
                "JoinedRoomMessage { Created = True, Name = R, MaxPlayers = 8, IsOpen = True, IsVisible = True, Actor = 1, MasterActor = 1, LevelIndex = -1, LevelName = , OthersCount = 0 }"),
            Of("joined room, longest names", OpCode.JoinedRoom, w => new JoinedRoomMessage(false, Room64, 255, false, false, int.MaxValue, 7, -1, Level64, ushort.MaxValue).Write(w),
                (ref WireReader r) => D(JoinedRoomMessage.Read(ref r)),
                $"JoinedRoomMessage {{ Created = False, Name = {Room64}, MaxPlayers = 255, IsOpen = False, IsVisible = False, Actor = {int.MaxValue}, MasterActor = 7, LevelIndex = -1, LevelName = {Level64}, OthersCount = 65535 }}"),
            Of("player joined, no nickname", OpCode.PlayerJoined, w => new PlayerInfoMessage(2, "", Empty).Write(w, OpCode.PlayerJoined),
                (ref WireReader r) => { var m = PlayerInfoMessage.Read(ref r); return $"{m.Actor}/{m.Nickname}/{D(m.Properties)}"; }, "2//{}"),
            Of("player already there, longest nickname and table", OpCode.RoomPlayerInfo, w => new PlayerInfoMessage(3, Nick32, BigTable).Write(w, OpCode.RoomPlayerInfo),
                (ref WireReader r) => { var m = PlayerInfoMessage.Read(ref r); return $"{m.Actor}/{m.Nickname}/{D(m.Properties)}"; }, $"3/{Nick32}/{D(BigTable)}"),
            Of("player left, kicked", OpCode.PlayerLeft, w => new PlayerLeftMessage(4, LeaveReason.Kicked).Write(w),
                (ref WireReader r) => D(PlayerLeftMessage.Read(ref r)), "PlayerLeftMessage { Actor = 4, Reason = Kicked }"),
            Of("player left, from a server before reasons", OpCode.PlayerLeft, w => { w.Op(OpCode.PlayerLeft); w.Int(4); },
                (ref WireReader r) => D(PlayerLeftMessage.Read(ref r)), "PlayerLeftMessage { Actor = 4, Reason = Left }"),
            Of("player left, a reason of a later server", OpCode.PlayerLeft, w => { w.Op(OpCode.PlayerLeft); w.Int(4); w.Byte(200); },
                (ref WireReader r) => D(PlayerLeftMessage.Read(ref r)), "PlayerLeftMessage { Actor = 4, Reason = Left }"),
            Of("master changed", OpCode.MasterChanged, w => new MasterChangedMessage(int.MinValue).Write(w),
                (ref WireReader r) => D(MasterChangedMessage.Read(ref r)), $"MasterChangedMessage {{ Actor = {int.MinValue} }}"),

            Of("raise event, no content", OpCode.RaiseEvent, w => RaiseEventMessage.Write(w, 1, 0, ReceiverGroup.MasterClient, null),
                (ref WireReader r) => { var m = RaiseEventMessage.Read(ref r); return $"{m.Sender}/{m.Code}/{m.Receivers}/{Decode(m.Content)}"; }, "1/0/MasterClient/null"),
            Of("raise event, the largest content", OpCode.RaiseEvent, w => RaiseEventMessage.Write(w, 1, 255, ReceiverGroup.All, LargestContent()),
                (ref WireReader r) => { var m = RaiseEventMessage.Read(ref r); return $"{m.Sender}/{m.Code}/{m.Receivers}/{m.Content.Length}"; }, $"1/255/All/{RoomProtocol.MaxPayloadBytes}"),
            Of("event, every kind of value", OpCode.Event, w => EventMessage.Write(w, 2, 9, Encode(EveryValue)),
                (ref WireReader r) => { var m = EventMessage.Read(ref r); return $"{m.Sender}/{m.Code}/{D(m.Content)}"; }, $"2/9/{D(EveryValue)}"),
            Of("rpc, no arguments", OpCode.Rpc, w => RpcMessage.Write(w, 1, 1001, RpcTarget.All, "A", null),
                (ref WireReader r) => { var m = RpcMessage.Read(ref r); return $"{m.Sender}/{m.ViewId}/{m.Target}/{m.Method}/{Decode(m.Arguments)}"; }, "1/1001/All/A/null"),
            Of("rpc, longest method", OpCode.Rpc, w => RpcMessage.Write(w, 1, 1001, RpcTarget.MasterClient, Method64, new object?[] { "x", 1 }),
                (ref WireReader r) => { var m = RpcMessage.Read(ref r); return $"{m.Target}/{m.Method}/{Decode(m.Arguments)}"; }, $"MasterClient/{Method64}/[x,1]"),
            Of("rpc call, no arguments read as none", OpCode.RpcCall, w => RpcCallMessage.Write(w, 3, 3001, "Go", Encode(null)),
                (ref WireReader r) => { var m = RpcCallMessage.Read(ref r); return $"{m.Sender}/{m.ViewId}/{m.Method}/{D(m.Arguments)}"; }, "3/3001/Go/[]"),
            Of("rpc call, arguments", OpCode.RpcCall, w => RpcCallMessage.Write(w, 3, 3001, Method64, Encode(EveryValue)),
                (ref WireReader r) => { var m = RpcCallMessage.Read(ref r); return $"{m.Method}/{D(m.Arguments)}"; }, $"{Method64}/{D(EveryValue)}"),
            Of("instantiate, one view and no data", OpCode.Instantiate,
                w => InstantiateMessage.Write(w, OpCode.Instantiate, 1, new[] { 1001 }, "K", Vector3.Zero, Quaternion.Identity, 0, null),
                (ref WireReader r) => DescribeCreation(ref r), "1/1001/K/<0, 0, 0>/{X:0 Y:0 Z:0 W:1}/0/null"),
            Of("instantiated, the most views, longest path, data", OpCode.Instantiated,
                w => InstantiateMessage.Write(w, OpCode.Instantiated, 2, Enumerable.Range(2001, RoomProtocol.MaxViewsPerObject).ToArray(), Path128,
                    new Vector3(-1, 2, -3), new Quaternion(0, 1, 0, 0), 255, new object?[] { "data", 7 }),
                (ref WireReader r) => DescribeCreation(ref r),
                $"2/{string.Join(",", Enumerable.Range(2001, RoomProtocol.MaxViewsPerObject))}/{Path128}/<-1, 2, -3>/{{X:0 Y:1 Z:0 W:0}}/255/[data,7]"),
            Of("instantiated, read as a player gets it", OpCode.Instantiated,
                w => InstantiateMessage.Write(w, OpCode.Instantiated, 2, new[] { 2001, 2002 }, "K", Vector3.One, Quaternion.Identity, 3, new object?[] { null }),
                (ref WireReader r) => { var i = InstantiateMessage.ReadInfo(ref r); if (i == null) return "none"; return $"{i.CreatorActorNumber}/{string.Join(",", i.ViewIds)}/{i.ResourcePath}/{i.Position}/{i.Group}/{D(i.Data)}"; },
                "2/2001,2002/K/<1, 1, 1>/3/[null]"),
            Of("destroy, only for later joiners", OpCode.Destroy, w => new DestroyMessage(1, 1001, false).Write(w),
                (ref WireReader r) => D(DestroyMessage.Read(ref r)), "DestroyMessage { Sender = 1, RootViewId = 1001, Everywhere = False }"),
            Of("destroyed", OpCode.Destroyed, w => new DestroyedMessage(1, 1001).Write(w),
                (ref WireReader r) => D(DestroyedMessage.Read(ref r)), "DestroyedMessage { Owner = 1, RootViewId = 1001 }"),
            Of("state, one entry", OpCode.State, w => StateMessage.Write(w, OpCode.State, 1, States31.AsSpan(0, 1)),
                (ref WireReader r) => DescribeStates(ref r), $"1:{States31[0]}"),
            Of("state relay, the most entries in one message", OpCode.StateRelay, w => StateMessage.Write(w, OpCode.StateRelay, 5, States31),
                (ref WireReader r) => DescribeStates(ref r), "5:" + string.Join(";", States31)),
            Of("load level by index", OpCode.LoadLevel, w => new LoadLevelMessage(0, "").Write(w, OpCode.LoadLevel),
                (ref WireReader r) => D(LoadLevelMessage.Read(ref r)), "LoadLevelMessage { Index = 0, Name =  }"),
            Of("level load by the longest name", OpCode.LevelLoad, w => new LoadLevelMessage(-1, Level64).Write(w, OpCode.LevelLoad),
                (ref WireReader r) => D(LoadLevelMessage.Read(ref r)), $"LoadLevelMessage {{ Index = -1, Name = {Level64} }}"),
        };
        // Wraps each case in a one-element array, because MemberData expects one object array of
        // arguments per test run.
        return all.Select(c => new object[] { c });
    }

    /// <summary>
    /// Runs in two stages over the same bytes: the full message must read back to the expected
    /// text, and then shorter prefixes of it must be refused. The second stage shows that a reader
    /// notices missing data instead of filling in defaults.
    /// </summary>
    [Theory]
    [MemberData(nameof(Cases))]
    public void Each_message_reads_back_what_was_written_and_no_cut_of_it_reads(Case c)
    {
        var w = new WireWriter();
        c.Write(w);
        var bytes = w.ToArray();
        var r = new WireReader(bytes);
        // The codec's Write puts the opcode in, but its Read expects it to be gone already, so the
        // test takes that byte itself. Without this step each later field would be read one byte
        // too early.
        if (c.Op is { } op) Assert.Equal(op, (OpCode)r.Byte());
        var read = c.Read;
        Assert.Equal(c.Expected, read(ref r));
        // Matching text is not enough by itself: an empty room list is expected to read as an
        // empty string, which a reader that gave up at once could return too.
        Assert.False(r.Failed);
        // Catches bytes that were written but not read. Some cases leave fields out of their text,
        // such as the room flags in the case with the largest property table, so the comparison
        // above would not notice a reader that stopped early. Messages without an opcode are
        // exempt from this check.
        Assert.True(c.Op == null || r.AtEnd, "the reader stops at the end of the message");

        // A message cut short never reads (but for the leave reason, which older servers left out).
        var first = c.Op == null ? 0 : 1;
        // The variable cut is the number of bytes kept. It starts at 1 when there is an opcode, so
        // that the opcode can still be read, and it stays below the full length, which was checked
        // above. A message that is only its opcode has no cut to try.
        for (var cut = first; cut < bytes.Length; cut++)
        {
            // Five bytes are the opcode plus the four-byte actor number, which is a complete leave
            // message without its reason. It reads as Left, so expecting a failure here would be
            // wrong. Cuts of 1 to 4 bytes are still tested, because they break the actor number.
            if (c.Op == OpCode.PlayerLeft && cut == 5) continue;
            var t = new WireReader(bytes.AsSpan(0, cut));
            if (c.Op != null) t.Byte();
            // The read functions also run on broken input here, so they must return normally; an
            // exception would fail the test.
            var said = read(ref t);
            // Refusal is reported in two ways. Most readers set Failed, but the disconnect notice
            // is handed over as raw bytes and answers through TryRead, and its read function turns
            // a false result into "none". ReadInfo returning null is treated the same way.
            Assert.True(t.Failed || said == "none", $"{c.Name}: cut to {cut} of {bytes.Length} bytes it still read");
        }
    }

    /// <summary>
    /// Some entries are built from primitive writes because the message's own Write would refuse
    /// them, as it does for a state without entries. Each should break one rule and be well formed
    /// otherwise: the NaN state, for instance, has an id followed by seven floats, the number a
    /// position and a rotation need, with the NaN first so that it lands on the position's X. The
    /// first word of a name matters, since the test uses it to tell which messages have no opcode.
    /// </summary>
    public static TheoryData<string, byte[]> Malformed => new()
    {
        { "state without entries", Bytes(w => { w.Op(OpCode.State); w.Int(1); w.Byte(0); }) },
        { "state of 32 entries", Bytes(w => { w.Op(OpCode.State); w.Int(1); w.Byte(32); for (var i = 0; i < 32 * 8; i++) w.Int(0); }) },
        { "state with a position that is not a number", Bytes(w => { w.Op(OpCode.State); w.Int(1); w.Byte(1); w.Int(1001); w.Float(float.NaN); w.Vector3(default); w.Float(0); w.Float(0); w.Float(0); }) },
        { "creation without views", Bytes(w => { w.Op(OpCode.Instantiate); w.Int(1); w.Byte(0); w.String("K"); w.Vector3(default); w.Quaternion(default); w.Byte(0); w.Byte(0); }) },
        { "creation of 17 views", Bytes(w => { w.Op(OpCode.Instantiate); w.Int(1); w.Byte(17); for (var i = 0; i < 17; i++) w.Int(1001 + i); w.String("K"); w.Vector3(default); w.Quaternion(default); w.Byte(0); w.Byte(0); }) },
        { "creation data that is not an array", Bytes(w => { w.Op(OpCode.Instantiate); w.Int(1); w.Byte(1); w.Int(1001); w.String("K"); w.Vector3(default); w.Quaternion(default); w.Byte(0); WireValues.Write(w, 5); }) },
        { "creation with an empty path", Bytes(w => InstantiateMessage.Write(w, OpCode.Instantiate, 1, new[] { 1001 }, "", default, default, 0, null)) },
        { "call arguments that are not an array", Bytes(w => { w.Op(OpCode.Rpc); w.Int(1); w.Int(1001); w.Byte(0); w.String("A"); WireValues.Write(w, "x"); }) },
        { "call for an unknown target", Bytes(w => RpcMessage.Write(w, 1, 1001, (RpcTarget)3, "A", null)) },
        { "call of a method without a name", Bytes(w => RpcMessage.Write(w, 1, 1001, RpcTarget.All, "", null)) },
        { "relayed call with arguments that are not an array", Bytes(w => RpcCallMessage.Write(w, 1, 1001, "A", Encode(1))) },
        { "event for unknown receivers", Bytes(w => RaiseEventMessage.Write(w, 1, 0, (ReceiverGroup)3, null)) },
        { "event content past the limit", Bytes(w => { w.Op(OpCode.RaiseEvent); w.Int(1); w.Byte(0); w.Byte(0); w.Bytes(Encode(new object?[] { LargestContent(), 1 })); }) },
        { "load of no scene", Bytes(w => new LoadLevelMessage(-1, "").Write(w, OpCode.LoadLevel)) },
        { "load of a build index below -1", Bytes(w => new LoadLevelMessage(-2, "x").Write(w, OpCode.LevelLoad)) },
        { "property key with a control character", Bytes(w => { w.Op(OpCode.SetProperties); w.Int(1); w.Byte(1); w.String("a\n"); w.Byte(0); }) },
        { "more properties than a player may have", Bytes(w => { w.Op(OpCode.SetProperties); w.Int(1); w.Byte(33); }) },
        { "property of a kind a table cannot hold", Bytes(w => { w.Op(OpCode.JoinRoom); w.String("R"); w.Byte(1); w.String("a"); WireValues.Write(w, 5L); }) },
        { "connection request of another program", Bytes(w => { w.Int(0x12345678); w.UShort(1); w.String("0.1"); w.String("x"); }) },
        { "nickname of 65 characters", Bytes(w => new ConnectRequest(1, "0.1", new string('n', 65)).Write(w)) },
    };

    /// <summary>
    /// Picks the codec from the opcode in the bytes and throws its result away, because only the
    /// reader's flag counts. Invalid data must therefore be reported through Failed and not by an
    /// exception.
    /// </summary>
    [Theory]
    [MemberData(nameof(Malformed))]
    public void Malformed_messages_fail_the_reader(string what, byte[] bytes)
    {
        var r = new WireReader(bytes);
        // Names starting with "connection" or "nickname" belong to connect requests, which have no
        // opcode, so no byte is taken and 0 leads to the default branch. For the others,
        // evaluating this expression also moves the reader past the opcode, where the codecs
        // expect it to be.
        switch (what.StartsWith("connection", StringComparison.Ordinal) || what.StartsWith("nickname", StringComparison.Ordinal) ? (OpCode)0 : (OpCode)r.Byte())
        {
            case OpCode.State: StateMessage.Read(ref r); break;
            case OpCode.Instantiate: InstantiateMessage.Read(ref r); break;
            case OpCode.Rpc: RpcMessage.Read(ref r); break;
            case OpCode.RpcCall: RpcCallMessage.Read(ref r); break;
            case OpCode.RaiseEvent: RaiseEventMessage.Read(ref r); break;
            case OpCode.LoadLevel or OpCode.LevelLoad: LoadLevelMessage.Read(ref r); break;
            case OpCode.SetProperties: PlayerPropertiesMessage.Read(ref r); break;
            case OpCode.JoinRoom: JoinRoomMessage.Read(ref r); break;
            // Any opcode without a branch above ends up here too and would be read as a connect
            // request. A malformed entry for another kind of message needs its own branch, or it
            // could pass for the wrong reason.
            default: ConnectRequest.Read(ref r); break;
        }
        Assert.True(r.Failed, what);
    }

    /// <summary>
    /// Covers both sides of the writer's range, with zero entries and one more than the limit
    /// refused, and then measures a full message.
    /// </summary>
    [Fact]
    public void A_state_message_holds_one_to_31_entries_and_the_client_splits_longer_batches()
    {
        var w = new WireWriter();
        // The empty span is created inside the lambda because a lambda cannot capture a span from
        // the enclosing method.
        Assert.Throws<ArgumentOutOfRangeException>(() => StateMessage.Write(w, OpCode.State, 1, ReadOnlySpan<StateEntry>.Empty));
        Assert.Throws<ArgumentOutOfRangeException>(() => StateMessage.Write(w.Reset(), OpCode.State, 1, new StateEntry[RoomProtocol.MaxStatesPerMessage + 1]));
        // Reset drops anything left from the refused writes, so that the length checked next
        // counts this message alone.
        StateMessage.Write(w.Reset(), OpCode.State, 1, States31);
        // Ties the two size constants to the bytes really written: one header plus a fixed size
        // per entry. Adding a field to an entry without updating EntrySize would fail here.
        Assert.Equal(StateMessage.HeaderSize + RoomProtocol.MaxStatesPerMessage * StateMessage.EntrySize, w.Length);
    }

    // ---- helpers ----

    static byte[] Bytes(Action<WireWriter> write)
    {
        var w = new WireWriter();
        write(w);
        return w.ToArray();
    }

    /// <summary>
    /// One array with the value kinds side by side, many at an extreme: the largest byte, the
    /// smallest int and the longest string. The last element nests three arrays, which makes four
    /// levels with the outer one. It serves as event content and as call arguments, so a new kind
    /// of value added here is tested in both.
    /// </summary>
    static readonly object?[] EveryValue =
    {
        null, true, false, (byte)255, int.MinValue, long.MaxValue, float.MaxValue, double.Epsilon, "", new string('x', RoomProtocol.MaxValueStringBytes),
        new byte[RoomProtocol.MaxValueArrayLength * 16], new Vector3(1, 2, 3), new Quaternion(0, 0.6f, 0, 0.8f), new object?[] { new object?[] { new object?[] { 1 } } },
    };

    /// <summary>Event content of exactly the largest size allowed.</summary>
    static object LargestContent()
    {
        // An array's tag and count take three bytes, as do a byte array's and a string's tag and length.
        const int text = 1000;
        // The 9 is three headers of three bytes: the outer array, the byte array and the string.
        // The sum is 3 + 3 + (MaxPayloadBytes - 9 - 1000) + 3 + 1000, which is MaxPayloadBytes
        // exactly. The letter s takes one byte in UTF-8, so 1000 characters are 1000 bytes.
        // Wrapping this value in another array, as one malformed entry does, goes past the limit.
        return new object?[] { new byte[RoomProtocol.MaxPayloadBytes - 9 - text], new string('s', text) };
    }

    /// <summary>
    /// Gives the encoded form that the relayed event and call writers take, where the sending ones
    /// take the value itself. A null becomes an encoded null value and not a missing argument.
    /// </summary>
    static byte[] Encode(object? value)
    {
        var w = new WireWriter();
        WireValues.Write(w, value);
        return w.ToArray();
    }

    /// <summary>
    /// Turns content that a message exposes as raw bytes back into text. It works on a reader of
    /// its own, so it neither moves nor fails the one the caller is checking.
    /// </summary>
    static string Decode(ReadOnlySpan<byte> encoded)
    {
        var r = new WireReader(encoded);
        return D(WireValues.Read(ref r));
    }

    /// <summary>
    /// Read adds the entries to a list supplied by the caller, and their order is kept in the text.
    /// An empty list gives an empty string, and a single entry reads like "BIG/255/8/True/False".
    /// </summary>
    static string ReadList(ref WireReader r)
    {
        var list = new List<RoomListEntry>();
        RoomListMessage.Read(ref r, list);
        return string.Join(";", list.Select(e => $"{e.Name}/{e.PlayerCount}/{e.MaxPlayers}/{e.IsOpen}/{e.RemovedFromList}"));
    }

    /// <summary>
    /// Joins the fields with slashes and the view ids with commas. The creation data arrives still
    /// encoded and goes through Decode, so a creation without data ends in "null".
    /// </summary>
    static string DescribeCreation(ref WireReader r)
    {
        var m = InstantiateMessage.Read(ref r);
        return $"{m.Actor}/{string.Join(",", m.ViewIds)}/{m.ResourcePath}/{m.Position}/{m.Rotation}/{m.Group}/{Decode(m.Data)}";
    }

    static string DescribeStates(ref WireReader r)
    {
        var m = StateMessage.Read(ref r);
        // Leaves before using the count or the entries, which mean nothing once the read has
        // failed. The empty text returned does not matter to the cut test, which looks at the
        // Failed flag.
        if (r.Failed) return "";
        var entries = new List<string>();
        for (var i = 0; i < m.Count; i++) entries.Add(m[i].ToString());
        return $"{m.Sender}:{string.Join(";", entries)}";
    }

    /// <summary>A value as text, arrays and tables spelled out, so that two readings compare as strings.</summary>
    static string D(object? value) => value switch
    {
        null => "null",
        string s => s,
        byte[] b => $"bytes[{b.Length}]",
        object?[] a => "[" + string.Join(",", a.Select(D)) + "]",
        IReadOnlyDictionary<string, object?> t => "{" + string.Join(",", t.Select(kv => $"{kv.Key}={D(kv.Value)}")) + "}",
        float f => f.ToString("R", CultureInfo.InvariantCulture),
        double d => d.ToString("R", CultureInfo.InvariantCulture),
        IFormattable x => x.ToString(null, CultureInfo.InvariantCulture),
        _ => value.ToString() ?? "",
    };
}
