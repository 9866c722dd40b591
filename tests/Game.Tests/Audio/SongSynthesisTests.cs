using System.Runtime.InteropServices;
using Kartwheel.Game.Content.Sounds;

namespace Kartwheel.Game.Tests.Audio;

public class SongSynthesisTests
{
    public static TheoryData<string> SongNames => new() { "race", "menu" };

    static float[] Make(string song, int threads) => song == "race" ? Songs.Race(threads) : Songs.Menu(threads);

    // Made in parallel, each sample must still sum the same terms in the same order as on one thread.
    [Theory]
    [MemberData(nameof(SongNames))]
    public void ASongMadeInParallelIsBitForBitTheOneMadeOnOneThread(string song)
    {
        var one = Make(song, 1);
        var many = Make(song, -1);
        Assert.Equal(one.Length, many.Length);
        Assert.True(MemoryMarshal.AsBytes(one.AsSpan()).SequenceEqual(MemoryMarshal.AsBytes(many.AsSpan())), $"the {song} song differs when made in parallel");
    }
}
