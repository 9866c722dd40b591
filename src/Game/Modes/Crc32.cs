/*
 * Folds data into a checksum one byte at a time, through a table of 256 remainders worked out once
 * for all calls.
 */
namespace Kartwheel.Game.Modes;

/// <summary>The common CRC-32 (IEEE, reflected), enough to tell a damaged ghost file.</summary>
internal static class Crc32
{
    static readonly uint[] table = MakeTable();

    static uint[] MakeTable()
    {
        var t = new uint[256];
        for (uint i = 0; i < 256; i++)
        {
            var c = i;
            for (var k = 0; k < 8; k++) c = (c & 1) != 0 ? 0xEDB88320u ^ (c >> 1) : c >> 1;
            t[i] = c;
        }
        return t;
    }

    public static uint Compute(ReadOnlySpan<byte> data)
    {
        var c = 0xFFFFFFFFu;
        foreach (var b in data) c = table[(c ^ b) & 0xFF] ^ (c >> 8);
        // The final inversion cancels the starting value when data is empty, giving 0.
        return c ^ 0xFFFFFFFFu;
    }
}
