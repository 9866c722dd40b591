/*
 * Plays short synthetic clips through the engine's mixer and checks levels, timing and voice
 * counts. A test builds sources with Source, advances the game with host.RunFrames, then reads the
 * samples that CaptureOutput has recorded since the test began. SteadyRms looks at the last frame
 * alone, so a test changes something, runs a few frames and measures the settled result. Two tests
 * install another output instead: one checks only voice bookkeeping, the other lets a second
 * thread pull blocks while the game thread changes sources.
 */
using System.Numerics;
using Kartwheel.Platform.Audio;
using Kartwheel.Platform.Core;
using Kartwheel.Platform.Mathematics;

namespace Kartwheel.Platform.Tests.Audio;

public class MixerTests : EngineTest
{
    const int Rate = 48_000;
    /// <summary>
    /// 48000 / 60 = 800 samples, one game frame's worth. The time and level checks below hold only
    /// while the host steps at 60 frames a second.
    /// </summary>
    const int FrameSamples = Rate / 60;
    readonly CaptureOutput capture = new(Rate);

    /// <summary>
    /// xUnit builds a new instance for each test case, so the recording starts empty and indices
    /// into it count from the start of that case.
    /// </summary>
    public MixerTests() => AudioSystem.SetOutput(capture);

    /// <summary>
    /// Looping is the default so that a level can be measured however many frames have run; tests
    /// that time the end of a clip pass loop: false.
    /// </summary>
    static AudioSource Source(AudioClip clip, Vector3 position = default, bool loop = true)
    {
        var go = new SceneObject("source");
        go.transform.position = position;
        var s = go.AddComponent<AudioSource>();
        s.playOnAwake = false;
        s.clip = clip;
        s.loop = loop;
        return s;
    }

    // The master limiter's look-ahead delays the output a little; the last frame's first samples still carry the one before.
    const int Lag = PeakLimiter.Latency;

    /// <summary>
    /// The window starts Lag samples into the last 800 and ends at the newest sample. At least one
    /// frame must have been captured, or the start index would be negative.
    /// </summary>
    float SteadyRms(IReadOnlyList<float> channel) => CaptureOutput.Rms(channel, channel.Count - FrameSamples + Lag, FrameSamples - Lag);

    /// <summary>
    /// The expected level is 0.5 × volume × 10^(db / 20). For example, volume 0.5 at -20 dB gives
    /// 0.5 × 0.5 × 0.1 = 0.025, while the -80 dB row must come out as silence to four decimals.
    /// </summary>
    [Theory]
    [InlineData(1f, 0f, 0.5f)]
    [InlineData(0.5f, 0f, 0.25f)]
    [InlineData(1f, -6.0206f, 0.25f)]
    [InlineData(0.5f, -20f, 0.025f)]
    [InlineData(1f, -80f, 0f)]
    public void AmplitudeFollowsVolumeAndGroupDecibels(float volume, float db, float expected)
    {
        var mixer = AudioMixer.CreateDefault();
        mixer.SetFloat("SFX", db);
        var s = Source(AudioTestClips.Constant(0.5f, 1f));
        s.volume = volume;
        s.outputAudioMixerGroup = mixer.FindGroup("SFX");
        s.Play();
        host.RunFrames(3);
        Assert.Equal(expected, SteadyRms(capture.Left), 4);
        Assert.Equal(expected, SteadyRms(capture.Right), 4);
    }

    /// <summary>
    /// The float clip is panned hard left and the 16-bit one hard right, so one recording holds
    /// both versions and they can be compared sample by sample.
    /// </summary>
    [Fact]
    public void A16BitClipMixesLikeItsFloatSamplesAndAClipNotMadeIsSilenceNeverMadeOnTheMixer()
    {
        var tone = AudioTestClips.Sine(480f, 48).Samples.ToArray();
        var runs = 0;
        // The counter shows how often a recipe runs. MakeNow accounts for the single run expected
        // at the end, so a run caused by the second lazy clip would make it 2.
        var packed = AudioClip.CreateLazy("packed", () => { runs++; return (float[])tone.Clone(); }, 1, Rate, store16Bit: true);
        packed.MakeNow();
        var plain = Source(AudioClip.Create("plain", (float[])tone.Clone(), 1, Rate));
        var small = Source(packed);
        plain.panStereo = -1f;
        small.panStereo = 1f;
        plain.Play();
        small.Play();
        host.RunFrames(3);
        var from = capture.Left.Count - FrameSamples + Lag;
        // Within the 16-bit step (the pan law scales it below 1e-4).
        for (var i = from; i < capture.Left.Count; i++) Assert.InRange(capture.Right[i] - capture.Left[i], -1e-4f, 1e-4f);
        // Two silent channels would also match each other, so this proves that the tone was really
        // there.
        Assert.True(SteadyRms(capture.Right) > 0.1f);

        // A recipe's clip that nobody made: the mixer plays silence rather than synthesise on its thread.
        var unmade = AudioClip.CreateLazy("later", () => { runs++; return (float[])tone.Clone(); }, 1, Rate, knownFrames: tone.Length);
        // The old voice may still be fading after Stop; running three frames and measuring only
        // the last keeps that tail out of the silence check.
        small.Stop();
        small.clip = unmade;
        small.Play();
        host.RunFrames(3);
        Assert.Equal(0f, SteadyRms(capture.Right));
        // An unmade clip still counts as playing, although it gives only zeros.
        Assert.True(small.isPlaying);
        Assert.Equal(1, runs);
        Assert.False(unmade.IsMade);
    }

    [Theory]
    [InlineData(0.5f)]
    [InlineData(1f)]
    [InlineData(2f)]
    public void PitchScalesDurationAndFrequency(float pitch)
    {
        // Left: a quarter second of DC, to time the end. Right: a 480 Hz tone, to count cycles.
        var timer = Source(AudioTestClips.Constant(0.5f, 0.25f), loop: false);
        timer.panStereo = -1f;
        var tone = Source(AudioTestClips.Sine(480f, 48));
        tone.panStereo = 1f;
        timer.pitch = tone.pitch = pitch;
        timer.Play();
        tone.Play();

        // Six frames are 0.1 s of real time, which moves the clip position by 0.1 × pitch. Even at
        // pitch 2 that is 0.2 s, still short of the 0.25 s end.
        host.RunFrames(6);
        Assert.True(timer.isPlaying);
        Assert.Equal(0.1f * pitch, timer.time, 3);
        // This brings the total to 66 frames, or 1.1 s, well past the slowest case, which ends
        // after 0.25 / 0.5 = 0.5 s.
        host.RunFrames(60);
        Assert.False(timer.isPlaying);

        // Adding one turns the index of the last audible sample into a length, and taking off Lag
        // removes the limiter's delay. At pitch 2 the result should be about 0.25 × 48000 / 2 =
        // 6000.
        var end = CaptureOutput.LastAbove(capture.Left, 0.01f) + 1 - Lag;
        Assert.InRange(end, 0.25f * Rate / pitch - 2, 0.25f * Rate / pitch + 2);

        // A crossing is counted where two neighbouring samples differ in being below zero. At
        // pitch 1, half a second of 480 Hz holds 240 cycles and so about 480 crossings.
        var crossings = 0;
        var r = capture.Right;
        for (var i = 1; i < Rate / 2; i++)
            if (r[i - 1] < 0f != r[i] < 0f) crossings++;
        Assert.InRange(crossings, 480 * pitch - 3, 480 * pitch + 3); // two per cycle over half a second
    }

    [Fact]
    public void PositionalSourcePansTowardItsSideAndFadesWithDistance()
    {
        var ear = new SceneObject("ear").AddComponent<AudioListener>();
        var s = Source(AudioTestClips.Constant(0.5f, 1f), new Vector3(5f, 0f, 0f));
        s.spatialBlend = 1f;
        s.rolloffMode = AudioRolloffMode.Linear;
        s.minDistance = 1f;
        s.maxDistance = 21f;
        s.Play();

        host.RunFrames(2);
        // These are functions rather than values because they must read the newest frame at each
        // call. nearRight is stored for the same reason: a later R() would measure the moved
        // source.
        float L() => SteadyRms(capture.Left);
        float R() => SteadyRms(capture.Right);
        Assert.True(R() > 2f * L() && L() > 0f, $"right {R()} left {L()}");
        var nearRight = R();

        ear.transform.rotation = MathX.Euler(0f, 180f, 0f); // turn round: now it is on the left
        host.RunFrames(2);
        Assert.True(L() > 2f * R(), $"right {R()} left {L()}");

        // The listener now faces -Z, so +Z is behind it. Linear rolloff at 11 gives (21 - 11) /
        // (21 - 1) = 0.5, and 0.5 × the clip's 0.5 is the expected 0.25.
        s.transform.position = new Vector3(0f, 0f, 11f); // behind, half-way out: centred, half level
        host.RunFrames(2);
        Assert.Equal(0.25f, L(), 3);
        Assert.Equal(0.25f, R(), 3);
        Assert.True(nearRight > R());

        // A distance of 30 lies beyond maxDistance, where linear rolloff must reach exactly zero
        // and not merely a low level.
        s.transform.position = new Vector3(0f, 0f, -30f);
        host.RunFrames(2);
        Assert.Equal(0f, L());

        s.spatialBlend = 0f; // flat again: distance no longer matters
        host.RunFrames(2);
        Assert.Equal(0.5f, L(), 4);
        Assert.Equal(0.5f, R(), 4);
    }

    [Theory]
    [InlineData(1f)]
    [InlineData(1.37f)]
    [InlineData(0.61f)]
    public void LoopingClipHasNoStepAtTheSeam(float pitch)
    {
        // 12 cycles in 25 ms: half a second of playback crosses the seam about 20 times.
        var s = Source(AudioTestClips.Sine(480f, 12));
        s.pitch = pitch;
        s.Play();
        host.RunFrames(30);
        // The steepest change between neighbouring samples of a sine is 2π × frequency / rate ×
        // amplitude, about 0.0314 at pitch 1 with amplitude 0.5. A jump at the seam would exceed
        // it; the 2% allows for interpolation and rounding.
        var slope = 2f * MathF.PI * 480f * pitch / Rate * 0.5f;
        Assert.True(CaptureOutput.MaxStep(capture.Left, 1, capture.Left.Count - 1) <= slope * 1.02f);
        // Silence has no steps either. A sine of amplitude 0.5 has an RMS of about 0.354, so 0.3
        // shows that it was heard.
        Assert.True(CaptureOutput.Rms(capture.Left, 0, capture.Left.Count) > 0.3f);
    }

    [Fact]
    public void StopFadesOutOverAFewMillisecondsInsteadOfClicking()
    {
        var s = Source(AudioTestClips.Constant(0.5f, 1f));
        s.Play();
        host.RunFrames(2);
        // This is the index of the first sample rendered after Stop, as nothing is captured
        // between frames.
        var stopAt = capture.Left.Count;
        s.Stop();
        // The source reports stopped at once, although its voice is still fading in the mixer.
        Assert.False(s.isPlaying);
        host.RunFrames(2);
        // A hard cut would be one step of 0.5; the limit here is 0.0025. The 400 samples searched
        // must cover the whole fade.
        Assert.True(CaptureOutput.MaxStep(capture.Left, stopAt, 400) < 0.5f / 200f);
        // With Lag taken off, the last audible sample is the 255th after the stop, about 5.3 ms at
        // 48 kHz.
        Assert.Equal(stopAt + 254 + Lag, CaptureOutput.LastAbove(capture.Left, 1e-6f));
    }

    /// <summary>Voices far up the table end and free their slots as the first ones do, mixed or only moved on; so do the first ones after them.</summary>
    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void VoicesOnEverySlotPlayOutAndLetGo(bool mix)
    {
        // This replaces the capturing output, so the test reads only source state and voice
        // counts, never samples.
        AudioSystem.SetOutput(new NullAudioOutput(Rate, mix));
        var sources = new List<AudioSource>();
        for (var i = 0; i < 40; i++)
        {
            // Every fourth one is long; the others end within 0.1 s.
            var s = Source(AudioTestClips.Constant(0.1f, i % 4 == 3 ? 1f : 0.05f + 0.001f * i), loop: false);
            s.Play();
            sources.Add(s);
        }
        Assert.Equal(40, AudioSystem.VoicesInUse);
        // Twelve frames are 0.2 s. The longest of the short clips, i = 38, lasts 0.088 s, so only
        // the ten with i % 4 == 3 remain.
        host.RunFrames(12);
        for (var i = 0; i < sources.Count; i++) Assert.Equal(i % 4 == 3, sources[i].isPlaying);
        Assert.Equal(10, AudioSystem.VoicesInUse);
        Assert.Equal(0.2f, sources[39].time, 2);

        // This voice starts among freed slots while ten long ones still play, and must end on its
        // own 0.05 s clip.
        var late = Source(AudioTestClips.Constant(0.1f, 0.05f), loop: false);
        late.Play();
        host.RunFrames(6);
        Assert.False(late.isPlaying);
        // The total is now 78 frames, or 1.3 s, which outlasts the one-second clips.
        host.RunFrames(60);
        Assert.All(sources, s => Assert.False(s.isPlaying));
        Assert.Equal(0, AudioSystem.VoicesInUse);
    }

    [Fact]
    public void SourceStateFollowsPlayback()
    {
        var clip = AudioTestClips.Constant(0.5f, 0.1f);
        var s = Source(clip, loop: false);
        Assert.False(s.isPlaying);
        s.Play();
        Assert.True(s.isPlaying);
        host.RunFrames(3);
        Assert.Equal(0.05f, s.time, 3);
        // Seven frames make about 0.117 s, past the 0.1 s clip; a finished source goes back to
        // time zero.
        host.RunFrames(4);
        Assert.False(s.isPlaying); // the clip ran out
        Assert.Equal(0f, s.time);

        s.loop = true;
        s.time = 0.05f; // set while stopped: the next play starts there
        s.Play();
        host.RunFrames(8); // 0.05 + 0.1333 s wraps round the 0.1 s clip to 0.0833 s
        Assert.True(s.isPlaying);
        Assert.Equal(0.0833f, s.time, 3);

        var copy = EngineObject.Instantiate(s.gameObject).GetComponent<AudioSource>()!;
        Assert.False(copy.isPlaying); // a copy has the settings, not the playback
        Assert.Same(clip, copy.clip);

        // The looping playback is still running here, so deactivation has two sounds to stop, and
        // activating again must resume neither.
        s.PlayOneShot(clip, 0.5f);
        s.gameObject.SetActive(false); // deactivation stops everything
        Assert.False(s.isPlaying);
        s.gameObject.SetActive(true);
        Assert.False(s.isPlaying);

        // A one-shot alone makes the source report playing. loop is still true from above, yet the
        // one-shot ends after its 0.1 s, so it does not follow that setting.
        s.PlayOneShot(clip);
        Assert.True(s.isPlaying);
        host.RunFrames(8);
        Assert.False(s.isPlaying);
        Assert.Equal(0, AudioSystem.VoicesInUse);

        s.enabled = false;
        // The log capture has to be open before Play, because a disabled source refuses with a
        // logged message and not an exception.
        using var log = Diagnostics.Log.Capture();
        s.Play();
        Assert.False(s.isPlaying);
        Assert.True(log.Contains("cannot play"));
    }

    [Fact]
    public void ADeviceThreadCanPullWhileTheGameRuns()
    {
        var device = new DeviceOutput();
        AudioSystem.SetOutput(device);
        var s = Source(AudioTestClips.Sine(480f, 48));
        var stop = false;
        long loudBlocks = 0, blocks = 0;
        // This thread stands in for a sound card's callback: it renders without waiting for game
        // frames, so rendering overlaps with Play, volume changes and new sources.
        var thread = new Thread(() =>
        {
            var buf = new float[1024];
            while (!Volatile.Read(ref stop))
            {
                device.Renderer!.Render(buf);
                Interlocked.Increment(ref blocks);
                // A block counts once, at its first loud sample, hence the break.
                foreach (var v in buf)
                    if (MathF.Abs(v) > 0.1f) { Interlocked.Increment(ref loudBlocks); break; }
            }
        });
        thread.Start();
        try
        {
            for (var i = 0; i < 200; i++)
            {
                if (i % 20 == 0) s.Play();
                s.volume = (i % 10) / 10f + 0.1f;
                host.Frame();
                if (i % 7 == 0) Source(AudioTestClips.Constant(0.1f, 0.01f), loop: false).Play();
            }
            s.volume = 1f;
            host.Frame();
            // Waiting for ten more blocks makes sure the thread has rendered after the last volume
            // change before it is told to stop.
            var seen = Interlocked.Read(ref blocks);
            while (Interlocked.Read(ref blocks) < seen + 10) Thread.Yield();
        }
        finally
        {
            // Stopping in finally keeps a failed loop from leaving the thread rendering into later
            // tests.
            Volatile.Write(ref stop, true);
            thread.Join();
        }
        Assert.True(Interlocked.Read(ref loudBlocks) > 0);
    }

    /// <summary>
    /// Only keeps the renderer it is given. Update does nothing, so samples are pulled by the
    /// test's thread alone, and Open must have run before that thread starts.
    /// </summary>
    sealed class DeviceOutput : IAudioOutput
    {
        public AudioRenderer? Renderer;
        public int SampleRate => Rate;
        public void Open(AudioRenderer renderer) => Renderer = renderer;
        public void Update(float realDeltaSeconds) { }
        public void Close() { }
    }
}
