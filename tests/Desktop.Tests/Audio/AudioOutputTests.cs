using System.Buffers.Binary;
using Kartwheel.Desktop.Audio;

namespace Kartwheel.Desktop.Tests.Audio;

public sealed class AudioOutputTests : IDisposable
{
    readonly string dir = Path.Combine(Path.GetTempPath(), "kartwheel-audio-" + Guid.NewGuid().ToString("N"));

    public AudioOutputTests() => Directory.CreateDirectory(dir);

    public void Dispose() => Directory.Delete(dir, true);

    sealed class Ramp : IStereoSource
    {
        public int SampleRate => 48000;
        public long frames;

        public void Render(Span<float> interleavedStereo)
        {
            for (var i = 0; i < interleavedStereo.Length; i += 2)
            {
                interleavedStereo[i] = 0.5f;
                interleavedStereo[i + 1] = -2f; // clipped on the way out
                frames++;
            }
        }
    }

    [Fact]
    public void Without_a_sound_card_the_mixer_still_runs_at_real_time_and_the_recording_holds_it()
    {
        var path = Path.Combine(dir, "out.wav");
        var source = new Ramp();
        using (var output = SoundCardOutput.Open(source, openDevice: false, path))
        {
            Assert.False(output.HasDevice);
            for (var i = 0; i < 60; i++) output.Pump(1f / 60f);
            // A second of real time is about a second of sound, mixed in small chunks.
            Assert.InRange(source.frames, 48000 - 256, 48000);
        }
        var wav = File.ReadAllBytes(path);
        Assert.Equal("RIFF"u8.ToArray(), wav[..4]);
        Assert.Equal("WAVE"u8.ToArray(), wav[8..12]);
        Assert.Equal(2, BinaryPrimitives.ReadUInt16LittleEndian(wav.AsSpan(22)));
        Assert.Equal(48000u, BinaryPrimitives.ReadUInt32LittleEndian(wav.AsSpan(24)));
        var dataBytes = BinaryPrimitives.ReadUInt32LittleEndian(wav.AsSpan(40));
        Assert.Equal(wav.Length - 44, (int)dataBytes);
        Assert.Equal(source.frames * 4, dataBytes);
        Assert.Equal((short)16384, BinaryPrimitives.ReadInt16LittleEndian(wav.AsSpan(44)));
        Assert.Equal((short)-32767, BinaryPrimitives.ReadInt16LittleEndian(wav.AsSpan(46)));
    }

    [Fact]
    public void A_long_stall_does_not_turn_into_a_burst_of_sound()
    {
        var source = new Ramp();
        using var output = SoundCardOutput.Open(source, openDevice: false, null);
        output.Pump(10f);
        Assert.InRange(source.frames, 1, 48000 / 4);
    }
}
