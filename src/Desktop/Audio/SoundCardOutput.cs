using Kartwheel.Desktop.Hosting;
using Kartwheel.Platform.Audio;
using Kartwheel.Platform.Diagnostics;
using Raylib_cs;

namespace Kartwheel.Desktop.Audio;

/// <summary>
/// The mixer played on the sound card through a raylib audio stream. The card's own thread
/// pulls each block straight from the mixer, so the sound keeps flowing through slow frames.
/// Optionally what was played is also written to a WAV file, drained on the main thread.
/// </summary>
public sealed unsafe class SoundCardOutput : IAudioOutput, IDisposable
{
    public const int Rate = 48_000;
    /// <summary>Frames per buffer of the stream: about 21 ms, pulled by the device thread.</summary>
    public const int BufferFrames = 1024;

    static volatile SoundCardOutput? pulling;

    readonly AudioStream stream;
    readonly WavRecorder? recorder;
    readonly SampleRing? ring;
    readonly float[] drain;
    volatile AudioRenderer? renderer;
    bool closed;

    SoundCardOutput(AudioStream stream, WavRecorder? recorder)
    {
        this.stream = stream;
        this.recorder = recorder;
        if (recorder != null) ring = new SampleRing(Rate * 2 * 2);
        drain = recorder != null ? new float[4096] : Array.Empty<float>();
    }

    public int SampleRate => Rate;

    public WavRecorder? Recorder => recorder;

    /// <summary>
    /// Opens the sound card, or returns null after one log line when there is none (the game
    /// then runs silent). A recording path that cannot be written throws IOException.
    /// </summary>
    public static SoundCardOutput? TryOpen(string? recordPath)
    {
        RaylibLog.SilenceAlsa();
        using (RaylibLog.Mute()) Raylib.InitAudioDevice();
        if (!Raylib.IsAudioDeviceReady())
        {
            Log.Info("Audio: no sound card; the game runs silent");
            return null;
        }
        Raylib.SetAudioStreamBufferSizeDefault(BufferFrames);
        var stream = Raylib.LoadAudioStream(Rate, 32, 2);
        if (!Raylib.IsAudioStreamValid(stream))
        {
            Raylib.CloseAudioDevice();
            Log.Info("Audio: the sound card refused the stream; the game runs silent");
            return null;
        }
        WavRecorder? rec;
        try
        {
            rec = recordPath == null ? null : new WavRecorder(recordPath, Rate, 2);
        }
        catch
        {
            Raylib.UnloadAudioStream(stream);
            Raylib.CloseAudioDevice();
            throw;
        }
        Log.Info($"Audio: playing at {Rate} Hz");
        return new SoundCardOutput(stream, rec);
    }

    public void Open(AudioRenderer mixer)
    {
        renderer = mixer;
        pulling = this;
        Raylib.SetAudioStreamCallback(stream, &Pull);
        Raylib.PlayAudioStream(stream);
    }

    [System.Runtime.InteropServices.UnmanagedCallersOnly(CallConvs = new[] { typeof(System.Runtime.CompilerServices.CallConvCdecl) })]
    static void Pull(void* data, uint frames)
    {
        var span = new Span<float>(data, (int)frames * 2);
        var o = pulling;
        var mixer = o?.renderer;
        if (mixer == null)
        {
            span.Clear();
            return;
        }
        mixer.Render(span);
        o!.ring?.Write(span);
    }

    /// <summary>Writes what the card played since the last frame into the recording.</summary>
    public void Update(float realDeltaSeconds)
    {
        if (ring == null || recorder == null) return;
        int n;
        while ((n = ring.Read(drain)) > 0) recorder.Write(drain.AsSpan(0, n));
    }

    public void Close()
    {
        if (closed) return;
        closed = true;
        renderer = null;
        Raylib.StopAudioStream(stream);
        // Unloading waits for the device thread to let go of the stream.
        Raylib.UnloadAudioStream(stream);
        if (ReferenceEquals(pulling, this)) pulling = null;
        Raylib.CloseAudioDevice();
        Update(0f);
        recorder?.Dispose();
        if (ring != null && ring.Dropped > 0) Log.Warning($"Audio: the recording missed {ring.Dropped / 2} frames");
    }

    public void Dispose() => Close();
}
