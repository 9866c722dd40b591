/*
 * Checks that a deferred texture runs its paint callback at the first read of its pixels and then
 * equals one painted directly, and that the HUD sprites have the expected sizes, borders and
 * opacity. Both ways of painting go through the same Paint recipe, and a counter in the callback
 * shows when and how often it ran.
 */
using System.Numerics;
using Kartwheel.Game.UI.Widgets;
using Kartwheel.Platform.Mathematics;

namespace Kartwheel.Game.Tests.UI.Widgets;

/// <summary>Generated pictures are painted only when their pixels are first wanted, and then as they would have been at once.</summary>
public sealed class SpritePainterTests
{
    /// <summary>
    /// The erase comes last, so it cuts a hole of radius 4 through the middle of the disc. On a
    /// canvas 24 high the disc reaches y = 16 + 12 = 28, so the comparison also covers a shape that
    /// runs over the edge.
    /// </summary>
    static void Paint(SpritePainter p)
    {
        p.Shape(q => SpritePainter.Circle(q, new Vector2(16, 16), 12f));
        p.Shape(q => SpritePainter.RoundedBox(q, new Vector2(20, 10), new Vector2(6, 4), 2f), 1f, 0.5f, new Vector3(1f, 0.2f, 0.1f));
        p.Erase(q => SpritePainter.Circle(q, new Vector2(16, 16), 4f));
    }

    [Fact]
    public void A_deferred_picture_is_painted_when_its_pixels_are_first_wanted_and_matches_one_painted_at_once()
    {
        var painted = 0;
        var deferred = SpritePainter.Deferred(32, 24, "test", p => { painted++; Paint(p); });
        // Reading the size, name and repeat flag must not set off the painting.
        Assert.Equal((32, 24, "test", false), (deferred.width, deferred.height, deferred.name, deferred.repeat));
        Assert.False(deferred.IsPainted);
        Assert.Equal(0, painted);

        var now = new SpritePainter(32, 24);
        Paint(now);
        var expected = now.ToTexture("now");
        Assert.Equal(expected.pixels, deferred.pixels);
        Assert.True(deferred.IsPainted);
        // The centre of the erased hole: alpha is 0 while the colour stays white.
        Assert.Equal(new Color(1f, 1f, 1f, 0f), deferred.GetPixel(16, 16));
        // A second read has to reuse the stored pixels, or the counter would reach 2.
        _ = deferred.pixels;
        Assert.Equal(1, painted);
    }

    [Fact]
    public void The_hud_pictures_keep_their_size_and_borders_before_they_are_painted()
    {
        var panel = HudSprites.PanelFor(new Color(0.1f, 0.2f, 0.3f, 1f), Color.white);
        Assert.Equal((112, 112), (panel.texture.width, panel.texture.height));
        Assert.Equal(((int)HudSprites.PanelMargin + 24, (int)HudSprites.PanelMargin + 24), (panel.border.Item1, panel.border.Item2));
        Assert.Equal((32, 24, 12, 12), (HudSprites.Pill.texture.width, HudSprites.Pill.texture.height, HudSprites.Pill.border.Item1, HudSprites.Pill.border.Item2));
        // Drawn once asked for: the disc is opaque at its centre and clear in its corner.
        Assert.Equal(1f, HudSprites.Disc.texture.GetPixel(64, 64).a, 3);
        Assert.Equal(0f, HudSprites.Disc.texture.GetPixel(0, 0).a, 3);
    }
}
