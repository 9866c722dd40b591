/*
 * Tests the window itself: its size and fullscreen state, the stored placement, text drawing, the
 * font cache and screenshots. Host.Frame advances the program by one frame, and changes to the
 * window are checked only after a frame has passed them on. Drawing goes in through Host.Overlay,
 * which is given the host during a frame, and is checked by counting bright pixels in a capture.
 * The font tests work on Host.fonts, whose loaded sizes can include those of earlier tests.
 */
using System.Numerics;
using Kartwheel.Desktop.Hosting;
using Kartwheel.Desktop.Tests.Support;
using Kartwheel.Platform.Diagnostics;
using Kartwheel.Platform.Hosting;
using Kartwheel.Platform.Storage;
using Raylib_cs;

namespace Kartwheel.Desktop.Tests.Hosting;

public sealed class WindowTests : WindowTest
{
    [WindowFact]
    public void Frames_tell_the_engine_the_window_size_as_it_changes()
    {
        Host.Frame();
        Assert.Equal((Width, Height), (Screen.width, Screen.height));
        Raylib.SetWindowSize(400, 300);
        Host.Frame();
        Assert.Equal((400, 300), (Screen.width, Screen.height));
        Assert.False(Screen.fullScreen);
    }

    [WindowFact]
    public void Fullscreen_covers_the_monitor_and_gives_the_window_back_as_it_was()
    {
        Host.Frame();
        Screen.fullScreen = true;
        // Two frames, here and on the way back: the switch is requested through Screen, and the
        // new size has to come back from the window before it can be compared.
        Host.Frame();
        Host.Frame();
        Assert.True(Host.Window.IsFullscreen);
        var monitor = Raylib.GetCurrentMonitor();
        Assert.Equal((Raylib.GetMonitorWidth(monitor), Raylib.GetMonitorHeight(monitor)), (Screen.width, Screen.height));
        Screen.fullScreen = false;
        Host.Frame();
        Host.Frame();
        Assert.False(Host.Window.IsFullscreen);
        Assert.Equal((Width, Height), (Screen.width, Screen.height));
    }

    [WindowFact]
    public void The_size_the_window_was_left_at_is_stored_and_opened_again()
    {
        Raylib.SetWindowSize(640, 360);
        Host.Frame();
        Host.Window.SavePlacement();
        Assert.Equal(640, Preferences.GetInt(GameWindow.WidthKey));
        Assert.Equal(360, Preferences.GetInt(GameWindow.HeightKey));
        // The fallback of -1 tells a stored 0, meaning windowed, from a key that was never
        // written.
        Assert.Equal(0, Preferences.GetInt(GameWindow.FullscreenKey, -1));
        Assert.True(Preferences.HasKey(GameWindow.XKey) && Preferences.HasKey(GameWindow.YKey));

        // The stored size is used only when no size is asked for and remember is true.
        Assert.Equal((640, 360), GameWindow.InitialSize(null, null, remember: true));
        // Asked-for sizes win; automation runs do not use what the player left.
        Assert.Equal((800, 600), GameWindow.InitialSize(800, 600, remember: true));
        Assert.Equal((GameWindow.DefaultWidth, GameWindow.DefaultHeight), GameWindow.InitialSize(null, null, remember: false));
    }

    [WindowFact]
    public void Text_is_drawn_with_a_TrueType_font_when_the_system_has_one()
    {
        // White text 48 high, starting at y = 10, ends near y = 58, inside the 70 rows counted
        // below.
        Host.Overlay = h => h.fonts.Draw("Kartwheel", new Vector2(10, 10), 48f, Raylib_cs.Color.White, true);
        var image = Capture();
        var bright = 0;
        for (var y = 0; y < 70; y++)
            for (var x = 0; x < Width; x++)
                if (Raylib.GetImageColor(image, x, y).R > 200) bright++;
        // Rows from 100 down must hold nothing bright, which catches text drawn at the wrong place
        // or size. The rows between are left out as a margin.
        var below = 0;
        for (var y = 100; y < Height; y++)
            for (var x = 0; x < Width; x++)
                if (Raylib.GetImageColor(image, x, y).R > 200) below++;
        // Freed before the checks, so a failing one does not leave the image behind.
        Raylib.UnloadImage(image);
        Assert.True(bright > 300, $"only {bright} bright pixels where the title is");
        Assert.Equal(0, below);
        Assert.Equal(Kartwheel.Desktop.Rendering.FontLibrary.FindFontFile("DejaVu Sans") != null, Host.fonts.HasTrueType);
        // The text is as wide as the layout measured it, at any size.
        foreach (var size in new[] { 12f, 31f, 90f })
        {
            // Width must grow in proportion to size: at 12 it is 12/64 of the width at 64, to two
            // decimals.
            var w = Host.fonts.Measure("Kartwheel racing", size).X;
            Assert.Equal(Host.fonts.Measure("Kartwheel racing", 64f).X * size / 64f, w, 2);
        }
    }

    [WindowFact]
    public void Large_text_rasterises_only_its_characters_and_new_ones_in_the_same_frame_still_draw()
    {
        // Glyph atlases exist only for a TrueType font, so without one the test ends here.
        if (!Host.fonts.HasTrueType) return;
        // The first text loads the size with "3"; the second grows it to "3GO" while the first
        // still waits in the batch.
        Host.Overlay = h =>
        {
            h.fonts.Draw("3", new Vector2(10, 0), 150f, Raylib_cs.Color.White, true);
            h.fonts.Draw("GO", new Vector2(200, 0), 150f, Raylib_cs.Color.White, true);
        };
        var image = Capture();
        // Counts bright pixels between two columns. The split at 190 falls between the 3, drawn
        // from x = 10, and GO, drawn from x = 200, so losing either shows up separately.
        int Bright(int x0, int x1)
        {
            var n = 0;
            for (var y = 0; y < 170; y++)
                for (var x = x0; x < x1; x++)
                    if (Raylib.GetImageColor(image, x, y).R > 200) n++;
            return n;
        }
        var three = Bright(0, 190);
        var go = Bright(190, Width);
        Raylib.UnloadImage(image);
        Assert.True(three > 1500, $"the 3 shows only {three} bright pixels");
        Assert.True(go > 3000, $"GO shows only {go} bright pixels");
        // A few glyphs make a small atlas (every character at this size would take 4096 x 2048).
        var font = Host.fonts.Get(150f, true);
        // The limit is a sixteenth of the full atlas, so loading all the characters would fail
        // here.
        Assert.True(font.Texture.Width * font.Texture.Height <= 1024 * 512, $"atlas {font.Texture.Width} x {font.Texture.Height}");
        // Four glyphs are expected: 3, G, O and the space.
        Assert.Equal(3, font.GlyphCount - 1); // and the space
    }

    [WindowFact]
    public void Font_sizes_drawn_this_frame_stay_loaded_and_the_least_recently_drawn_goes_first()
    {
        if (!Host.fonts.HasTrueType) return;
        // Starts a fresh frame, so the 40 sizes below count as drawn in the same one.
        Host.Frame();
        // More sizes in one frame than the cache keeps: none is unloaded under the batch.
        for (var size = 10; size < 50; size++) Host.fonts.Get(size);
        for (var size = 10; size < 50; size++) Assert.True(Host.fonts.IsLoaded(size), $"size {size} unloaded in the frame it was drawn");
        // How many sizes are loaded now; the loop below expects this number to hold.
        var kept = Host.fonts.LoadedSizes;

        // Ends the frame that protected the 40 sizes; from here on they may be unloaded.
        Host.Frame();
        Host.fonts.Get(10); // drawn again, so newer than 11
        // New sizes, one a frame, push out the older ones (sizes of earlier tests first), each
        // load one unload.
        for (var size = 120; size <= 250 && Host.fonts.IsLoaded(11); size++)
        {
            Host.Frame();
            Host.fonts.Get(size);
            Assert.Equal(kept, Host.fonts.LoadedSizes);
        }
        Assert.False(Host.fonts.IsLoaded(11));
        // 10 was loaded before 11 and yet outlives it, so the order follows the last use and not
        // the first load.
        Assert.True(Host.fonts.IsLoaded(10));
    }

    [WindowFact]
    public void The_screenshot_key_saves_a_picture_to_the_pictures_folder()
    {
        using var log = Log.Capture();
        // The picture is saved from the overlay, while the frame is being drawn.
        Host.Overlay = _ => Screenshot.SaveToPictures();
        Host.Frame();
        var files = Directory.GetFiles(AppPaths.PicturesDir, "kartwheel-*.png");
        // Needs a pictures folder without earlier screenshots, since exactly one file may match.
        var file = Assert.Single(files);
        Assert.Contains(log.Entries, e => e.Text == $"Screenshot saved to {file}");
        var png = File.ReadAllBytes(file);
        // A PNG file starts with these four bytes, so an empty file or another format fails.
        Assert.Equal(new byte[] { 0x89, (byte)'P', (byte)'N', (byte)'G' }, png[..4]);
    }
}
