using System.Numerics;
using Kartwheel.Desktop.Audio;
using Kartwheel.Desktop.Input;
using Kartwheel.Desktop.Rendering;
using Kartwheel.Platform.Controls;
using Kartwheel.Platform.Core;
using Kartwheel.Platform.Diagnostics;
using Kartwheel.Platform.Hosting;
using Kartwheel.Platform.Rendering;
using Raylib_cs;

namespace Kartwheel.Desktop.Hosting;

/// <summary>
/// The frame loop in a window: devices into the engine's input, one engine frame with the real
/// time that passed, then the scene, the UI and the overlays drawn and presented. F11 toggles
/// fullscreen, F12 saves a screenshot, F3 shows the figures and debug lines.
/// </summary>
public sealed class DesktopHost : IDisposable
{
    readonly GameWindow window;
    readonly RaylibInput input = new();
    readonly FrameText text = new();
    internal readonly SceneRenderer renderer;
    internal readonly FontLibrary fonts;
    readonly SoundCardOutput audio;
    bool firstFrame = true;
    bool disposed;
    bool screenshotKey;

    DesktopHost(GameWindow window, SoundCardOutput audio)
    {
        this.window = window;
        this.audio = audio;
        renderer = new SceneRenderer();
        fonts = new FontLibrary();
        Platform.Controls.Input.Source = input;
        Engine.RethrowExceptions = false;
    }

    /// <summary>Opens the window and everything that draws into it, or returns null (logged) when it cannot.</summary>
    public static DesktopHost? Open(HostOptions options)
    {
        var window = GameWindow.Open(options.Width, options.Height, options.RememberPlacement, options.VSync);
        if (window == null) return null;
        SoundCardOutput? audio = null;
        try
        {
            audio = SoundCardOutput.Open(new SilenceSource(), options.Audio, options.RecordAudioPath);
            return new DesktopHost(window, audio);
        }
        catch (Exception e) when (e is InvalidOperationException or IOException or UnauthorizedAccessException)
        {
            Log.Error(e is InvalidOperationException ? $"Cannot draw in the window: {e.Message}" : $"Cannot record the sound to {options.RecordAudioPath}: {e.Message}");
            audio?.Dispose();
            window.Dispose();
            return null;
        }
    }

    public GameWindow Window => window;

    public SoundCardOutput Audio => audio;

    public RaylibInput Devices => input;

    public int FramesRun { get; private set; }

    /// <summary>The player closed the window.</summary>
    public bool CloseRequested => window.CloseRequested;

    /// <summary>Shows the figures overlay and the debug lines (F3).</summary>
    public bool ShowStats
    {
        get => DebugDraw.enabled;
        set => DebugDraw.enabled = value;
    }

    /// <summary>Drawn after the UI each frame (the built-in scene's title and minimap).</summary>
    public Action<DesktopHost>? Overlay { get; set; }

    public RenderStats Stats => renderer.Stats;

    /// <summary>Runs one frame; with a path, the finished picture is also written there as a PNG.</summary>
    public void Frame(string? screenshotPath = null)
    {
        var dt = firstFrame ? 1f / 60f : Raylib.GetFrameTime();
        firstFrame = false;
        HandleKeys();
        if (Screen.fullScreen != window.IsFullscreen) window.SetFullscreen(Screen.fullScreen);
        window.Track();
        var w = window.Width;
        var h = window.Height;
        Screen.SetSize(w, h);
        Screen.SetDpi(96f * Raylib.GetWindowScaleDPI().X);
        Screen.fullScreen = window.IsFullscreen;

        Engine.Tick(dt);
        audio.Pump(dt);

        Raylib.BeginDrawing();
        renderer.Render(w, h);
        Overlay?.Invoke(this);
        if (DebugDraw.enabled) DrawStats();
        if (screenshotPath != null) Screenshot.Save(screenshotPath);
        if (screenshotKey)
        {
            screenshotKey = false;
            Screenshot.SaveToPictures();
        }
        Raylib.EndDrawing();
        DebugDraw.Clear();
        FramesRun++;
    }

    void HandleKeys()
    {
        if (Raylib.IsKeyPressed(KeyboardKey.F11)) Screen.fullScreen = !window.IsFullscreen;
        if (Raylib.IsKeyPressed(KeyboardKey.F3)) DebugDraw.enabled = !DebugDraw.enabled;
        if (Raylib.IsKeyPressed(KeyboardKey.F12)) screenshotKey = true;
    }

    void DrawStats()
    {
        var s = renderer.Stats;
        var size = Math.Max(14f, window.Height / 50f);
        var x = 10f;
        var y = 8f;
        var bg = new Raylib_cs.Color(0, 0, 0, 150);
        Raylib.DrawRectangle(4, 4, (int)(size * 17), (int)(size * 1.25f * 4 + 10), bg);
        var fg = new Raylib_cs.Color(235, 240, 245, 255);
        text.Clear().Add(Raylib.GetFPS()).Add(" fps  ").Add(Raylib.GetFrameTime() * 1000f, "0.0").Add(" ms  ").Add(QualitySettings.names[QualitySettings.GetQualityLevel()]);
        fonts.Draw(text.Text, new Vector2(x, y), size, fg);
        y += size * 1.25f;
        text.Clear().Add(s.drawCalls).Add(" draw calls  ").Add(s.triangles).Add(" triangles");
        fonts.Draw(text.Text, new Vector2(x, y), size, fg);
        y += size * 1.25f;
        text.Clear().Add(s.visibleMeshes).Add(" meshes drawn  ").Add(s.culledMeshes).Add(" culled  ").Add(s.billboards).Add(" billboards");
        fonts.Draw(text.Text, new Vector2(x, y), size, fg);
        y += size * 1.25f;
        text.Clear().Add(renderer.GpuMeshCount).Add(" meshes on the GPU  ").Add(s.meshUploads).Add(" uploads this frame");
        fonts.Draw(text.Text, new Vector2(x, y), size, fg);
    }

    public void Dispose()
    {
        if (disposed) return;
        disposed = true;
        if (ReferenceEquals(Platform.Controls.Input.Source, input)) Platform.Controls.Input.Source = null;
        audio.Dispose();
        fonts.Dispose();
        renderer.Dispose();
        window.Dispose();
    }
}
