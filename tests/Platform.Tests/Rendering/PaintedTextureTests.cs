/*
 * Checks that a texture made with a painter callback stays unpainted until its pixels are first
 * touched, and that the callback then runs a single time. The callback bumps a captured counter,
 * which the test compares after each kind of access.
 */
using Kartwheel.Platform.Mathematics;
using Kartwheel.Platform.Rendering;
using Xunit;

namespace Kartwheel.Platform.Tests.Rendering;

public class PaintedTextureTests
{
    [Fact]
    public void The_painter_runs_once_when_the_pixels_are_first_wanted_and_later_writes_land_on_its_picture()
    {
        var runs = 0;
        var tex = Texture2D.Painted(4, 2, "dots", t =>
        {
            runs++;
            t.Fill(Color.red);
            t.Apply();
        });
        Assert.False(tex.IsPainted);
        Assert.Equal(0, runs);
        Assert.Equal((4, 2, "dots"), (tex.width, tex.height, tex.name));

        // A write before any read goes over the painted picture, not under it.
        tex.SetPixel(1, 1, Color.blue);
        Assert.Equal(1, runs);
        Assert.True(tex.IsPainted);
        Assert.Equal(Color.red.ToBytes(), tex.GetPixel(0, 0).ToBytes());
        Assert.Equal(Color.blue.ToBytes(), tex.GetPixel(1, 1).ToBytes());
        // 4 by 2 pixels with 4 entries each make 32.
        Assert.Equal(4 * 2 * 4, tex.pixels.Length);
        Assert.Equal(1, runs);
    }
}
