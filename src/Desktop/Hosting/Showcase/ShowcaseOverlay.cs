/*
 * Draws the title, key hints and framed minimap straight to the window with font and raylib calls.
 * Draw reads the window size on each call and scales every measure from it, so the layout follows
 * a resize without stored state. It has to run inside raylib's drawing phase, after the scene it
 * covers.
 */
using System.Numerics;
using Raylib_cs;

namespace Kartwheel.Desktop.Hosting.Showcase;

/// <summary>The built-in scene's title and its minimap in the corner, drawn over the scene.</summary>
internal sealed class ShowcaseOverlay
{
    readonly ShowcaseScene.Handles scene;

    public ShowcaseOverlay(ShowcaseScene.Handles scene) => this.scene = scene;

    public void Draw(DesktopHost host)
    {
        var w = host.Window.Width;
        var h = host.Window.Height;
        // Sizes follow the window height against the 1080-pixel reference.
        var k = h / 1080f;
        var fonts = host.fonts;
        var titleSize = 96f * k;
        var title = ShowcaseScene.Title.AsSpan();
        var tw = fonts.Measure(title, titleSize, true).X;
        // Half the leftover width centres the text, so it must be measured with the same size and
        // flag it is drawn with.
        var pos = new Vector2((w - tw) * 0.5f, 40f * k);
        // The shadow goes first so that the white title covers it.
        fonts.Draw(title, pos + new Vector2(4f * k, 4f * k), titleSize, new Raylib_cs.Color(20, 30, 60, 120), true);
        fonts.Draw(title, pos, titleSize, new Raylib_cs.Color(255, 255, 255, 255), true);
        var sub = "F11 fullscreen  ·  F12 screenshot  ·  F3 figures".AsSpan();
        var subSize = 30f * k;
        var sw = fonts.Measure(sub, subSize).X;
        fonts.Draw(sub, new Vector2((w - sw) * 0.5f, pos.Y + titleSize * 1.1f), subSize, new Raylib_cs.Color(255, 255, 255, 220));

        // Without a texture to show, the frame is left out too.
        if (host.renderer.TryGetRenderTexture(scene.minimapTexture, out var tex))
        {
            var size = 280f * k;
            // At 1920 x 1080 this is a 280-pixel square at (1610, 770).
            var dest = new Rectangle(w - size - 30f * k, h - size - 30f * k, size, size);
            Raylib.DrawRectangleRec(new Rectangle(dest.X - 4 * k, dest.Y - 4 * k, dest.Width + 8 * k, dest.Height + 8 * k), new Raylib_cs.Color(255, 255, 255, 200));
            // Render textures are stored bottom row first.
            Raylib.DrawTexturePro(tex, new Rectangle(0, 0, tex.Width, -tex.Height), dest, Vector2.Zero, 0f, Raylib_cs.Color.White);
        }
    }
}
