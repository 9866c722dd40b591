using System.Buffers.Binary;
using System.Numerics;
using System.Text;
using Kartwheel.Platform.Diagnostics;

namespace Kartwheel.Game.Modes;

/// <summary>
/// The ghost file: a best lap in a compact binary form.
/// <code>
/// "KWGH"  version:u16  idLength:u16  id:utf8  lapMs:i32  stepUs:i32  splitCount:u8  splitCount x ms:i32  count:i32
/// count x (x y z: f32, rotation: 4 x i16 over 32767, turbo: u8)
/// crc32 of everything before it: u32
/// </code>
/// Little-endian throughout. Written to a temporary file, flushed and renamed over the old one,
/// so a crash leaves either the old ghost or the new one. A file that fails any check on load is
/// ignored with a log line and left where it is.
/// </summary>
public static class GhostFile
{
    public const ushort Version = 1;
    public const int SampleBytes = 21;
    /// <summary>Larger than any lap a player drives (an hour); a bigger file is not read.</summary>
    public const int MaxSamples = 180_000;
    public const int MaxSplits = 32;
    static ReadOnlySpan<byte> Magic => "KWGH"u8;

    /// <summary>The file's bytes for a lap.</summary>
    public static byte[] Encode(GhostLap lap)
    {
        ArgumentNullException.ThrowIfNull(lap);
        var id = Encoding.UTF8.GetBytes(lap.trackId);
        if (id.Length > ushort.MaxValue) throw new ArgumentException("the track id is too long", nameof(lap));
        if (lap.splits.Length > MaxSplits) throw new ArgumentException($"a lap has at most {MaxSplits} splits", nameof(lap));
        var header = 4 + 2 + 2 + id.Length + 4 + 4 + 1 + lap.splits.Length * 4 + 4;
        var bytes = new byte[header + lap.Count * SampleBytes + 4];
        var s = bytes.AsSpan();
        Magic.CopyTo(s);
        BinaryPrimitives.WriteUInt16LittleEndian(s[4..], Version);
        BinaryPrimitives.WriteUInt16LittleEndian(s[6..], (ushort)id.Length);
        id.CopyTo(s[8..]);
        var p = 8 + id.Length;
        BinaryPrimitives.WriteInt32LittleEndian(s[p..], (int)MathF.Round(lap.lapSeconds * 1000f));
        BinaryPrimitives.WriteInt32LittleEndian(s[(p + 4)..], (int)MathF.Round(GhostLap.Step * 1_000_000f));
        s[p + 8] = (byte)lap.splits.Length;
        p += 9;
        foreach (var split in lap.splits)
        {
            BinaryPrimitives.WriteInt32LittleEndian(s[p..], (int)MathF.Round(split * 1000f));
            p += 4;
        }
        BinaryPrimitives.WriteInt32LittleEndian(s[p..], lap.Count);
        p = header;
        for (var i = 0; i < lap.Count; i++)
        {
            ref readonly var g = ref lap[i];
            BinaryPrimitives.WriteSingleLittleEndian(s[p..], g.position.X);
            BinaryPrimitives.WriteSingleLittleEndian(s[(p + 4)..], g.position.Y);
            BinaryPrimitives.WriteSingleLittleEndian(s[(p + 8)..], g.position.Z);
            var q = Quaternion.Normalize(g.rotation);
            // One sign for the same turn, so the quantised values stay comparable.
            if (q.W < 0f) q = Quaternion.Negate(q);
            BinaryPrimitives.WriteInt16LittleEndian(s[(p + 12)..], Quantise(q.X));
            BinaryPrimitives.WriteInt16LittleEndian(s[(p + 14)..], Quantise(q.Y));
            BinaryPrimitives.WriteInt16LittleEndian(s[(p + 16)..], Quantise(q.Z));
            BinaryPrimitives.WriteInt16LittleEndian(s[(p + 18)..], Quantise(q.W));
            s[p + 20] = g.turbo;
            p += SampleBytes;
        }
        BinaryPrimitives.WriteUInt32LittleEndian(s[p..], Crc32.Compute(s[..p]));
        return bytes;
    }

    /// <summary>The lap in <paramref name="bytes"/>, or null with the reason when they are not a good ghost of the track.</summary>
    public static GhostLap? Decode(ReadOnlySpan<byte> bytes, string trackId, out string? problem)
    {
        problem = null;
        if (bytes.Length < 8 + 12 + 4 || !bytes[..4].SequenceEqual(Magic)) return Fail(out problem, "it is not a ghost file");
        var version = BinaryPrimitives.ReadUInt16LittleEndian(bytes[4..]);
        if (version != Version) return Fail(out problem, $"it has version {version}, this game reads {Version}");
        int idLength = BinaryPrimitives.ReadUInt16LittleEndian(bytes[6..]);
        if (bytes.Length < 8 + idLength + 9 + 4 + 4) return Fail(out problem, "it is cut short");
        int splitCount = bytes[8 + idLength + 8];
        var header = 8 + idLength + 9 + splitCount * 4 + 4;
        if (bytes.Length < header + 4) return Fail(out problem, "it is cut short");
        var stored = BinaryPrimitives.ReadUInt32LittleEndian(bytes[^4..]);
        if (Crc32.Compute(bytes[..^4]) != stored) return Fail(out problem, "its checksum does not match (the file is damaged)");
        string id;
        try { id = new UTF8Encoding(false, true).GetString(bytes.Slice(8, idLength)); }
        catch (DecoderFallbackException) { return Fail(out problem, "its track id is not text"); }
        if (!string.Equals(id, trackId, StringComparison.Ordinal)) return Fail(out problem, $"it belongs to the track \"{id}\"");
        var p = 8 + idLength;
        var lapMs = BinaryPrimitives.ReadInt32LittleEndian(bytes[p..]);
        var stepUs = BinaryPrimitives.ReadInt32LittleEndian(bytes[(p + 4)..]);
        var splits = new float[splitCount];
        for (var k = 0; k < splitCount; k++) splits[k] = BinaryPrimitives.ReadInt32LittleEndian(bytes[(p + 9 + k * 4)..]) / 1000f;
        var count = BinaryPrimitives.ReadInt32LittleEndian(bytes[(p + 9 + splitCount * 4)..]);
        if (stepUs != (int)MathF.Round(GhostLap.Step * 1_000_000f)) return Fail(out problem, $"it was sampled every {stepUs} µs");
        if (count < 1 || count > MaxSamples) return Fail(out problem, $"it holds {count} samples");
        if ((long)header + (long)count * SampleBytes + 4 != bytes.Length) return Fail(out problem, "its length does not match its samples");
        if (lapMs <= 0) return Fail(out problem, $"its lap time is {lapMs} ms");
        var samples = new GhostSample[count];
        p = header;
        for (var i = 0; i < count; i++)
        {
            var position = new Vector3(
                BinaryPrimitives.ReadSingleLittleEndian(bytes[p..]),
                BinaryPrimitives.ReadSingleLittleEndian(bytes[(p + 4)..]),
                BinaryPrimitives.ReadSingleLittleEndian(bytes[(p + 8)..]));
            if (!float.IsFinite(position.X) || !float.IsFinite(position.Y) || !float.IsFinite(position.Z))
                return Fail(out problem, $"sample {i} is not a position");
            var q = new Quaternion(
                Dequantise(BinaryPrimitives.ReadInt16LittleEndian(bytes[(p + 12)..])),
                Dequantise(BinaryPrimitives.ReadInt16LittleEndian(bytes[(p + 14)..])),
                Dequantise(BinaryPrimitives.ReadInt16LittleEndian(bytes[(p + 16)..])),
                Dequantise(BinaryPrimitives.ReadInt16LittleEndian(bytes[(p + 18)..])));
            var length = q.Length();
            q = length > 1e-3f ? Quaternion.Multiply(q, 1f / length) : Quaternion.Identity;
            samples[i] = new GhostSample(position, q, bytes[p + 20]);
            p += SampleBytes;
        }
        return new GhostLap(trackId, lapMs / 1000f, samples) { splits = splits };
    }

    /// <summary>Writes the lap atomically: a temporary file beside the target, flushed to disk, renamed over it.</summary>
    public static void Write(string path, GhostLap lap)
    {
        var bytes = Encode(lap);
        var dir = Path.GetDirectoryName(Path.GetFullPath(path));
        if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
        var temp = path + ".tmp";
        try
        {
            using (var stream = new FileStream(temp, FileMode.Create, FileAccess.Write, FileShare.None))
            {
                stream.Write(bytes);
                stream.Flush(true);
            }
            File.Move(temp, path, true);
        }
        catch
        {
            try { File.Delete(temp); } catch (IOException) { } catch (UnauthorizedAccessException) { }
            throw;
        }
    }

    /// <summary>The ghost stored at <paramref name="path"/>, or null: no file, or one that fails its checks (logged).</summary>
    public static GhostLap? Read(string path, string trackId)
    {
        byte[] bytes;
        try
        {
            var info = new FileInfo(path);
            if (!info.Exists) return null;
            if (info.Length > 64 + (long)MaxSamples * SampleBytes + ushort.MaxValue)
            {
                Log.Warning($"Ghost file {path} ignored: it is too large");
                return null;
            }
            bytes = File.ReadAllBytes(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Warning($"Ghost file {path} ignored: it cannot be read ({e.Message})");
            return null;
        }
        var lap = Decode(bytes, trackId, out var problem);
        if (lap == null) Log.Warning($"Ghost file {path} ignored: {problem}");
        return lap;
    }

    static GhostLap? Fail(out string? problem, string reason)
    {
        problem = reason;
        return null;
    }

    static short Quantise(float v) => (short)Math.Clamp((int)MathF.Round(v * 32767f), -32767, 32767);

    static float Dequantise(short v) => v / 32767f;
}
