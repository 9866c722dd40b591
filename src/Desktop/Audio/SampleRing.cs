namespace Kartwheel.Desktop.Audio;

/// <summary>
/// A single-producer, single-consumer ring of samples: the sound card's thread writes what it
/// played, the main thread drains it into a recording. Never blocks; a full ring drops.
/// </summary>
public sealed class SampleRing
{
    readonly float[] buffer;
    long written, read;

    public SampleRing(int capacity)
    {
        if (capacity <= 0) throw new ArgumentOutOfRangeException(nameof(capacity));
        buffer = new float[capacity];
    }

    /// <summary>Samples dropped because the reader fell behind.</summary>
    public long Dropped { get; private set; }

    public int Available => (int)(Volatile.Read(ref written) - Volatile.Read(ref read));

    /// <summary>Producer side: appends what fits.</summary>
    public void Write(ReadOnlySpan<float> samples)
    {
        var w = written;
        var free = buffer.Length - (int)(w - Volatile.Read(ref read));
        var n = Math.Min(free, samples.Length);
        Dropped += samples.Length - n;
        for (var i = 0; i < n; i++) buffer[(w + i) % buffer.Length] = samples[i];
        Volatile.Write(ref written, w + n);
    }

    /// <summary>Consumer side: takes up to the span's length; returns how many were copied.</summary>
    public int Read(Span<float> into)
    {
        var r = read;
        var n = Math.Min(into.Length, (int)(Volatile.Read(ref written) - r));
        for (var i = 0; i < n; i++) into[i] = buffer[(r + i) % buffer.Length];
        Volatile.Write(ref read, r + n);
        return n;
    }
}
