using System.Runtime.CompilerServices;

namespace Kartwheel.Platform.Audio;

/// <summary>
/// The software mixer. The main thread publishes the voices it wants once a frame; whoever
/// drives the output (a device thread, or the main thread for headless and file outputs) calls
/// <see cref="Render"/> for blocks of stereo frames. Pitch is played by resampling with cubic
/// interpolation, loops wrap inside the interpolation so seams stay smooth, gain changes ramp
/// across a block and stopped voices fade out over a few milliseconds, so nothing clicks.
/// The master ends in a look-ahead limiter, a safety net a well-staged mix never touches.
/// Rendering allocates nothing.
/// </summary>
public sealed class AudioRenderer
{
    /// <summary>Voices heard at once; more plays than this are dropped.</summary>
    public const int MaxVoices = 128;

    /// <summary>Frames over which a stopped voice fades out.</summary>
    const int ReleaseFrames = 256;

    /// <summary>Where the master limiter holds the output: headroom for the peaks between samples.</summary>
    public const float CeilingDecibels = -1.5f;

    struct Voice
    {
        public int playId;
        public AudioClip? clip;
        public double position;
        public float gainLeft, gainRight;
        public bool active, finished;
        // The block whose commands still name this voice.
        public uint seenIn;
    }

    internal readonly TripleBuffer<VoiceSnapshot> commands = new(static () => new VoiceSnapshot());
    internal readonly TripleBuffer<VoiceFeedback> feedback = new(static () => new VoiceFeedback());

    readonly Voice[] voices = new Voice[MaxVoices];
    readonly object renderGate = new();
    int sampleRate;
    long framesRendered;
    uint block;

    public AudioRenderer(int sampleRate = 48_000)
    {
        Limiter = new PeakLimiter(CeilingDecibels, 0.15f, sampleRate);
        SampleRate = sampleRate;
    }

    /// <summary>The safety limiter at the end of the mix; its counters tell how often it acted.</summary>
    public PeakLimiter Limiter { get; }

    /// <summary>Output frames per second; set by the output before it starts pulling.</summary>
    public int SampleRate
    {
        get => Volatile.Read(ref sampleRate);
        set
        {
            if (value is < 8000 or > 192_000) throw new ArgumentOutOfRangeException(nameof(value), value, "the output rate must lie in 8000..192000");
            lock (renderGate)
            {
                Volatile.Write(ref sampleRate, value);
                Limiter.SampleRate = value;
            }
        }
    }

    /// <summary>Frames rendered or skipped since the start.</summary>
    public long FramesRendered => Interlocked.Read(ref framesRendered);

    /// <summary>Voices sounding in the last block (diagnostics).</summary>
    public int ActiveVoices { get; private set; }

    /// <summary>
    /// Mixes every voice into interleaved stereo frames (left, right), overwriting the buffer.
    /// Safe to call from any one thread at a time.
    /// </summary>
    public void Render(Span<float> interleavedStereo)
    {
        if ((interleavedStereo.Length & 1) != 0) throw new ArgumentException("a stereo buffer holds an even number of samples", nameof(interleavedStereo));
        lock (renderGate)
        {
            var frames = interleavedStereo.Length / 2;
            interleavedStereo.Clear();
            Process(interleavedStereo, frames, true);
            Limiter.Process(interleavedStereo);
        }
    }

    /// <summary>Moves every voice on by the given frames without making sound (a silent output).</summary>
    public void Skip(int frames)
    {
        if (frames <= 0) return;
        lock (renderGate) Process(Span<float>.Empty, frames, false);
    }

    void Process(Span<float> output, int frames, bool mix)
    {
        commands.Acquire();
        var snap = commands.Front;
        var rate = (double)SampleRate;
        // A new mark each block: no pass over every voice to clear the last one's.
        if (++block == 0) block = 1;

        var sounding = 0;
        for (var k = 0; k < snap.count; k++)
        {
            ref readonly var cmd = ref snap.voices[k];
            ref var v = ref voices[cmd.slot];
            if (!v.active || v.playId != cmd.playId)
            {
                v.playId = cmd.playId;
                v.clip = cmd.clip;
                v.position = Math.Clamp(cmd.startFrame, 0, cmd.clip.samples);
                v.gainLeft = cmd.gainLeft;
                v.gainRight = cmd.gainRight;
                v.active = true;
                v.finished = cmd.clip.samples == 0;
            }
            v.seenIn = block;
            if (v.finished || cmd.paused) continue;
            var step = cmd.pitch * (double)cmd.clip.frequency / rate;
            if (mix)
            {
                var ramp = frames;
                MixVoice(ref v, output, frames, cmd.gainLeft, cmd.gainRight, ramp, step, cmd.loop);
            }
            else
            {
                Advance(ref v, step * frames, cmd.loop);
                v.gainLeft = cmd.gainLeft;
                v.gainRight = cmd.gainRight;
            }
            sounding++;
        }

        // Voices the main thread let go of fade out instead of stopping dead; in the same pass
        // each voice's state goes back to the main thread.
        var fb = feedback.Back;
        for (var i = 0; i < voices.Length; i++)
        {
            ref var v = ref voices[i];
            if (v.active && v.seenIn != block) Release(ref v, output, frames, mix, rate);
            fb.playId[i] = v.active ? v.playId : 0;
            fb.position[i] = v.position;
            fb.finished[i] = v.finished;
        }
        ActiveVoices = sounding;
        framesRendered += frames;
        fb.framesRendered = framesRendered;
        feedback.Publish();
    }

    static void Release(ref Voice v, Span<float> output, int frames, bool mix, double rate)
    {
        if (mix && !v.finished && v.clip != null && (v.gainLeft > 0f || v.gainRight > 0f))
        {
            // The pitch is gone with the command; the fade is a few milliseconds, so normal speed is close enough.
            var step = v.clip.frequency / rate;
            var n = Math.Min(frames, ReleaseFrames);
            MixVoice(ref v, output[..(n * 2)], n, 0f, 0f, n, step, false);
        }
        v.active = false;
        v.clip = null;
    }

    static void Advance(ref Voice v, double frames, bool loop)
    {
        var len = v.clip!.samples;
        v.position += frames;
        if (v.position < len) return;
        if (loop) v.position %= len;
        else { v.position = len; v.finished = true; }
    }

    /// <summary>Adds one voice into the output, its gains ramping linearly to the targets over the first <paramref name="ramp"/> frames.</summary>
    static void MixVoice(ref Voice v, Span<float> output, int frames, float targetLeft, float targetRight, int ramp, double step, bool loop)
    {
        switch (v.clip!.Loaded)
        {
            case float[] f: MixVoice(ref v, new FloatSamples(f), output, frames, targetLeft, targetRight, ramp, step, loop); break;
            case short[] s: MixVoice(ref v, new Pcm16Samples(s), output, frames, targetLeft, targetRight, ramp, step, loop); break;
            default:
                // Not made yet: silence while time runs on; a recipe never runs on the sound thread.
                if (v.clip.KnownFrames >= 0) Advance(ref v, step * frames, loop);
                v.gainLeft = targetLeft;
                v.gainRight = targetRight;
                break;
        }
    }

    /// <summary>How the mixer reads a clip's samples; a struct per storage so each loop is compiled for it.</summary>
    interface ISamples
    {
        float this[int index] { get; }
    }

    readonly struct FloatSamples(float[] data) : ISamples
    {
        public float this[int index]
        {
            [MethodImpl(MethodImplOptions.AggressiveInlining)]
            get => data[index];
        }
    }

    readonly struct Pcm16Samples(short[] data) : ISamples
    {
        public float this[int index]
        {
            [MethodImpl(MethodImplOptions.AggressiveInlining)]
            get => AudioClip.FromPcm16(data[index]);
        }
    }

    static void MixVoice<T>(ref Voice v, T data, Span<float> output, int frames, float targetLeft, float targetRight, int ramp, double step, bool loop) where T : struct, ISamples
    {
        var clip = v.clip!;
        var len = clip.samples;
        var stereo = clip.channels == 2;
        float gl = v.gainLeft, gr = v.gainRight;
        float dl = ramp > 0 ? (targetLeft - gl) / ramp : 0f, dr = ramp > 0 ? (targetRight - gr) / ramp : 0f;
        var pos = v.position;
        var silent = gl == 0f && gr == 0f && targetLeft == 0f && targetRight == 0f;
        var i = 0;
        if (silent)
        {
            // Nothing to hear: only time passes.
            Advance(ref v, step * frames, loop);
            v.gainLeft = targetLeft;
            v.gainRight = targetRight;
            return;
        }
        // At its own rate on whole frames (music, most loops) there is nothing to interpolate.
        if (step == 1.0 && pos == Math.Floor(pos))
        {
            var idx = (int)pos;
            for (; i < frames; i++)
            {
                if (i < ramp) { gl += dl; gr += dr; }
                else { gl = targetLeft; gr = targetRight; }
                if (stereo)
                {
                    output[2 * i] += data[2 * idx] * gl;
                    output[2 * i + 1] += data[2 * idx + 1] * gr;
                }
                else
                {
                    var x = data[idx];
                    output[2 * i] += x * gl;
                    output[2 * i + 1] += x * gr;
                }
                if (++idx >= len)
                {
                    if (loop) idx = 0;
                    else
                    {
                        idx = len;
                        v.finished = true;
                        break;
                    }
                }
            }
            v.position = idx;
            v.gainLeft = i >= ramp ? targetLeft : gl;
            v.gainRight = i >= ramp ? targetRight : gr;
            return;
        }
        for (; i < frames; i++)
        {
            if (i < ramp) { gl += dl; gr += dr; }
            else { gl = targetLeft; gr = targetRight; }
            var idx = (int)pos;
            var t = (float)(pos - idx);
            if (stereo)
            {
                output[2 * i] += Interpolate(data, idx, t, len, 2, 0, loop) * gl;
                output[2 * i + 1] += Interpolate(data, idx, t, len, 2, 1, loop) * gr;
            }
            else
            {
                var s = Interpolate(data, idx, t, len, 1, 0, loop);
                output[2 * i] += s * gl;
                output[2 * i + 1] += s * gr;
            }
            pos += step;
            if (pos >= len)
            {
                if (loop) pos %= len;
                else
                {
                    pos = len;
                    v.finished = true;
                    break;
                }
            }
        }
        v.position = pos;
        v.gainLeft = i >= ramp ? targetLeft : gl;
        v.gainRight = i >= ramp ? targetRight : gr;
    }

    /// <summary>4-point cubic (Catmull-Rom) between frame idx and idx+1; loops wrap, one-shots read silence outside the clip.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    static float Interpolate<T>(T data, int idx, float t, int len, int channels, int channel, bool loop) where T : struct, ISamples
    {
        float xm1, x0, x1, x2;
        if (idx >= 1 && idx + 2 < len)
        {
            var b = (idx - 1) * channels + channel;
            xm1 = data[b];
            x0 = data[b + channels];
            x1 = data[b + 2 * channels];
            x2 = data[b + 3 * channels];
        }
        else
        {
            xm1 = At(data, idx - 1, len, channels, channel, loop);
            x0 = At(data, idx, len, channels, channel, loop);
            x1 = At(data, idx + 1, len, channels, channel, loop);
            x2 = At(data, idx + 2, len, channels, channel, loop);
        }
        if (t == 0f) return x0;
        var c1 = 0.5f * (x1 - xm1);
        var c2 = xm1 - 2.5f * x0 + 2f * x1 - 0.5f * x2;
        var c3 = 0.5f * (x2 - xm1) + 1.5f * (x0 - x1);
        return ((c3 * t + c2) * t + c1) * t + x0;
    }

    static float At<T>(T data, int frame, int len, int channels, int channel, bool loop) where T : struct, ISamples
    {
        if (len == 0) return 0f;
        if (frame < 0 || frame >= len)
        {
            if (!loop) return 0f;
            frame %= len;
            if (frame < 0) frame += len;
        }
        return data[frame * channels + channel];
    }

    /// <summary>Forgets every voice (engine reset); the caller makes sure no thread is rendering.</summary>
    internal void Reset()
    {
        lock (renderGate)
        {
            Array.Clear(voices);
            commands.Back.count = 0;
            commands.Publish();
            commands.Acquire();
            commands.Front.count = 0;
            framesRendered = 0;
            ActiveVoices = 0;
            Limiter.Reset();
        }
    }
}
