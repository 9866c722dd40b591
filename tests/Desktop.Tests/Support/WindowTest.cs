using Kartwheel.Desktop.Hosting;
using Kartwheel.Platform.Core;
using Kartwheel.Platform.Diagnostics;
using Kartwheel.Platform.Storage;
using Raylib_cs;

namespace Kartwheel.Desktop.Tests.Support;

/// <summary>Base of tests that draw in a real window: a fresh engine, a private data folder and a small window.</summary>
[Collection(EngineCollection.Name)]
public abstract class WindowTest : IDisposable
{
    protected readonly string dataDir;
    DesktopHost? host;

    protected WindowTest()
    {
        Engine.Reset();
        Log.ConsoleEnabled = false;
        dataDir = Path.Combine(Path.GetTempPath(), "kartwheel-tests-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(dataDir);
        AppPaths.UseDataDir(dataDir);
        Preferences.Open();
    }

    protected const int Width = 320;
    protected const int Height = 240;

    /// <summary>The window, opened on first use.</summary>
    protected DesktopHost Host => host ??= OpenHost(Width, Height);

    protected static DesktopHost OpenHost(int width, int height, bool remember = false)
    {
        Assert.Null(Display.Unavailable);
        using var log = Log.Capture();
        return DesktopHost.Open(new HostOptions { Width = width, Height = height, RememberPlacement = remember, VSync = false, Audio = false })
            ?? throw new InvalidOperationException("the window did not open: " + string.Join(" | ", log.Lines));
    }

    /// <summary>Runs one frame and returns the window's picture as it was before being shown.</summary>
    protected Image Capture(DesktopHost? on = null)
    {
        var h = on ?? Host;
        Image image = default;
        var before = h.Overlay;
        h.Overlay = x => { before?.Invoke(x); Rlgl.DrawRenderBatchActive(); image = Raylib.LoadImageFromScreen(); };
        try { h.Frame(); }
        finally { h.Overlay = before; }
        return image;
    }

    protected static (int r, int g, int b) Pixel(Image image, int x, int y)
    {
        var c = Raylib.GetImageColor(image, x, y);
        return (c.R, c.G, c.B);
    }

    protected void CloseHost()
    {
        host?.Dispose();
        host = null;
    }

    public virtual void Dispose()
    {
        CloseHost();
        Engine.Reset();
        AppPaths.UseDataDir(null);
        Log.ConsoleEnabled = true;
        try { Directory.Delete(dataDir, true); }
        catch (IOException) { }
    }
}
