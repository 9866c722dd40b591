using Kartwheel.Desktop.Hosting;
using Kartwheel.Platform.Diagnostics;
using Raylib_cs;

namespace Kartwheel.Desktop.Audio;

/// <summary>
/// Streams the mixer's frames to the sound card through a raylib audio stream, refilled from
/// the frame loop. Without a sound card the game runs silent (one log line); a recording, when
/// asked for, still gets the mixed frames at the pace of real time.
/// </summary>
public sealed unsafe class SoundCardOutput : IDisposable
{
    /// <summary>Frames in each of the stream's two buffers: about 43 ms at 48 kHz, room for a slow frame.</summary>
    public const int BufferFrames = 2048;
    const int SilentChunkFrames = 256;

    readonly IStereoSource source;
    readonly WavRecorder? recorder;
    readonly float[] buffer = new float[BufferFrames * 2];
    AudioStream stream;
    readonly bool device;
    double silentFramesOwed;
    bool disposed;

    SoundCardOutput(IStereoSource source, WavRecorder? recorder, bool openDevice)
    {
        this.source = source;
        this.recorder = recorder;
        if (!openDevice) return;
        RaylibLog.SilenceAlsa();
        using (RaylibLog.Mute()) Raylib.InitAudioDevice();
        if (!Raylib.IsAudioDeviceReady())
        {
            Log.Info("Audio: no sound card; the game runs silent");
            return;
        }
        Raylib.SetAudioStreamBufferSizeDefault(BufferFrames);
        stream = Raylib.LoadAudioStream((uint)source.SampleRate, 32, 2);
        if (!Raylib.IsAudioStreamValid(stream))
        {
            Raylib.CloseAudioDevice();
            Log.Info("Audio: the sound card refused the stream; the game runs silent");
            return;
        }
        device = true;
        Raylib.PlayAudioStream(stream);
        Log.Info($"Audio: playing at {source.SampleRate} Hz");
    }

    /// <summary>True when frames go to a sound card.</summary>
    public bool HasDevice => device;

    public WavRecorder? Recorder => recorder;

    /// <summary>Opens the output; a recording path that cannot be written throws IOException.</summary>
    public static SoundCardOutput Open(IStereoSource source, bool openDevice, string? recordPath)
    {
        var rec = recordPath == null ? null : new WavRecorder(recordPath, source.SampleRate, 2);
        return new SoundCardOutput(source, rec, openDevice);
    }

    /// <summary>Refills what the card has played; call once a frame with the real seconds since the last call.</summary>
    public void Pump(float realDeltaSeconds)
    {
        if (device)
        {
            while (Raylib.IsAudioStreamProcessed(stream))
            {
                source.Render(buffer);
                fixed (float* p = buffer) Raylib.UpdateAudioStream(stream, p, BufferFrames);
                recorder?.Write(buffer);
            }
            return;
        }
        // No card: still mix at the pace of real time, so sounds end when they would have and a
        // recording holds what would have played.
        silentFramesOwed += Math.Min(Math.Max(0f, realDeltaSeconds), 0.25f) * source.SampleRate;
        var chunk = buffer.AsSpan(0, SilentChunkFrames * 2);
        while (silentFramesOwed >= SilentChunkFrames)
        {
            source.Render(chunk);
            recorder?.Write(chunk);
            silentFramesOwed -= SilentChunkFrames;
        }
    }

    public void Dispose()
    {
        if (disposed) return;
        disposed = true;
        if (device)
        {
            Raylib.StopAudioStream(stream);
            Raylib.UnloadAudioStream(stream);
            Raylib.CloseAudioDevice();
        }
        recorder?.Dispose();
    }
}
