namespace Kartwheel.Platform.Audio;

/// <summary>
/// Records what the mixer plays to a stereo WAV file, in step with real time, for tests and
/// for recording a session. The header's sizes are written when the output closes.
/// </summary>
public sealed class WavAudioOutput : PumpedOutput, IDisposable
{
    readonly Stream stream;
    readonly WavSampleFormat format;
    readonly byte[] bytes;
    readonly bool ownsStream;
    long dataBytes;
    bool closed;

    public WavAudioOutput(string path, int sampleRate = 48_000, WavSampleFormat format = WavSampleFormat.Pcm16)
        : this(File.Create(path), sampleRate, format, true) { Path = path; }

    /// <summary>Writes to a seekable stream; <paramref name="ownsStream"/> closes it with the output.</summary>
    public WavAudioOutput(Stream stream, int sampleRate = 48_000, WavSampleFormat format = WavSampleFormat.Pcm16, bool ownsStream = false)
        : base(sampleRate)
    {
        ArgumentNullException.ThrowIfNull(stream);
        if (!stream.CanSeek || !stream.CanWrite) throw new ArgumentException("a WAV recording needs a writable, seekable stream", nameof(stream));
        this.stream = stream;
        this.format = format;
        this.ownsStream = ownsStream;
        bytes = new byte[BlockFrames * 2 * WavFile.BytesPerSample(format)];
        Span<byte> header = stackalloc byte[WavFile.HeaderSize(format)];
        WavFile.WriteHeader(header, 2, sampleRate, format, 0);
        stream.Write(header);
    }

    public string? Path { get; }

    protected override void Consume(ReadOnlySpan<float> interleavedStereo)
    {
        if (closed) return;
        var n = interleavedStereo.Length * WavFile.BytesPerSample(format);
        WavFile.Encode(interleavedStereo, bytes, format);
        stream.Write(bytes, 0, n);
        dataBytes += n;
    }

    public override void Close()
    {
        base.Close();
        if (closed) return;
        closed = true;
        Span<byte> header = stackalloc byte[WavFile.HeaderSize(format)];
        WavFile.WriteHeader(header, 2, SampleRate, format, dataBytes);
        var end = stream.Position;
        stream.Seek(0, SeekOrigin.Begin);
        stream.Write(header);
        stream.Seek(end, SeekOrigin.Begin);
        stream.Flush();
        if (ownsStream) stream.Dispose();
    }

    public void Dispose() => Close();
}
