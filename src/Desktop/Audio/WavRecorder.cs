/*
 * Streams float samples to disk as 16-bit PCM. The constructor creates the file, replacing any old
 * one, and writes a 44-byte header with a data size of zero; Write converts samples block by block
 * and counts the bytes; Dispose rewrites the header with the final count. The scratch buffer, the
 * count and the file position are shared without a lock, so calls must not overlap.
 */
using System.Buffers.Binary;

namespace Kartwheel.Desktop.Audio;

/// <summary>Writes interleaved float frames to a 16-bit PCM WAV file; the header's sizes are filled in when it closes.</summary>
public sealed class WavRecorder : IDisposable
{
    readonly FileStream file;
    readonly int channels;
    readonly byte[] scratch = new byte[8192];
    long dataBytes;
    bool closed;

    public WavRecorder(string path, int sampleRate, int channels)
    {
        this.channels = channels;
        var full = Path.GetFullPath(path);
        var dir = Path.GetDirectoryName(full);
        if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
        file = new FileStream(full, FileMode.Create, FileAccess.ReadWrite, FileShare.Read);
        SampleRate = sampleRate;
        // WriteHeader reads SampleRate and channels, so both are set before this call; it leaves
        // the position at byte 44, where the samples begin.
        WriteHeader(0);
    }

    public int SampleRate { get; }

    /// <summary>Frames written so far.</summary>
    public long Frames => dataBytes / (2 * channels);

    /// <summary>Appends samples (channels interleaved), clipped to -1..1.</summary>
    public void Write(ReadOnlySpan<float> samples)
    {
        while (!samples.IsEmpty)
        {
            var n = Math.Min(samples.Length, scratch.Length / 2);
            for (var i = 0; i < n; i++)
            {
                // Scaling by 32767 keeps 1 inside a short; -1 becomes -32767, and 0.5 gives
                // 16383.5, which rounds to the even 16384.
                var v = Math.Clamp(samples[i], -1f, 1f);
                BinaryPrimitives.WriteInt16LittleEndian(scratch.AsSpan(i * 2), (short)MathF.Round(v * 32767f));
            }
            file.Write(scratch, 0, n * 2);
            dataBytes += n * 2;
            samples = samples[n..];
        }
    }

    void WriteHeader(long data)
    {
        Span<byte> h = stackalloc byte[44];
        "RIFF"u8.CopyTo(h);
        // This size leaves out the first 8 header bytes, hence 36 plus the data: 1000 data bytes
        // give 1036. Larger totals stop at the 32-bit maximum instead of wrapping.
        BinaryPrimitives.WriteUInt32LittleEndian(h[4..], (uint)Math.Min(uint.MaxValue, 36 + data));
        "WAVE"u8.CopyTo(h[8..]);
        "fmt "u8.CopyTo(h[12..]);
        BinaryPrimitives.WriteUInt32LittleEndian(h[16..], 16);
        BinaryPrimitives.WriteUInt16LittleEndian(h[20..], 1);
        BinaryPrimitives.WriteUInt16LittleEndian(h[22..], (ushort)channels);
        BinaryPrimitives.WriteUInt32LittleEndian(h[24..], (uint)SampleRate);
        BinaryPrimitives.WriteUInt32LittleEndian(h[28..], (uint)(SampleRate * channels * 2));
        BinaryPrimitives.WriteUInt16LittleEndian(h[32..], (ushort)(channels * 2));
        BinaryPrimitives.WriteUInt16LittleEndian(h[34..], 16);
        "data"u8.CopyTo(h[36..]);
        BinaryPrimitives.WriteUInt32LittleEndian(h[40..], (uint)Math.Min(uint.MaxValue, data));
        file.Position = 0;
        file.Write(h);
        file.Position = file.Length;
    }

    public void Dispose()
    {
        if (closed) return;
        closed = true;
        WriteHeader(dataBytes);
        file.Flush(true);
        file.Dispose();
    }
}
