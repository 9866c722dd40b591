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
    public void The_window_opens_runs_frames_and_closes_cleanly_twice()
    {
        for (var round = 0; round < 2; round++)
        {
            using var host = OpenHost(400, 300);
            Assert.True(Raylib.IsWindowReady());
            host.Frame();
            host.Frame();
            Assert.Equal(2, host.FramesRun);
            Assert.Equal(400, Screen.width);
            Assert.Equal(300, Screen.height);
            host.Dispose();
            Assert.False(Raylib.IsWindowReady());
        }
    }

    [WindowFact]
    public void The_window_comes_back_at_the_size_it_was_left_at()
    {
        using (var host = OpenHost(500, 400, remember: true))
        {
            Raylib.SetWindowSize(640, 360);
            host.Frame();
            host.Frame();
        }
        Assert.Equal(640, Preferences.GetInt(GameWindow.WidthKey));
        Assert.Equal(360, Preferences.GetInt(GameWindow.HeightKey));
        Assert.Equal(0, Preferences.GetInt(GameWindow.FullscreenKey, -1));

        Preferences.Open();
        using var again = DesktopHost.Open(new HostOptions { RememberPlacement = true, VSync = false, Audio = false })!;
        Assert.Equal(640, again.Window.Width);
        Assert.Equal(360, again.Window.Height);
    }

    [WindowFact]
    public void Automation_runs_leave_the_remembered_size_alone()
    {
        Preferences.SetInt(GameWindow.WidthKey, 900);
        using (var host = OpenHost(500, 400, remember: false)) host.Frame();
        Assert.Equal(900, Preferences.GetInt(GameWindow.WidthKey));
    }

    [WindowFact]
    public void Text_is_drawn_with_a_TrueType_font_when_the_system_has_one()
    {
        using var log = Log.Capture();
        Host.Overlay = h => h.fonts.Draw("Kartwheel", new Vector2(10, 10), 48f, Raylib_cs.Color.White, true);
        var image = Capture();
        var bright = 0;
        for (var y = 0; y < 70; y++)
            for (var x = 0; x < Width; x++)
                if (Raylib.GetImageColor(image, x, y).R > 200) bright++;
        var below = 0;
        for (var y = 100; y < Height; y++)
            for (var x = 0; x < Width; x++)
                if (Raylib.GetImageColor(image, x, y).R > 200) below++;
        Raylib.UnloadImage(image);
        Assert.True(bright > 300, $"only {bright} bright pixels where the title is");
        Assert.Equal(0, below);
        var fontLine = Assert.Single(log.Entries, e => e.Text.StartsWith("Fonts:") && (e.Text.Contains("regular") || e.Text.Contains("built-in")));
        Assert.Equal(Kartwheel.Desktop.Rendering.FontLibrary.FindFontFile("DejaVu Sans") != null, Host.fonts.HasTrueType);
        Assert.Contains(Host.fonts.HasTrueType ? ".ttf" : "built-in", fontLine.Text);
    }

    [WindowFact]
    public void The_screenshot_key_saves_a_picture_to_the_pictures_folder()
    {
        using var log = Log.Capture();
        Host.Overlay = _ => Screenshot.SaveToPictures();
        Host.Frame();
        var files = Directory.GetFiles(AppPaths.PicturesDir, "kartwheel-*.png");
        var file = Assert.Single(files);
        Assert.Contains(log.Entries, e => e.Text == $"Screenshot saved to {file}");
        var png = File.ReadAllBytes(file);
        Assert.Equal(new byte[] { 0x89, (byte)'P', (byte)'N', (byte)'G' }, png[..4]);
    }
}
