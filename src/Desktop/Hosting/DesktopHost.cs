using System.Numerics;
using System.Runtime;
using Kartwheel.Desktop.Audio;
using Kartwheel.Desktop.Input;
using Kartwheel.Desktop.Rendering;
using Kartwheel.Platform.Audio;
using Kartwheel.Platform.Core;
using Kartwheel.Platform.Diagnostics;
using Kartwheel.Platform.Hosting;
using Kartwheel.Platform.Rendering;
using Kartwheel.Platform.Scenes;
using Kartwheel.Platform.UI;
using Kartwheel.Platform.UI.Text;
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
    internal readonly UiRenderer ui;
    readonly FontTextMetrics metrics;
    readonly IAudioOutput? audio;
    bool firstFrame = true;
    bool disposed;
    bool screenshotKey;
    readonly float? fixedFrameTime;
    readonly FrameTimes frameTimes = new();
    readonly bool logFrames;
    const double FrameLogPeriod = 60;
    Scene? lastScene;

    DesktopHost(GameWindow window, IAudioOutput? audio, bool logFrames, float? fixedFrameTime)
    {
        this.fixedFrameTime = fixedFrameTime;
        this.window = window;
        this.audio = audio;
        this.logFrames = logFrames;
        renderer = new SceneRenderer();
        fonts = new FontLibrary();
        ui = new UiRenderer(renderer.Textures, renderer, fonts);
        metrics = new FontTextMetrics(fonts);
        TextMetrics.Current = metrics;
        Platform.Controls.Input.Source = input;
        Engine.RethrowExceptions = false;
    }

    /// <summary>Opens the window and everything that draws into it, or returns null (logged) when it cannot.</summary>
    public static DesktopHost? Open(HostOptions options)
    {
        // What the game's set-up left (the sound synthesis above all) goes before the window's own
        // memory comes: made side by side, the two peaked some 80 MB higher.
        Compact();
        var window = GameWindow.Open(options.Width, options.Height, options.RememberPlacement, options.VSync && options.FixedFrameTime == null, options.Hidden);
        if (window == null) return null;
        IAudioOutput? audio = null;
        try
        {
            // The sound card when there is one; else a recording if asked for; else the engine's
            // silent output, which still mixes so sounds end on time.
            audio = options.Audio ? SoundCardOutput.TryOpen(options.RecordAudioPath) : null;
            if (audio == null && options.RecordAudioPath != null) audio = OpenRecording(options.RecordAudioPath);
            var host = new DesktopHost(window, audio, options.LogFrames, options.FixedFrameTime);
            if (audio != null) AudioSystem.SetOutput(audio);
            return host;
        }
        catch (Exception e) when (e is InvalidOperationException or IOException or UnauthorizedAccessException)
        {
            Log.Error(e is InvalidOperationException ? $"Cannot draw in the window: {e.Message}" : $"Cannot record the sound to {options.RecordAudioPath}: {e.Message}");
            audio?.Close();
            window.Dispose();
            return null;
        }
    }

    static WavAudioOutput OpenRecording(string path)
    {
        var full = Path.GetFullPath(path);
        var dir = Path.GetDirectoryName(full);
        if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
        return new WavAudioOutput(full);
    }

    public GameWindow Window => window;

    /// <summary>Where the sound goes: the sound card or a recording; null for the engine's silent output.</summary>
    public IAudioOutput? Audio => audio;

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

    /// <summary>Drawn after the UI each frame (tests, developer overlays).</summary>
    public Action<DesktopHost>? Overlay { get; set; }

    public RenderStats Stats => renderer.Stats;

    /// <summary>Frame times since the last summary (or since the window opened).</summary>
    public FrameTimes FrameTimes => frameTimes;

    /// <summary>Where the memory goes now.</summary>
    public MemoryReport Memory() => MemoryReport.Take(renderer, fonts);

    /// <summary>Runs one frame; with a path, the finished picture is also written there as a PNG.</summary>
    public void Frame(string? screenshotPath = null)
    {
        var real = Raylib.GetFrameTime();
        var dt = fixedFrameTime ?? (firstFrame ? 1f / 60f : real);
        // The figures say how long frames really took, fast frames or not.
        if (!firstFrame) frameTimes.Add(real);
        firstFrame = false;
        if (logFrames && frameTimes.TotalSeconds >= FrameLogPeriod) LogFigures();
        HandleKeys();
        if (Screen.fullScreen != window.IsFullscreen) window.SetFullscreen(Screen.fullScreen);
        window.Track();
        var w = window.Width;
        var h = window.Height;
        Screen.SetSize(w, h);
        Screen.SetDpi(96f * Raylib.GetWindowScaleDPI().X);
        Screen.fullScreen = window.IsFullscreen;
        // An engine reset (tests) puts the headless measurer back and forgets the devices.
        if (!ReferenceEquals(TextMetrics.Current, metrics)) TextMetrics.Current = metrics;
        Platform.Controls.Input.Source ??= input;

        Engine.Tick(dt);
        CompactAfterLoading();

        Raylib.BeginDrawing();
        renderer.Render(w, h);
        ui.Draw(UIDrawList.Current);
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

    /// <summary>One log line with the frame times since the last one and where the memory goes.</summary>
    public void LogFigures()
    {
        if (frameTimes.Count == 0) return;
        Log.Info($"Frames: {frameTimes.Summarise()}; memory: {Memory()}");
        frameTimes.Clear();
    }

    /// <summary>
    /// Building a scene leaves its scratch arrays behind in the large-object heap, which a race
    /// that allocates nothing never collects: once a new scene has run its first frame, and before
    /// anything of it is drawn, one compacting collection gives that memory back.
    /// </summary>
    void CompactAfterLoading()
    {
        var scene = SceneManager.GetActiveScene();
        if (ReferenceEquals(scene, lastScene)) return;
        lastScene = scene;
        Compact();
    }

    /// <summary>A full, compacting collection that also returns the freed memory to the system.</summary>
    public static void Compact()
    {
        GCSettings.LargeObjectHeapCompactionMode = GCLargeObjectHeapCompactionMode.CompactOnce;
        GC.Collect(GC.MaxGeneration, GCCollectionMode.Aggressive, true, true);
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
        if (logFrames) LogFigures();
        if (ReferenceEquals(Platform.Controls.Input.Source, input)) Platform.Controls.Input.Source = null;
        if (ReferenceEquals(TextMetrics.Current, metrics)) TextMetrics.Current = null!;
        if (audio != null)
        {
            if (ReferenceEquals(AudioSystem.Output, audio)) AudioSystem.SetOutput(null);
            audio.Close();
        }
        fonts.Dispose();
        renderer.Dispose();
        window.Dispose();
    }
}
