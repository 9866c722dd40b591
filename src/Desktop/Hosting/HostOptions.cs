namespace Kartwheel.Desktop.Hosting;

/// <summary>How to open the desktop host.</summary>
public sealed class HostOptions
{
    /// <summary>Window size; null for the remembered (or default) one.</summary>
    public int? Width { get; init; }
    public int? Height { get; init; }
    /// <summary>Use and keep the player's window placement (off for automation runs and tests).</summary>
    public bool RememberPlacement { get; init; } = true;
    public bool VSync { get; init; } = true;
    /// <summary>Open the window hidden, for <see cref="GameWindow.Show"/> to bring up once the first frame can run.</summary>
    public bool Hidden { get; init; }
    /// <summary>Each frame advances this much time, however long it took (vsync off): recordings and tests run as fast as they draw.</summary>
    public float? FixedFrameTime { get; init; }
    /// <summary>Open the sound card (tests and benchmarks run silent).</summary>
    public bool Audio { get; init; } = true;
    /// <summary>Also write what the sound card plays to this WAV file.</summary>
    public string? RecordAudioPath { get; init; }
    /// <summary>Write frame-time figures and where the memory goes to the log once a minute and at the end.</summary>
    public bool LogFrames { get; init; }
}
