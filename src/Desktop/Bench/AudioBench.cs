/*
 * Times the audio code in three stages: making the clips, rendering blocks in a tight loop, and
 * running whole engine frames while 32 looping sources play. The first stage's clips feed the
 * sources, and the same sources serve both later stages. PulledOutput does nothing when opened or
 * updated, so blocks are rendered only where Run calls the renderer itself, on the thread whose
 * allocations are counted. The engine is global state, so Run resets it before building its scene
 * and again at the end.
 */
using System.Diagnostics;
using System.Numerics;
using Kartwheel.Game.Content.Sounds;
using Kartwheel.Platform.Audio;
using Kartwheel.Platform.Core;
using Kartwheel.Platform.Hosting;

namespace Kartwheel.Desktop.Bench;

/// <summary>Figures of the sound: building the sound set, mixing 32 voices, and the per-frame hand-over.</summary>
public static class AudioBench
{
    const int Rate = 48_000;
    const int Block = 512;

    /// <summary>An output the bench pulls by hand, like a sound card's thread would.</summary>
    sealed class PulledOutput : IAudioOutput
    {
        public int SampleRate => Rate;
        public void Open(AudioRenderer renderer) { }
        public void Update(float realDeltaSeconds) { }
        public void Close() { }
    }

    public static void Run(TextWriter output)
    {
        var sw = Stopwatch.StartNew();
        var clips = SoundLibrary.Clips;
        SoundLibrary.MakeAll();
        sw.Stop();
        BenchRunner.Row(output, $"synthesise the sound set ({clips.Count} clips)", sw.Elapsed.TotalMilliseconds, "ms (once per run)");

        long kept = 0;
        foreach (var clip in clips.Values) kept += clip.Bytes;
        BenchRunner.Row(output, "  the sound set in memory (16-bit samples)", kept / 1048576.0, "MB");

        Engine.Reset();
        var host = new HeadlessHost();
        AudioSystem.SetOutput(new PulledOutput());
        new SceneObject("ears").AddComponent<AudioListener>();
        string[] names = { SoundNames.EngineRun, SoundNames.EngineIdle, SoundNames.BoostLoop, SoundNames.RaceMusic, SoundNames.BombBlast + "1", SoundNames.Boost };
        var sources = new List<AudioSource>();
        for (var i = 0; i < 32; i++)
        {
            var go = new SceneObject("source" + i);
            // Places the sources on a circle of radius 20 around the origin, one radian apart, so
            // their directions differ.
            go.transform.position = new Vector3(MathF.Cos(i) * 20f, 0f, MathF.Sin(i) * 20f);
            var s = go.AddComponent<AudioSource>();
            s.clip = clips[names[i % names.Length]];
            s.loop = true;
            // Pitches run from 0.7 to 1.32, so the voices step through their clips at different
            // rates.
            s.pitch = 0.7f + 0.02f * i;
            // Even sources get 0 and odd ones 1, which splits the load evenly between the two ends
            // of the blend.
            s.spatialBlend = i % 2;
            s.volume = 0.5f;
            s.Play();
            sources.Add(s);
        }
        host.RunFrames(10);

        var buffer = new float[Block * 2];
        // Long enough for the mixer's loops to reach their optimised code.
        for (var round = 0; round < 3; round++)
        {
            for (var i = 0; i < 1000; i++) AudioSystem.Renderer.Render(buffer);
            // The pause gives the runtime's background compiler time to install faster code before
            // the next round.
            Thread.Sleep(100);
        }
        const int seconds = 5;
        // Integer division drops the partial block: 240,000 frames / 512 gives 468 blocks.
        var blocks = seconds * Rate / Block;
        var alloc = GC.GetAllocatedBytesForCurrentThread();
        sw.Restart();
        for (var i = 0; i < blocks; i++) AudioSystem.Renderer.Render(buffer);
        sw.Stop();
        var bytes = GC.GetAllocatedBytesForCurrentThread() - alloc;
        BenchRunner.Row(output, "mix 32 voices, 1 s of 48 kHz stereo", sw.Elapsed.TotalMilliseconds / seconds, "ms (real time: 1000)");
        BenchRunner.Row(output, "bytes allocated per mixed block of 512 frames", (double)bytes / blocks, "B/block (budget 0)");

        // The main thread's side: publishing 32 sources and reading back their positions, each frame.
        const int frames = 2_000;
        // Unmeasured warm-up; changing a volume each frame means the hand-over has a changed
        // source to deal with.
        for (var i = 0; i < 120; i++) { sources[i % 32].volume = 0.4f + 0.001f * i; host.Frame(); }
        alloc = GC.GetAllocatedBytesForCurrentThread();
        sw.Restart();
        for (var i = 0; i < frames; i++)
        {
            // One source moves per frame, in turn, so the measured frames include a changed
            // position.
            sources[i % 32].transform.position += Vector3.UnitX * 0.01f;
            host.Frame();
        }
        sw.Stop();
        bytes = GC.GetAllocatedBytesForCurrentThread() - alloc;
        BenchRunner.Row(output, "frame with 32 playing sources (hand-over only)", sw.Elapsed.TotalMilliseconds * 1000 / frames, "us/frame");
        BenchRunner.Row(output, "bytes allocated per frame with 32 sources", (double)bytes / frames, "B/frame (budget 0)");
        Engine.Reset();
    }
}
