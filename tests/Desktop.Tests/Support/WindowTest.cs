using Kartwheel.Desktop.Hosting;
using Kartwheel.Platform.Core;
using Kartwheel.Platform.Diagnostics;
using Kartwheel.Platform.Storage;
using Raylib_cs;

namespace Kartwheel.Desktop.Tests.Support;

/// <summary>Base of tests that draw in the real window: a fresh engine, a private data folder, the shared window at its usual size.</summary>
[Collection(EngineCollection.Name)]
public abstract class WindowTest : IDisposable
{
    readonly TempFolder data = new("kartwheel-tests");
    protected string dataDir => data.Path;

    protected WindowTest()
    {
        Engine.Reset();
        Log.ConsoleEnabled = false;
        AppPaths.UseDataDir(dataDir);
        Preferences.Open();
    }

    protected const int Width = SharedWindow.Width;
    protected const int Height = SharedWindow.Height;

    protected static DesktopHost Host => SharedWindow.Host;

    /// <summary>Runs one frame and returns the window's picture as it was before being shown.</summary>
    protected static Image Capture()
    {
        var h = Host;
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

    public virtual void Dispose()
    {
        if (Display.Unavailable == null && SharedWindowOpened)
        {
            Host.Overlay = null;
            Host.ShowStats = false;
            if (Host.Window.Width != Width || Host.Window.Height != Height)
            {
                Raylib.SetWindowSize(Width, Height);
                Host.Frame();
            }
        }
        Engine.Reset();
        AppPaths.UseDataDir(null);
        Log.ConsoleEnabled = true;
        data.Dispose();
    }

    static bool SharedWindowOpened => Raylib.IsWindowReady();
}
