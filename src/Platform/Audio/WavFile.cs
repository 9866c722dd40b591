/*
 * Converts between WAV bytes and interleaved float samples. Reading walks the chunks in order,
 * keeps the fields of the format chunk, and decodes as soon as the data chunk turns up, so the
 * format must come first and whatever follows the samples is left unread. Sample turns one stored
 * value into a float, and malformed input is reported through Bad. Writing puts a complete header
 * in front and then encodes the samples in pieces. WavAudioOutput shares WriteHeader, HeaderSize
 * and Encode, writing its header once with size zero and again on closing.
 */
using System.Buffers.Binary;

namespace Kartwheel.Platform.Audio;

/// <summary>
/// Reads and writes RIFF WAVE files: integer PCM of 8, 16, 24 or 32 bits and 32/64-bit float on
/// reading (plain or extensible headers); 16-bit PCM or 32-bit float on writing.
/// </summary>
public static class WavFile
{
    /// <summary>
    /// Format tags as stored in the file. The extensible one is only a wrapper and is replaced by
    /// the tag inside it before decoding.
    /// </summary>
    const ushort FormatPcm = 1, FormatFloat = 3, FormatExtensible = 0xFFFE;
    /// <summary>Bytes before the samples: 44 for PCM; floats add the extension size and a fact chunk, as readers expect.</summary>
    internal static int HeaderSize(WavSampleFormat format) => format == WavSampleFormat.Float32 ? 58 : 44;

    public static AudioClip Read(string path)
    {
        using var stream = File.OpenRead(path);
        return Read(stream, Path.GetFileNameWithoutExtension(path), path);
    }

    /// <summary>Reads a WAV stream into a clip; <paramref name="source"/> names it in error messages.</summary>
    public static AudioClip Read(Stream stream, string name, string? source = null) => Read(stream, name, source ?? name, false);

    /// <summary>
    /// With magicRead true the caller has already consumed the four RIFF bytes, and the stream must
    /// stand at the size field after them.
    /// </summary>
    internal static AudioClip Read(Stream stream, string name, string source, bool magicRead)
    {
        // Not disposed, because disposing the reader would close the caller's stream.
        var r = new BinaryReader(stream);
        try
        {
            if (!magicRead && !r.ReadBytes(4).AsSpan().SequenceEqual("RIFF"u8)) throw Bad(source, "no RIFF header");
            r.ReadUInt32(); // the RIFF size is often wrong in streamed files; the chunks decide
            if (!r.ReadBytes(4).AsSpan().SequenceEqual("WAVE"u8)) throw Bad(source, "not a WAVE file");

            ushort format = 0, channels = 0, bits = 0, blockAlign = 0;
            uint rate = 0;
            var haveFormat = false;
            // The loop has no end condition: it leaves by returning the decoded clip or by
            // throwing.
            while (true)
            {
                var id = r.ReadBytes(4);
                // ReadBytes returns a short array at the end of the stream instead of throwing, so
                // running out of chunks is detected here; the ReadUInt32 calls throw and land in
                // the catch below.
                if (id.Length < 4) throw Bad(source, "no data chunk");
                var size = r.ReadUInt32();
                if (id.AsSpan().SequenceEqual("fmt "u8))
                {
                    // The fields read below reach up to byte 16; anything beyond matters only to
                    // the extensible form.
                    if (size < 16) throw Bad(source, "format chunk too short");
                    var fmt = r.ReadBytes((int)size);
                    if (fmt.Length < size) throw Bad(source, "file ends inside the format chunk");
                    format = BinaryPrimitives.ReadUInt16LittleEndian(fmt);
                    channels = BinaryPrimitives.ReadUInt16LittleEndian(fmt.AsSpan(2));
                    rate = BinaryPrimitives.ReadUInt32LittleEndian(fmt.AsSpan(4));
                    blockAlign = BinaryPrimitives.ReadUInt16LittleEndian(fmt.AsSpan(12));
                    bits = BinaryPrimitives.ReadUInt16LittleEndian(fmt.AsSpan(14));
                    if (format == FormatExtensible)
                    {
                        if (size < 40) throw Bad(source, "extensible format chunk too short");
                        // The sub-format identifier starts at byte 24, and its first two bytes
                        // carry the real format tag.
                        format = BinaryPrimitives.ReadUInt16LittleEndian(fmt.AsSpan(24));
                    }
                    // Chunks are padded to even length and the pad byte is not in the size;
                    // without this step the next chunk id would be read one byte off.
                    if ((size & 1) != 0) r.ReadByte();
                    haveFormat = true;
                }
                else if (id.AsSpan().SequenceEqual("data"u8))
                {
                    if (!haveFormat) throw Bad(source, "data chunk before the format chunk");
                    return Decode(r, size, format, channels, rate, bits, blockAlign, name, source);
                }
                else
                {
                    // Includes the pad byte: a chunk of 5 bytes moves on by 6.
                    Skip(r, size + (size & 1), source);
                }
            }
        }
        catch (EndOfStreamException)
        {
            throw Bad(source, "the file ends early");
        }
    }

    static void Skip(BinaryReader r, long count, string source)
    {
        var s = r.BaseStream;
        if (s.CanSeek)
        {
            // Seeking beyond the end can succeed silently, so the length is checked first.
            if (s.Position + count > s.Length) throw Bad(source, "a chunk runs past the end of the file");
            s.Seek(count, SeekOrigin.Current);
            return;
        }
        Span<byte> buf = stackalloc byte[512];
        while (count > 0)
        {
            // Read may deliver less than asked for, so the count falls by what really arrived.
            var n = s.Read(buf[..(int)Math.Min(buf.Length, count)]);
            if (n == 0) throw Bad(source, "a chunk runs past the end of the file");
            count -= n;
        }
    }

    static AudioClip Decode(BinaryReader r, uint size, ushort format, ushort channels, uint rate, ushort bits, ushort blockAlign,
        string name, string source)
    {
        if (channels == 0) throw Bad(source, "0 channels");
        if (rate is < 1000 or > 384_000) throw Bad(source, $"unsupported sample rate {rate}");
        var bytesPer = format switch
        {
            FormatPcm when bits is 8 or 16 or 24 or 32 => bits / 8,
            FormatFloat when bits is 32 or 64 => bits / 8,
            FormatPcm => throw Bad(source, $"unsupported PCM width of {bits} bits"),
            FormatFloat => throw Bad(source, $"unsupported float width of {bits} bits"),
            _ => throw Bad(source, $"unsupported sample format {format} (only PCM and float are read)"),
        };
        // The step between frames follows blockAlign when that is larger than the packed samples,
        // which skips padding. Stereo 24-bit packs into 6 bytes: a blockAlign of 8 steps by 8,
        // while 0 falls back to 6.
        var frameBytes = Math.Max((int)blockAlign, bytesPer * channels);
        byte[] raw;
        // A size of zero or all ones is taken as unknown, and everything up to the end of the
        // stream counts as samples.
        if (size == 0 || size == uint.MaxValue) raw = ReadToEnd(r.BaseStream);
        else
        {
            raw = r.ReadBytes((int)Math.Min(size, int.MaxValue));
            // A file cut short keeps what it has, whole frames only.
        }
        // Integer division drops a partial last frame: 1003 bytes at 4 bytes a frame give 250
        // frames.
        var frames = raw.Length / frameBytes;
        var outChannels = channels == 1 ? 1 : 2;
        var data = new float[frames * outChannels];
        for (var f = 0; f < frames; f++)
        {
            var at = f * frameBytes;
            if (channels <= 2)
            {
                for (var c = 0; c < channels; c++)
                    data[f * outChannels + c] = Sample(raw, at + c * bytesPer, format, bits);
            }
            else
            {
                // Wider layouts fold down to stereo: even channels left, odd channels right.
                float l = 0f, rr = 0f;
                for (var c = 0; c < channels; c++)
                {
                    var v = Sample(raw, at + c * bytesPer, format, bits);
                    if ((c & 1) == 0) l += v; else rr += v;
                }
                // Each side is averaged so that the fold cannot exceed the loudest input channel.
                // Three channels divide left by 2 and right by 1.
                data[f * 2] = l / ((channels + 1) / 2);
                data[f * 2 + 1] = rr / (channels / 2);
            }
        }
        return AudioClip.Create(name, data, outChannels, (int)rate);
    }

    static byte[] ReadToEnd(Stream s)
    {
        using var ms = new MemoryStream();
        s.CopyTo(ms);
        return ms.ToArray();
    }

    static float Sample(byte[] raw, int at, ushort format, ushort bits)
    {
        var span = raw.AsSpan(at);
        if (format == FormatFloat)
            return bits == 32 ? BinaryPrimitives.ReadSingleLittleEndian(span) : (float)BinaryPrimitives.ReadDoubleLittleEndian(span);
        // Integers are scaled by their negative limit, so the lowest code becomes exactly -1.
        // Eight-bit samples are unsigned around 128: 0 gives -1 and 255 gives about 0.992. For 24
        // bits, the shift up and back down copies the sign bit into the top byte: 0x800000 becomes
        // -8388608, hence -1.
        return bits switch
        {
            8 => (span[0] - 128) / 128f,
            16 => BinaryPrimitives.ReadInt16LittleEndian(span) / 32768f,
            24 => ((span[0] | (span[1] << 8) | (span[2] << 16)) << 8 >> 8) / 8388608f,
            _ => BinaryPrimitives.ReadInt32LittleEndian(span) / 2147483648f,
        };
    }

    /// <summary>
    /// Returns the exception rather than throwing it, so callers can write throw in statements and
    /// switch arms alike.
    /// </summary>
    static InvalidDataException Bad(string source, string why) => new($"{source}: bad WAV file: {why}");

    // ---- writing ----

    public static void Write(string path, AudioClip clip, WavSampleFormat format = WavSampleFormat.Pcm16)
    {
        using var stream = File.Create(path);
        Write(stream, clip, format);
    }

    public static void Write(Stream stream, AudioClip clip, WavSampleFormat format = WavSampleFormat.Pcm16)
    {
        ArgumentNullException.ThrowIfNull(clip);
        Write(stream, clip.Samples, clip.channels, clip.frequency, format);
    }

    /// <summary>
    /// The length is known beforehand, so the header is final at once and the stream need not be
    /// seekable.
    /// </summary>
    public static void Write(Stream stream, ReadOnlySpan<float> interleaved, int channels, int sampleRate, WavSampleFormat format)
    {
        var bytes = BytesPerSample(format);
        var dataBytes = (long)interleaved.Length * bytes;
        Span<byte> header = stackalloc byte[HeaderSize(format)];
        WriteHeader(header, channels, sampleRate, format, dataBytes);
        stream.Write(header);
        var buf = new byte[Math.Min(interleaved.Length, 4096) * bytes];
        // Steps count samples, not frames. A step may split a frame, which does no harm because
        // Encode treats each sample on its own.
        for (var i = 0; i < interleaved.Length; i += 4096)
        {
            var n = Math.Min(4096, interleaved.Length - i);
            Encode(interleaved.Slice(i, n), buf, format);
            stream.Write(buf, 0, n * bytes);
        }
    }

    internal static int BytesPerSample(WavSampleFormat format) => format == WavSampleFormat.Float32 ? 4 : 2;

    /// <summary>
    /// Needs a span of at least HeaderSize(format) bytes, and fills that many.
    /// </summary>
    internal static void WriteHeader(Span<byte> h, int channels, int sampleRate, WavSampleFormat format, long dataBytes)
    {
        var bytes = BytesPerSample(format);
        var isFloat = format == WavSampleFormat.Float32;
        var size = HeaderSize(format);
        // Capped so that the RIFF size below still fits 32 bits: with a 44-byte header, data stops
        // at 4294967251 and the RIFF size at 4294967287.
        var data = (uint)Math.Min(dataBytes, uint.MaxValue - size);
        "RIFF"u8.CopyTo(h);
        // Counts everything after this field, so 1000 bytes of PCM give 1036.
        BinaryPrimitives.WriteUInt32LittleEndian(h[4..], (uint)(size - 8) + data);
        "WAVE"u8.CopyTo(h[8..]);
        "fmt "u8.CopyTo(h[12..]);
        BinaryPrimitives.WriteUInt32LittleEndian(h[16..], isFloat ? 18u : 16u);
        BinaryPrimitives.WriteUInt16LittleEndian(h[20..], isFloat ? FormatFloat : FormatPcm);
        BinaryPrimitives.WriteUInt16LittleEndian(h[22..], (ushort)channels);
        BinaryPrimitives.WriteUInt32LittleEndian(h[24..], (uint)sampleRate);
        BinaryPrimitives.WriteUInt32LittleEndian(h[28..], (uint)(sampleRate * channels * bytes));
        BinaryPrimitives.WriteUInt16LittleEndian(h[32..], (ushort)(channels * bytes));
        BinaryPrimitives.WriteUInt16LittleEndian(h[34..], (ushort)(bytes * 8));
        var at = 36;
        if (isFloat)
        {
            BinaryPrimitives.WriteUInt16LittleEndian(h[36..], 0); // no extension bytes
            "fact"u8.CopyTo(h[38..]);
            BinaryPrimitives.WriteUInt32LittleEndian(h[42..], 4);
            // Length in frames, not samples: 800 bytes of stereo float are 100 frames.
            BinaryPrimitives.WriteUInt32LittleEndian(h[46..], (uint)(data / (uint)(channels * bytes)));
            at = 50;
        }
        "data"u8.CopyTo(h[at..]);
        // With its 8 bytes of id and size, this chunk header ends at 44 or 58, matching
        // HeaderSize; a change to the layout must change both.
        BinaryPrimitives.WriteUInt32LittleEndian(h[(at + 4)..], data);
    }

    /// <summary>Encodes samples into bytes; 16-bit output is clamped to full scale, floats are kept as they are.</summary>
    internal static void Encode(ReadOnlySpan<float> samples, Span<byte> dest, WavSampleFormat format)
    {
        if (format == WavSampleFormat.Float32)
        {
            for (var i = 0; i < samples.Length; i++) BinaryPrimitives.WriteSingleLittleEndian(dest[(i * 4)..], samples[i]);
            return;
        }
        for (var i = 0; i < samples.Length; i++)
        {
            var v = samples[i];
            // The same factor as in Sample, so 16-bit audio survives reading and writing
            // unchanged. An input of 1.0 scales to 32768, one above the range, and is limited to
            // 32767 before the cast could overflow.
            var x = MathF.Round(v * 32768f);
            var s = x >= short.MaxValue ? short.MaxValue : x <= short.MinValue ? short.MinValue : (short)x;
            BinaryPrimitives.WriteInt16LittleEndian(dest[(i * 2)..], s);
        }
    }
}
