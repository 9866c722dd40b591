/*
 * Checks that sound survives the trip to and from files: WAV written and read back, the mixer
 * recorded to WAV, an Ogg file decoded, and broken data rejected. AudioClip.Load is the shared
 * entry and picks the format from the content. Streams are rewound before reading, and a recording
 * must be closed first by replacing the output.
 */
using Kartwheel.Platform.Audio;
using Kartwheel.Platform.Core;

namespace Kartwheel.Platform.Tests.Audio;

public class ClipFileTests : EngineTest
{
    [Theory]
    [InlineData(WavSampleFormat.Pcm16, 1, 0.5f / 32768f)]
    [InlineData(WavSampleFormat.Pcm16, 2, 0.5f / 32768f)]
    [InlineData(WavSampleFormat.Float32, 2, 0f)]
    public void WavRoundTripKeepsTheSamples(WavSampleFormat format, int channels, float tolerance)
    {
        var clip = AudioTestClips.Sine(440f, 22, 0.9f, 44_100, channels);
        var ms = new MemoryStream();
        WavFile.Write(ms, clip, format);
        ms.Position = 0;
        var back = AudioClip.Load(ms, "back");
        Assert.Equal(clip.channels, back.channels);
        Assert.Equal(clip.frequency, back.frequency);
        Assert.Equal(clip.samples, back.samples);
        var a = clip.Samples;
        var b = back.Samples;
        // 16-bit samples may be off by half a step of 1 / 32768 and floats by nothing. The extra
        // 1e-7 absorbs rounding in the comparison itself.
        for (var i = 0; i < a.Length; i++) Assert.True(MathF.Abs(a[i] - b[i]) <= tolerance + 1e-7f, $"sample {i}: {a[i]} vs {b[i]}");
    }

    [Fact]
    public void WavOutputRecordsWhatTheMixerPlayed()
    {
        var ms = new MemoryStream();
        var rec = new WavAudioOutput(ms, 44_100);
        AudioSystem.SetOutput(rec);
        var s = new SceneObject("s").AddComponent<AudioSource>();
        s.clip = AudioTestClips.Constant(0.25f, 1f, 44_100);
        // Panned fully right, so the channels differ and a swap or a mix of the two would show.
        s.panStereo = 1f;
        s.Play();
        host.RunFrames(30);
        AudioSystem.SetOutput(null); // closes the recording
        // Thirty frames are half a second of game time, so 22050 sample frames must have been
        // written.
        Assert.Equal(44_100 / 2, rec.Frames);

        ms.Position = 0;
        var clip = WavFile.Read(ms, "rec");
        Assert.Equal(2, clip.channels);
        Assert.Equal(44_100, clip.frequency);
        Assert.Equal(44_100 / 2, clip.samples);
        // Index of the left sample in the middle frame: 22050 / 2 * 2 = 22050. Its right neighbour
        // follows at mid + 1.
        var mid = clip.samples / 2 * 2;
        Assert.Equal(0f, clip.Samples[mid]);
        Assert.Equal(0.25f, clip.Samples[mid + 1], 3);
    }

    [Fact]
    public void OggLoadsThroughTheSameEntryPoint()
    {
        var clip = AudioClip.Load(Path.Combine(AppContext.BaseDirectory, "Audio", "Fixtures", "tone440.ogg"));
        Assert.Equal("tone440", clip.name);
        Assert.Equal(1, clip.channels);
        Assert.Equal(44_100, clip.frequency);
        Assert.Equal(0.25f, clip.length, 2);
        var crossings = 0;
        var d = clip.Samples;
        for (var i = 1; i < d.Length; i++)
            if (d[i - 1] < 0f != d[i] < 0f) crossings++;
        Assert.InRange(crossings, 215, 225); // 440 Hz for a quarter second
    }

    [Theory]
    [InlineData(new byte[] { 1, 2, 3, 4, 5 }, "not a WAV or Ogg Vorbis file")]
    [InlineData(new byte[] { (byte)'R', (byte)'I', (byte)'F', (byte)'F', 0, 0, 0, 0, (byte)'W', (byte)'A', (byte)'V', (byte)'E' }, "no data chunk")]
    [InlineData(new byte[] { (byte)'R', (byte)'I', (byte)'F', (byte)'F', 0, 0 }, "ends early")]
    public void BadFilesFailWithTheirName(byte[] bytes, string why)
    {
        // The cases are an unknown header, a complete RIFF/WAVE header with no chunks after it,
        // and a header cut off halfway. The message must carry the path passed in, not just the
        // clip's name.
        var e = Assert.Throws<InvalidDataException>(() => AudioClip.Load(new MemoryStream(bytes), "x", "sounds/broken.wav"));
        Assert.Contains("sounds/broken.wav", e.Message);
        Assert.Contains(why, e.Message);
    }
}
