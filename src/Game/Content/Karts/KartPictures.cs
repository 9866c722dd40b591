using Kartwheel.Game.Core;
using Kartwheel.Platform.Mathematics;
using Kartwheel.Platform.Rendering;

namespace Kartwheel.Game.Content.Karts;

/// <summary>
/// Pictures drawn by code: each driver's portrait (a helmeted head on a disc in the kart's
/// colours, with a badge for the kart's shape) and the minimap markers.
/// </summary>
internal static class KartPictures
{
    public const int PortraitSize = 128;
    static Sprite? marker;
    static Sprite? ring;

    public static void Reset()
    {
        marker = null;
        ring = null;
    }

    /// <summary>Coverage of a shape at a pixel, sampled 4 x 4 for smooth edges.</summary>
    static float Cover(int x, int y, int size, Func<float, float, bool> inside)
    {
        var hits = 0;
        for (var sy = 0; sy < 4; sy++)
            for (var sx = 0; sx < 4; sx++)
            {
                var u = (x + (sx + 0.5f) / 4f) / size * 2f - 1f;
                var v = 1f - (y + (sy + 0.5f) / 4f) / size * 2f;
                if (inside(u, v)) hits++;
            }
        return hits / 16f;
    }

    static void Paint(Texture2D tex, Color color, Func<float, float, bool> inside)
    {
        for (var y = 0; y < tex.height; y++)
            for (var x = 0; x < tex.width; x++)
            {
                var a = Cover(x, y, tex.width, inside) * color.a;
                if (a <= 0f) continue;
                var under = tex.GetPixel(x, y);
                var outA = a + under.a * (1f - a);
                var blend = outA > 0f
                    ? new Color(
                        (color.r * a + under.r * under.a * (1f - a)) / outA,
                        (color.g * a + under.g * under.a * (1f - a)) / outA,
                        (color.b * a + under.b * under.a * (1f - a)) / outA,
                        outA)
                    : under;
                tex.SetPixel(x, y, blend);
            }
    }

    static bool Disc(float u, float v, float cx, float cy, float rx, float ry)
    {
        var dx = (u - cx) / rx;
        var dy = (v - cy) / ry;
        return dx * dx + dy * dy <= 1f;
    }

    static bool Rect(float u, float v, float x0, float y0, float x1, float y1) => u >= x0 && u <= x1 && v >= y0 && v <= y1;

    /// <summary>The driver's portrait: a disc of the paint colour ringed by the accent, the helmet in front.</summary>
    public static Sprite Portrait(Character driver)
    {
        // Painted when first shown: a headless race never looks at it.
        var tex = Texture2D.Painted(PortraitSize, PortraitSize, $"{driver.name} portrait", tex => PaintPortrait(tex, driver));
        tex.repeat = false;
        return new Sprite(tex, null, $"{driver.name} icon");
    }

    static void PaintPortrait(Texture2D tex, Character driver)
    {
        var paint = driver.GetColor(0);
        var accent = driver.Colors.Count > 1 ? driver.GetColor(1) : Color.Shade(paint, 0.6f);
        var helmet = driver.Colors.Count > 2 ? driver.GetColor(2) : Color.white;
        var dark = new Color(0.1f, 0.1f, 0.12f, 1f);
        tex.Fill(new Color(0f, 0f, 0f, 0f));

        Paint(tex, accent, (u, v) => Disc(u, v, 0f, 0f, 0.98f, 0.98f));
        Paint(tex, paint, (u, v) => Disc(u, v, 0f, 0f, 0.86f, 0.86f));
        // Light from the top left, so the disc is not flat.
        Paint(tex, new Color(1f, 1f, 1f, 0.18f), (u, v) => Disc(u, v, -0.25f, 0.3f, 0.55f, 0.45f));

        // Shoulders in the suit colour.
        Paint(tex, accent, (u, v) => Disc(u, v, 0f, -0.95f, 0.7f, 0.45f) && Disc(u, v, 0f, 0f, 0.86f, 0.86f));
        // Helmet, visor and stripe.
        Paint(tex, Color.Shade(helmet, 0.75f), (u, v) => Disc(u, v, 0.03f, 0.02f, 0.5f, 0.52f));
        Paint(tex, helmet, (u, v) => Disc(u, v, 0f, 0.05f, 0.47f, 0.49f));
        Paint(tex, accent, (u, v) => Rect(u, v, -0.07f, 0.1f, 0.07f, 0.54f) && Disc(u, v, 0f, 0.05f, 0.47f, 0.49f));
        Paint(tex, dark, (u, v) => Rect(u, v, -0.4f, -0.18f, 0.42f, 0.06f) && Disc(u, v, 0f, 0.02f, 0.48f, 0.5f));
        Paint(tex, new Color(1f, 1f, 1f, 0.45f), (u, v) => Rect(u, v, -0.3f, -0.02f, -0.05f, 0.03f));

        // Badge of the kart's shape, bottom right: racer a wedge, buggy a wheel, truck a block.
        var badge = new Color(1f, 1f, 1f, 1f);
        Paint(tex, dark, (u, v) => Disc(u, v, 0.6f, -0.6f, 0.28f, 0.28f));
        switch (KartBodyStyle.For(driver.style).name)
        {
            case "buggy":
                Paint(tex, badge, (u, v) => Disc(u, v, 0.6f, -0.6f, 0.17f, 0.17f) && !Disc(u, v, 0.6f, -0.6f, 0.08f, 0.08f));
                break;
            case "truck":
                Paint(tex, badge, (u, v) => Rect(u, v, 0.46f, -0.72f, 0.74f, -0.5f));
                break;
            default:
                Paint(tex, badge, (u, v) => v >= -0.72f && v <= -0.5f && u >= 0.42f && u <= 0.78f && (v + 0.72f) <= (0.78f - u) * 0.62f);
                break;
        }
        tex.Apply();
    }

    /// <summary>The minimap marker: a white disc with an arrow pointing forward, tinted per kart.</summary>
    public static Sprite Marker => marker ??= MakeMarker();

    /// <summary>The ring around the player's marker.</summary>
    public static Sprite Ring => ring ??= MakeRing();

    static Sprite MakeMarker()
    {
        var tex = Texture2D.Painted(64, 64, "kart marker", tex =>
        {
            tex.Fill(new Color(0f, 0f, 0f, 0f));
            Paint(tex, Color.white, (u, v) => Disc(u, v, 0f, 0f, 0.8f, 0.8f));
            Paint(tex, new Color(0.15f, 0.15f, 0.18f, 1f), (u, v) => v >= -0.4f && v <= 0.55f && MathF.Abs(u) <= (0.55f - v) * 0.5f);
            tex.Apply();
        });
        tex.repeat = false;
        return new Sprite(tex, null, "kart marker");
    }

    static Sprite MakeRing()
    {
        var tex = Texture2D.Painted(64, 64, "player ring", tex =>
        {
            tex.Fill(new Color(0f, 0f, 0f, 0f));
            Paint(tex, Color.white, (u, v) => Disc(u, v, 0f, 0f, 0.98f, 0.98f) && !Disc(u, v, 0f, 0f, 0.8f, 0.8f));
            tex.Apply();
        });
        tex.repeat = false;
        return new Sprite(tex, null, "player ring");
    }

}
