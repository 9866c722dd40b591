/*
 * Checks the arithmetic of TextureCache's mip chain: how many levels it has, how many bytes they
 * take, and what MakeMips writes behind level 0. The levels share one array of four-byte pixels,
 * largest first, so a test finds a level by adding up the bytes before it.
 */
using Kartwheel.Desktop.Rendering;

namespace Kartwheel.Desktop.Tests.Rendering;

public class MipChainTests
{
    [Theory]
    [InlineData(1, 1, 1, 4)]
    [InlineData(4, 4, 3, (16 + 4 + 1) * 4)]
    [InlineData(8, 256, 9, (8 * 256 + 4 * 128 + 2 * 64 + 32 + 16 + 8 + 4 + 2 + 1) * 4)]
    [InlineData(112, 112, 7, (112 * 112 + 56 * 56 + 28 * 28 + 14 * 14 + 7 * 7 + 3 * 3 + 1) * 4)]
    public void ChainGoesDownToOnePixelAsGlCountsIt(int width, int height, int levels, long bytes)
    {
        // Halving rounds down and stops at 1: 112 goes to 56, 28, 14, 7, 3, 1, seven levels.
        Assert.Equal(levels, TextureCache.MipLevels(width, height));
        Assert.Equal(bytes, TextureCache.ChainBytes(width, height, levels));
    }

    [Fact]
    public void EachLevelIsTheRoundedMeanOfTheTwoByTwoAboveIt()
    {
        // 4 x 2, one channel varying: red 0, 10, 20, 30 / 40, 50, 60, 70; alpha 255.
        var chain = new byte[(int)TextureCache.ChainBytes(4, 2, 3)];
        for (var i = 0; i < 8; i++)
        {
            chain[i * 4] = (byte)(i * 10);
            chain[i * 4 + 3] = 255;
        }
        TextureCache.MakeMips(chain, 4, 2, 3);
        // Level 0 takes 4 * 2 * 4 = 32 bytes. Reds 0, 10, 40 and 50 average 25.
        var level1 = chain.AsSpan(32, 8).ToArray();
        Assert.Equal(new byte[] { 25, 0, 0, 255, 45, 0, 0, 255 }, level1);
        Assert.Equal(new byte[] { 35, 0, 0, 255 }, chain.AsSpan(40, 4).ToArray());
    }

    [Fact]
    public void AnOddEdgeIsClampedNotReadPast()
    {
        // 3 x 1: the last pixel of level 1 would take columns 2 and 3; there is no column 3.
        var chain = new byte[(int)TextureCache.ChainBytes(3, 1, 2)];
        byte[] reds = { 100, 200, 50 };
        for (var i = 0; i < 3; i++) chain[i * 4] = reds[i];
        TextureCache.MakeMips(chain, 3, 1, 2);
        // Level 1 is one pixel, behind 3 * 4 bytes: the mean of 100 and 200.
        Assert.Equal(150, chain[12]);
    }
}
