/*
 * Tests what an image contributes to the draw list: the rectangle, the part of the sprite shown,
 * the colour and the clip. Each test builds a small canvas, runs one frame and then reads the
 * commands, since the list is filled by the frame and not by the property setters. Bar sets up the
 * filled image that the fill tests share.
 */
using Kartwheel.Platform.Mathematics;
using Kartwheel.Platform.Rendering;
using Kartwheel.Platform.UI;
using Kartwheel.Platform.UI.Events;
using Kartwheel.Platform.UI.Widgets;

namespace Kartwheel.Platform.Tests.UI.Widgets;

public sealed class ImageTests : UITest
{
    Image Bar(FillMethod method, int origin, float amount)
    {
        var canvas = NewCanvas();
        var img = Add<Image>(canvas.transform, "bar", 100, 100, 200, 40);
        img.type = ImageType.Filled;
        img.fillMethod = method;
        img.fillOrigin = origin;
        img.fillAmount = amount;
        return img;
    }

    /// <summary>
    /// Rect and uv are cut by the same share, so the sprite is cropped, not squeezed. A quarter
    /// from the right starts at 100 + 150 = 250 with u at 0.75. Screen y grows downwards, so
    /// vertical origin 0 keeps the lower half, starting at 120. A radial fill keeps the full rect
    /// and passes on only its amount.
    /// </summary>
    [Theory]
    [InlineData(FillMethod.Horizontal, 0, 0.25f, 100, 100, 50, 40, 0, 0, 0.25f, 1)]
    [InlineData(FillMethod.Horizontal, 1, 0.25f, 250, 100, 50, 40, 0.75f, 0, 0.25f, 1)]
    [InlineData(FillMethod.Vertical, 0, 0.5f, 100, 120, 200, 20, 0, 0.5f, 1, 0.5f)]
    [InlineData(FillMethod.Vertical, 1, 0.5f, 100, 100, 200, 20, 0, 0, 1, 0.5f)]
    [InlineData(FillMethod.Radial360, 0, 0.3f, 100, 100, 200, 40, 0, 0, 1, 1)]
    public void A_filled_image_shows_its_fill_amount(FillMethod method, int origin, float amount,
        float x, float y, float w, float h, float ux, float uy, float uw, float uh)
    {
        Bar(method, origin, amount);
        Frame();
        var cmd = Assert.Single(UIDrawList.Current.Commands.ToArray());
        Assert.Equal(new Rect(x, y, w, h), cmd.rect);
        Assert.Equal(new Rect(ux, uy, uw, uh), cmd.uv);
        Assert.Equal(amount, cmd.fillAmount, 4);
        Assert.Equal(method, cmd.fillMethod);
    }

    [Fact]
    public void Fill_amount_is_clamped_and_an_empty_fill_draws_nothing_but_still_takes_the_pointer()
    {
        // Clamping happens in the setter, so the value reads back as 1 before any frame has run.
        var img = Bar(FillMethod.Horizontal, 0, 2f);
        Assert.Equal(1f, img.fillAmount);
        img.fillAmount = -1f;
        Assert.Equal(0f, img.fillAmount);
        Frame();
        Assert.Equal(0, UIDrawList.Current.Count);
        // The point lies inside the bar's rect. Hit testing goes by that rect, not by what was
        // drawn.
        Assert.Same(img, EventSystem.Raycast(new System.Numerics.Vector2(150, 120)).graphic);
    }

    [Fact]
    public void Preserve_aspect_centres_the_sprite_and_native_size_uses_its_pixels()
    {
        var canvas = NewCanvas();
        var img = Add<Image>(canvas.transform, "icon", 0, 0, 200, 100);
        img.sprite = new Sprite(new Texture2D(64, 64, "icon"));
        img.preserveAspect = true;
        img.color = Color.red;
        Frame();
        var cmd = UIDrawList.Current[0];
        // A square sprite in a 200 by 100 rect can be at most 100 wide; the 100 left over is
        // split, giving x = 50.
        Assert.Equal(new Rect(50, 0, 100, 100), cmd.rect);
        Assert.Same(img.sprite, cmd.sprite);
        Assert.Equal(Color.red, cmd.color);

        img.SetNativeSize();
        Assert.Equal(new System.Numerics.Vector2(64, 64), img.rectTransform.sizeDelta);
    }

    [Fact]
    public void Hidden_objects_and_disabled_graphics_draw_nothing_and_masks_clip_children()
    {
        var canvas = NewCanvas();
        var view = Add<RectMask>(canvas.transform, "view", 0, 0, 100, 100);
        var inside = Add<Image>(view.transform, "inside", 50, 50, 100, 100);
        // Starts at x = 200, wholly past the mask's right edge at 100, so it should yield no
        // command at all, whereas "inside" overlaps the mask and is kept.
        var outside = Add<Image>(view.transform, "outside", 200, 0, 50, 50);
        var off = Add<Image>(canvas.transform, "off", 0, 0, 10, 10);
        off.enabled = false;
        var hidden = Add<Image>(canvas.transform, "hidden", 0, 0, 10, 10);
        hidden.gameObject.SetActive(false);
        Frame();
        // A single command proves three omissions at once: the child outside the mask, the
        // disabled graphic and the inactive object.
        var cmd = Assert.Single(UIDrawList.Current.Commands.ToArray());
        Assert.Same(inside, cmd.source);
        Assert.True(cmd.clipped);
        Assert.Equal(new Rect(0, 0, 100, 100), cmd.clipRect);
        Assert.NotNull(outside);
    }
}
