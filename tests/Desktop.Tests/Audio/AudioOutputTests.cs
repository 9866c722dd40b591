/*
 * Tests two parts of the sound recording path without a sound device: the ring that passes samples
 * from writer to reader, and the recorder that turns float samples into a 16-bit WAV file. The
 * first test works in memory, the second reads the finished file back byte by byte.
 */
using System.Buffers.Binary;
using Kartwheel.Desktop.Audio;
using Kartwheel.Desktop.Hosting;
using Kartwheel.Desktop.Tests.Support;
using Kartwheel.Platform.Audio;
using Kartwheel.Platform.Diagnostics;

namespace Kartwheel.Desktop.Tests.Audio;

public sealed class AudioOutputTests : WindowTest
{
    [Fact]
    public void The_recording_ring_hands_samples_over_in_order_and_drops_rather_than_blocks()
    {
        var ring = new SampleRing(8);
        ring.Write(new float[] { 1, 2, 3, 4, 5 });
        var into = new float[3];
        Assert.Equal(3, ring.Read(into));
        Assert.Equal(new float[] { 1, 2, 3 }, into);
        // Samples 4 and 5 are still unread, so the 8 slots have room for 6 of these 7: 6 to 11 go
        // in and the newest, 12, is dropped.
        ring.Write(new float[] { 6, 7, 8, 9, 10, 11, 12 }); // wraps; one sample too many
        Assert.Equal(1, ring.Dropped);
        var rest = new float[16];
        Assert.Equal(8, ring.Read(rest));
        Assert.Equal(new float[] { 4, 5, 6, 7, 8, 9, 10, 11 }, rest[..8]);
        Assert.Equal(0, ring.Available);
    }

    [Fact]
    public void A_wav_recording_has_its_sizes_filled_in_and_clips_loud_samples()
    {
        var path = Path.Combine(dataDir, "rec.wav");
        // The recorder must be disposed before the file is read, because the sizes in the header
        // are known only at the end. Four samples of 2 bytes make the 8 data bytes checked at
        // offset 40.
        using (var rec = new WavRecorder(path, 48_000, 2)) rec.Write(new[] { 0.5f, -2f, 0f, 1f });
        var wav = File.ReadAllBytes(path);
        Assert.Equal("RIFF"u8.ToArray(), wav[..4]);
        Assert.Equal(2, BinaryPrimitives.ReadUInt16LittleEndian(wav.AsSpan(22)));
        Assert.Equal(48_000u, BinaryPrimitives.ReadUInt32LittleEndian(wav.AsSpan(24)));
        Assert.Equal(8u, BinaryPrimitives.ReadUInt32LittleEndian(wav.AsSpan(40)));
        Assert.Equal((uint)wav.Length - 8, BinaryPrimitives.ReadUInt32LittleEndian(wav.AsSpan(4)));
        // Full scale is 32767: 0.5 gives 16383.5, rounded to 16384, and -2 is held at -1, giving
        // -32767 instead of wrapping round.
        Assert.Equal((short)16384, BinaryPrimitives.ReadInt16LittleEndian(wav.AsSpan(44)));
        Assert.Equal((short)-32767, BinaryPrimitives.ReadInt16LittleEndian(wav.AsSpan(46)));
    }
}
