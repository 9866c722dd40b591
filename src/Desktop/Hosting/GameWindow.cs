using System.Numerics;
using Kartwheel.Game;
using Kartwheel.Platform.Diagnostics;
using Kartwheel.Platform.Storage;
using Raylib_cs;

namespace Kartwheel.Desktop.Hosting;

/// <summary>
/// The game's window: resizable, vsync, sized and placed where the player left it (kept in the
/// preferences), borderless fullscreen on request, and closed cleanly.
/// </summary>
public sealed class GameWindow : IDisposable
{
    public const string WidthKey = "WindowWidth";
    public const string HeightKey = "WindowHeight";
    public const string XKey = "WindowX";
    public const string YKey = "WindowY";
    public const string FullscreenKey = "WindowFullscreen";
    public const int DefaultWidth = 1280;
    public const int DefaultHeight = 720;
    public const int MinWidth = 320;
    public const int MinHeight = 200;

    readonly bool remember;
    int windowedWidth, windowedHeight;
    Vector2 windowedPosition;
    bool fullscreen;
    bool closed;
    bool hidden;
    bool fullscreenWhenShown;

    GameWindow(bool remember) => this.remember = remember;

    /// <summary>Width of the drawable area in pixels.</summary>
    public int Width => Raylib.GetScreenWidth();
    public int Height => Raylib.GetScreenHeight();

    public bool IsFullscreen => fullscreen;

    /// <summary>The close button (or the system's close shortcut) was used.</summary>
    public bool CloseRequested => Raylib.WindowShouldClose();

    /// <summary>
    /// Opens the window. An explicit size wins over the remembered one; with remember off
    /// (automation runs) the player's stored placement is neither used nor overwritten.
    /// Returns null, with a log line, when no window can be made (no display, no OpenGL 3.3).
    /// </summary>
    public static GameWindow? Open(int? width, int? height, bool remember, bool vsync = true, bool hidden = false)
    {
        RaylibLog.Hook();
        var (w, h) = InitialSize(width, height, remember);
        var flags = ConfigFlags.ResizableWindow;
        if (vsync) flags |= ConfigFlags.VSyncHint;
        if (hidden) flags |= ConfigFlags.HiddenWindow;
        var problem = DisplayCheck.Problem();
        if (problem != null)
        {
            Log.Error($"Cannot open the window: {problem}");
            return null;
        }
        Raylib.SetConfigFlags(flags);
        Raylib.InitWindow(w, h, GameInfo.Title);
        if (!Raylib.IsWindowReady())
        {
            Log.Error("Cannot open the window: the system refused an OpenGL 3.3 window");
            return null;
        }
        // Escape belongs to the game (back, pause), not to a hidden quit; F12 to the game's own screenshot.
        Raylib.SetExitKey(KeyboardKey.Null);
        BuiltInCapture.Disable();
        Raylib.SetWindowMinSize(MinWidth, MinHeight);
        SetIcon();
        var win = new GameWindow(remember);
        if (width == null && height == null && remember)
        {
            // The stored size may come from a bigger monitor than this one.
            var m = Raylib.GetCurrentMonitor();
            var mw = Raylib.GetMonitorWidth(m);
            var mh = Raylib.GetMonitorHeight(m);
            if (mw > 0 && mh > 0 && (w > mw || h > mh)) Raylib.SetWindowSize(Math.Min(w, mw), Math.Min(h, mh));
        }
        if (remember && Preferences.HasKey(XKey) && Preferences.HasKey(YKey))
        {
            var x = Preferences.GetInt(XKey);
            var y = Preferences.GetInt(YKey);
            if (OnSomeMonitor(x, y, Raylib.GetScreenWidth(), Raylib.GetScreenHeight())) Raylib.SetWindowPosition(x, y);
        }
        win.windowedWidth = Raylib.GetScreenWidth();
        win.windowedHeight = Raylib.GetScreenHeight();
        win.windowedPosition = Raylib.GetWindowPosition();
        win.hidden = hidden;
        if (remember && Preferences.GetInt(FullscreenKey, 0) == 1)
        {
            if (hidden) win.fullscreenWhenShown = true;
            else win.SetFullscreen(true);
        }
        return win;
    }

    /// <summary>A wheel for the title bar and the task bar: a dark tyre round an orange hub.</summary>
    static void SetIcon()
    {
        var image = Raylib.GenImageColor(64, 64, new Color(0, 0, 0, 0));
        Raylib.ImageDrawCircle(ref image, 32, 32, 31, new Color(30, 32, 40, 255));
        Raylib.ImageDrawCircle(ref image, 32, 32, 21, new Color(255, 150, 30, 255));
        for (var i = 0; i < 5; i++)
        {
            var a = i * MathF.Tau / 5;
            Raylib.ImageDrawLineEx(ref image, new Vector2(32, 32), new Vector2(32 + MathF.Cos(a) * 20, 32 + MathF.Sin(a) * 20), 4, new Color(30, 32, 40, 255));
        }
        Raylib.ImageDrawCircle(ref image, 32, 32, 6, new Color(245, 245, 245, 255));
        Raylib.SetWindowIcon(image);
        Raylib.UnloadImage(image);
    }

    /// <summary>The size to open at: the one asked for, else the remembered one (when remembering), else the default.</summary>
    internal static (int width, int height) InitialSize(int? width, int? height, bool remember)
    {
        var w = width ?? (remember ? Preferences.GetInt(WidthKey, DefaultWidth) : DefaultWidth);
        var h = height ?? (remember ? Preferences.GetInt(HeightKey, DefaultHeight) : DefaultHeight);
        return (Math.Max(MinWidth, w), Math.Max(MinHeight, h));
    }

    static bool OnSomeMonitor(int x, int y, int w, int h)
    {
        var count = Raylib.GetMonitorCount();
        for (var i = 0; i < count; i++)
        {
            var p = Raylib.GetMonitorPosition(i);
            var mw = Raylib.GetMonitorWidth(i);
            var mh = Raylib.GetMonitorHeight(i);
            // Enough of the title bar must be on the monitor to grab it.
            if (x + w - 64 > p.X && x + 64 < p.X + mw && y >= p.Y - 8 && y + 32 < p.Y + mh) return true;
        }
        return false;
    }

    /// <summary>Shows a window opened hidden, fullscreen if the player left it so.</summary>
    public void Show()
    {
        if (!hidden) return;
        hidden = false;
        Raylib.ClearWindowState(ConfigFlags.HiddenWindow);
        if (fullscreenWhenShown) SetFullscreen(true);
    }

    /// <summary>Keeps track of the windowed size and place while not fullscreen (called each frame).</summary>
    public void Track()
    {
        if (fullscreen || Raylib.IsWindowMinimized()) return;
        windowedWidth = Raylib.GetScreenWidth();
        windowedHeight = Raylib.GetScreenHeight();
        windowedPosition = Raylib.GetWindowPosition();
    }

    /// <summary>Borderless fullscreen on the window's monitor, or back to the window as it was.</summary>
    public void SetFullscreen(bool on)
    {
        if (on == fullscreen) return;
        if (on) Track();
        Raylib.ToggleBorderlessWindowed();
        fullscreen = on;
        if (!on)
        {
            Raylib.SetWindowSize(windowedWidth, windowedHeight);
            Raylib.SetWindowPosition((int)windowedPosition.X, (int)windowedPosition.Y);
        }
        Log.Info(on ? "Window: fullscreen" : "Window: windowed");
    }

    /// <summary>Stores the windowed size and place, and whether it is fullscreen, in the preferences.</summary>
    internal void SavePlacement()
    {
        Track();
        Preferences.SetInt(WidthKey, windowedWidth);
        Preferences.SetInt(HeightKey, windowedHeight);
        Preferences.SetInt(XKey, (int)windowedPosition.X);
        Preferences.SetInt(YKey, (int)windowedPosition.Y);
        Preferences.SetInt(FullscreenKey, fullscreen ? 1 : 0);
    }

    public void Dispose()
    {
        if (closed) return;
        closed = true;
        if (remember) SavePlacement();
        Raylib.CloseWindow();
    }
}
