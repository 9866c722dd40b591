/*
 * Checks that WireValues reads back what it writes and that bad data is refused at both ends. The
 * round trip writes each entry of Values, reads it back, then retries shortened copies of the same
 * bytes. Refusal differs by side: writing throws ArgumentException, while reading sets Failed on
 * the reader, which has to be checked after the call.
 */
using System.Numerics;
using Kartwheel.Rooms.Wire;

namespace Kartwheel.Rooms.Tests;

public sealed class WireValuesTests
{
    public static TheoryData<object?> Values => new()
    {
        null, true, false, (byte)200, -5, long.MaxValue, 1.25f, -2.5d, "héllo", new byte[] { 1, 2, 3 },
        new Vector3(1, 2, 3), new Quaternion(0, 0.6f, 0, 0.8f), new object?[] { 1, "a", null, new object?[] { 2f } },
    };

    [Theory]
    [MemberData(nameof(Values))]
    public void Values_survive_the_wire_and_every_truncation_fails_cleanly(object? value)
    {
        var w = new WireWriter();
        WireValues.Write(w, value);
        var bytes = w.ToArray();
        var r = new WireReader(bytes);
        Assert.Equal(value, WireValues.Read(ref r));
        // An equal value is not enough: bytes left unread would be taken for the start of whatever
        // follows.
        Assert.True(r.AtEnd);
        // Cuts run from 0, an empty input, to one byte short of the whole; 5 bytes are tried at
        // lengths 0 to 4.
        for (var cut = 0; cut < bytes.Length; cut++)
        {
            var t = new WireReader(bytes.AsSpan(0, cut));
            WireValues.Read(ref t);
            Assert.True(t.Failed, $"a value cut to {cut} of {bytes.Length} bytes must not read");
        }
    }

    [Fact]
    public void Unsupported_and_oversized_values_are_refused_at_the_sender()
    {
        var w = new WireWriter();
        Assert.Throws<ArgumentException>(() => WireValues.Write(w, new List<int>()));
        Assert.Throws<ArgumentException>(() => WireValues.Write(w, new string('x', RoomProtocol.MaxValueStringBytes + 1)));
        Assert.Throws<ArgumentException>(() => WireValues.Write(w, float.PositiveInfinity));
        object? deep = 1;
        // Runs MaxValueDepth + 1 times: a limit of 3 would put the 1 inside four nested arrays.
        for (var i = 0; i <= RoomProtocol.MaxValueDepth; i++) deep = new object?[] { deep };
        Assert.Throws<ArgumentException>(() => WireValues.Write(w, deep));
    }

    [Theory]
    [InlineData(new byte[] { 99 })]                      // unknown tag
    [InlineData(new byte[] { 6, 0, 0, 0xC0, 0x7F })]     // float NaN
    [InlineData(new byte[] { 8, 2, 0, 0xC3, 0x28 })]     // invalid UTF-8
    [InlineData(new byte[] { 10, 0xFF, 0xFF })]          // array longer than allowed
    public void Malformed_values_fail_the_reader(byte[] bytes)
    {
        var r = new WireReader(bytes);
        WireValues.Read(ref r);
        Assert.True(r.Failed);
    }
}
