/*
 * Checks where widgets, text, camera pictures and particles end up on the screen, mostly by single
 * pixels with a known colour. Widget tests build on Canvas, which makes layout units equal to
 * pixels, and place widgets with Add, so a sample point can be worked out from the numbers given
 * there. RenderScene.Camera supplies the sky behind them, and Capture draws and returns the
 * picture, which the test unloads.
 */
using System.Numerics;
using Kartwheel.Desktop.Tests.Support;
using Kartwheel.Platform.Core;
using Kartwheel.Platform.Effects;
using Kartwheel.Platform.Rendering;
using Kartwheel.Platform.UI;
using Kartwheel.Platform.UI.Layout;
using Kartwheel.Platform.UI.Text;
using Kartwheel.Platform.UI.Widgets;
using Raylib_cs;
using static Kartwheel.Desktop.TestSupport.PixelAssert;
using Color = Kartwheel.Platform.Mathematics.Color;
using Image = Kartwheel.Platform.UI.Widgets.Image;
using Material = Kartwheel.Platform.Rendering.Material;
using Transform = Kartwheel.Platform.Core.Transform;

namespace Kartwheel.Desktop.Tests.Rendering;

public sealed class UiAndParticleTests : WindowTest
{
    /// <summary>A canvas at one unit per pixel, so rects are screen pixels from the top left.</summary>
    static Transform Canvas()
    {
        // The scale is fixed at 1 so that the expected pixels do not depend on the window size.
        var go = new SceneObject("Canvas", typeof(RectTransform));
        var c = go.AddComponent<Canvas>();
        c.scaleMode = CanvasScaleMode.ConstantPixelSize;
        c.constantScaleFactor = 1f;
        return go.transform;
    }

    /// <summary>
    /// Position and size count from the parent's top left corner, y downward; a child of a mask at
    /// 0, 0 therefore starts where the mask does.
    /// </summary>
    static T Add<T>(Transform parent, float x, float y, float w, float h) where T : Component, new()
        => UiPlacement.Add<T>(parent, typeof(T).Name, x, y, w, h);

    [WindowFact]
    public void Images_masks_group_alpha_and_fills_land_where_the_layout_put_them()
    {
        var root = Canvas();
        Add<Image>(root, 10, 10, 60, 40).color = Color.red;

        // A mask 100 wide holding an image twice as wide: the right half is cut off.
        var mask = Add<Image>(root, 100, 10, 100, 40);
        // Black on purpose: green at the sample inside the mask can then only come from the child.
        mask.color = Color.black;
        mask.gameObject.AddComponent<RectMask>();
        Add<Image>(mask.transform, 0, 0, 200, 40).color = Color.green;

        // Half-transparent through a canvas group, over the blue sky.
        var faded = Add<Image>(root, 10, 100, 60, 40);
        faded.color = Color.white;
        faded.gameObject.AddComponent<CanvasGroup>().alpha = 0.5f;

        // A radial fill, half done from the top clockwise: the right half is drawn.
        var radial = Add<Image>(root, 100, 100, 80, 80);
        radial.color = Color.yellow;
        radial.type = ImageType.Filled;
        radial.fillMethod = FillMethod.Radial360;
        radial.fillOrigin = 2;
        radial.fillAmount = 0.5f;

        RenderScene.Camera();
        var image = Capture();
        Near((255, 0, 0), Pixel(image, 40, 30), "plain image");
        Near((0, 255, 0), Pixel(image, 150, 30), "inside the mask");
        // x = 250 lies in the child's rect, 100 to 300, but past the mask's edge at 200, so only
        // the clipping keeps it blue.
        Near((0, 0, 255), Pixel(image, 250, 30), "outside the mask");
        // White at alpha 0.5 over blue: red and green come to about 128 and blue stays 255.
        Near((128, 128, 255), Pixel(image, 40, 120), "faded image");
        // The radial image spans 100 to 180, so its middle is at 140; the two samples lie 20
        // pixels to either side of it.
        Near((255, 235, 4), Pixel(image, 160, 140), "filled half");
        Near((0, 0, 255), Pixel(image, 120, 140), "empty half");
        Raylib.UnloadImage(image);
    }

    /// <summary>
    /// The widget covers 20 to 220 across and 20 to 140 down, while the frame must stay 10 pixels
    /// thick.
    /// </summary>
    [WindowFact]
    public void A_sliced_image_keeps_its_corners_and_stretches_its_middle()
    {
        // 30 x 30 pixels: a red 10-pixel frame round a green middle.
        var tex = new Kartwheel.Platform.Rendering.Texture2D(30, 30) { filterPoint = true, repeat = false };
        for (var y = 0; y < 30; y++)
            for (var x = 0; x < 30; x++)
                tex.SetPixel(x, y, x < 10 || x >= 20 || y < 10 || y >= 20 ? Color.red : Color.green);
        tex.Apply();
        var sprite = new Sprite(tex) { border = (10, 10, 10, 10) };
        var img = Add<Image>(Canvas(), 20, 20, 200, 120);
        img.sprite = sprite;
        img.type = ImageType.Sliced;
        RenderScene.Camera();

        var image = Capture();
        Near((255, 0, 0), Pixel(image, 25, 25), "corner");
        Near((255, 0, 0), Pixel(image, 120, 25), "top edge");
        Near((0, 255, 0), Pixel(image, 120, 80), "middle");
        // The sample that tells slicing from plain stretching: it is 15 pixels in from the left. A
        // stretched frame would be 200 / 3, about 66 pixels wide, and still red here.
        Near((0, 255, 0), Pixel(image, 35, 80), "just inside the frame");
        Near((0, 0, 255), Pixel(image, 230, 80), "outside");
        Raylib.UnloadImage(image);
    }

    /// <summary>
    /// Counts lit pixels over the whole picture instead of sampling a few, because the exact shape
    /// of the letters is not fixed. None may fall outside the label's rect.
    /// </summary>
    [WindowFact]
    public void Labels_draw_their_text_inside_their_rect()
    {
        var root = Canvas();
        var label = Add<TextLabel>(root, 20, 20, 280, 60);
        label.text = "Kartwheel";
        label.fontSize = 40f;
        label.color = Color.white;
        RenderScene.Camera().backgroundColor = Color.black;

        var image = Capture();
        int inside = 0, outside = 0;
        for (var y = 0; y < Height; y++)
            for (var x = 0; x < Width; x++)
            {
                // Faint edge pixels of the letters, below half brightness, count neither as inside
                // nor as outside.
                if (Raylib.GetImageColor(image, x, y).R < 128) continue;
                if (x >= 20 && x < 300 && y >= 20 && y < 80) inside++;
                else outside++;
            }
        Raylib.UnloadImage(image);
        Assert.True(inside > 200, $"{inside} lit pixels in the label");
        // If the widths differed, the layout would reserve the wrong room for the text, so they
        // must agree to three decimals.
        Assert.Equal(0, outside);
        // The layout measured with the font that draws.
        Assert.Equal(Host.fonts.Measure("Kartwheel", 40f).X, TextMetrics.Current.MeasureWidth("Kartwheel", 40f), 3);
    }

    [WindowFact]
    public void A_raw_image_shows_a_camera_picture()
    {
        // This camera shows 2 units in height and the quad is 4 wide, so its whole picture is
        // magenta and any sample inside the raw image will do.
        var top = new SceneObject("Map camera");
        top.transform.position = new Vector3(0, 0, -10);
        var map = top.AddComponent<Camera>();
        map.orthographic = true;
        map.orthographicSize = 1f;
        map.backgroundColor = Color.black;
        map.targetTexture = new RenderTexture(64, 64);
        // Only the map camera sees the magenta quad (layer 3).
        RenderScene.Camera().cullingMask = ~(1 << 3);
        var quad = RenderScene.Add(RenderScene.Quad(4f, Color.white), new Material("m", Color.magenta) { unlit = true }, Vector3.Zero);
        quad.gameObject.layer = 3;
        var raw = Add<RawImage>(Canvas(), 200, 100, 100, 100);
        raw.renderTexture = map.targetTexture;

        // One frame ahead, so that the map's picture has been drawn before the captured frame
        // shows it.
        Host.Frame();
        var image = Capture();
        Near((255, 0, 255), Pixel(image, 250, 150), "the picture");
        Near((0, 0, 255), Pixel(image, 100, 150), "beside it");
        Raylib.UnloadImage(image);
    }

    [WindowFact]
    public void Particle_systems_are_drawn_as_billboards_in_one_batch()
    {
        var cam = RenderScene.Camera();
        cam.backgroundColor = Color.black;
        // With no speed, no shape and no emission rate, the five particles of a system stay on one
        // point and only Emit makes any, so the count is exactly 3 * 5.
        for (var i = 0; i < 3; i++)
        {
            var go = new SceneObject("Sparks" + i);
            go.transform.position = new Vector3(-1f + i, 0, 0);
            var ps = go.AddComponent<ParticleSystem>();
            ps.main.startSpeed = 0f;
            ps.main.startLifetime = 10f;
            ps.main.startSize = 0.6f;
            ps.main.startColor = Color.white;
            ps.emission.rateOverTime = 0f;
            ps.shape.enabled = false;
            ps.material = new Material("Sparks", Color.white) { blend = Platform.Rendering.BlendMode.Additive };
            ps.Emit(5);
        }
        var image = Capture();
        Assert.Equal(15, Host.Stats.particles);
        // Each system has its own Material object, so the batch must not depend on them sharing
        // one.
        Assert.Equal(1, Host.Stats.drawCalls);
        // A soft dot: bright in its middle, dark at the edge of its square.
        var centre = Pixel(image, Width / 2, Height / 2);
        Assert.True(centre.r > 200, $"centre {centre}");
        // Half the particle's size, 0.3, in pixels at distance 5. With a height of 300 it is 0.3 /
        // 2.887 * 150, about 15; one less stays inside the square.
        var half = (int)(0.3f / (5f * MathF.Tan(MathF.PI / 6)) * Height / 2);
        var corner = Pixel(image, Width / 2 + half - 1, Height / 2 + half - 1);
        // Five particles add up here, so each may give less than 12 on average; a plain filled
        // square would fail at once.
        Assert.True(corner.r < 60, $"corner {corner}");
        Raylib.UnloadImage(image);
    }
}
