namespace Kartwheel.Platform.Audio;

/// <summary>
/// A piece of sound in memory: interleaved PCM of one or two channels at its own rate, held as
/// float or, for long clips where memory counts (songs), as 16-bit samples. Clips are shared
/// resources; the mixer thread reads their samples, so a clip's data is written once, before it
/// is played. A clip made by a recipe (<see cref="CreateLazy"/>) runs it the first time its
/// samples or its length are asked for, so a headless race pays only for the clips it uses.
/// </summary>
public sealed class AudioClip
{
    const float Pcm16Scale = 32767f;

    // float[] or, for a 16-bit clip, short[]; null while a recipe's clip is not made.
    object? made;
    Func<float[]>? recipe;
    readonly bool pcm16;
    readonly object makeLock = new();

    AudioClip(string name, float[] data, int channels, int frequency)
    {
        this.name = name;
        made = data;
        this.channels = channels;
        this.frequency = frequency;
    }

    readonly int knownFrames = -1;

    AudioClip(string name, Func<float[]> recipe, int channels, int frequency, int knownFrames, bool pcm16)
    {
        this.name = name;
        this.recipe = recipe;
        this.channels = channels;
        this.frequency = frequency;
        this.knownFrames = knownFrames;
        this.pcm16 = pcm16;
    }

    /// <summary>The samples as they are held (float[] or short[]), made now if need be.</summary>
    object Data => Volatile.Read(ref made) ?? Make();

    /// <summary>
    /// The samples as they are held, or null when they are not made: the mixer's view, which
    /// never runs a recipe (a song's synthesis must not happen on the sound thread).
    /// </summary>
    internal object? Loaded => Volatile.Read(ref made);

    /// <summary>The length in frames when it is known without making anything, else −1 (the mixer's view).</summary>
    internal int KnownFrames
    {
        get
        {
            var m = Volatile.Read(ref made);
            return m != null ? HeldLength(m) / channels : knownFrames;
        }
    }

    /// <summary>Makes a recipe's samples now if they are not made yet.</summary>
    public void MakeNow() => _ = Data;

    /// <summary>Whether the samples are in memory (a recipe's clip has been made).</summary>
    public bool IsMade => Volatile.Read(ref made) != null;

    /// <summary>Whether the samples are held as 16-bit PCM (half the memory of float).</summary>
    public bool Is16Bit => pcm16;

    /// <summary>Bytes the samples take while they are in memory.</summary>
    public long Bytes => Volatile.Read(ref made) switch
    {
        float[] f => (long)f.Length * sizeof(float),
        short[] s => (long)s.Length * sizeof(short),
        _ => 0,
    };

    static int HeldLength(object m) => m is float[] f ? f.Length : ((short[])m).Length;

    object Make()
    {
        lock (makeLock)
        {
            if (made != null) return made;
            var samples = recipe!();
            if (samples.Length % channels != 0)
                throw new InvalidDataException($"{name}: {samples.Length} samples do not divide into frames of {channels} channels");
            // A run that never made the clip went by the given length: both must agree.
            if (knownFrames >= 0 && samples.Length / channels != knownFrames)
                throw new InvalidDataException($"{name}: the recipe made {samples.Length / channels} frames, not the {knownFrames} it is known to make");
            object held = pcm16 ? ToPcm16(samples) : samples;
            recipe = null;
            Volatile.Write(ref made, held);
            return held;
        }
    }

    static short[] ToPcm16(float[] samples)
    {
        var pcm = new short[samples.Length];
        for (var i = 0; i < samples.Length; i++)
            pcm[i] = (short)Math.Clamp(MathF.Round(samples[i] * Pcm16Scale), -32768f, 32767f);
        return pcm;
    }

    /// <summary>A 16-bit sample as the mixer hears it.</summary>
    internal static float FromPcm16(short s) => s * (1f / Pcm16Scale);

    public string name;

    /// <summary>1 (mono) or 2 (stereo).</summary>
    public int channels { get; }

    /// <summary>Sample frames per second.</summary>
    public int frequency { get; }

    /// <summary>Length in sample frames (one frame holds a sample of every channel).</summary>
    public int samples
    {
        get
        {
            var m = Volatile.Read(ref made);
            if (m == null && knownFrames >= 0) return knownFrames;
            return HeldLength(m ?? Make()) / channels;
        }
    }

    /// <summary>Length in seconds.</summary>
    public float length => samples / (float)frequency;

    /// <summary>A silent clip of the given size, to be filled with <see cref="SetData"/>.</summary>
    public static AudioClip Create(string name, int lengthSamples, int channels, int frequency)
    {
        Check(channels, frequency);
        if (lengthSamples < 0) throw new ArgumentOutOfRangeException(nameof(lengthSamples), "a clip cannot have a negative length");
        return new AudioClip(name, new float[checked(lengthSamples * channels)], channels, frequency);
    }

    /// <summary>A clip over interleaved samples; the array is taken over, not copied.</summary>
    public static AudioClip Create(string name, float[] interleaved, int channels, int frequency)
    {
        ArgumentNullException.ThrowIfNull(interleaved);
        Check(channels, frequency);
        if (interleaved.Length % channels != 0)
            throw new ArgumentException($"{interleaved.Length} samples do not divide into frames of {channels} channels", nameof(interleaved));
        return new AudioClip(name, interleaved, channels, frequency);
    }

    /// <summary>
    /// A clip whose interleaved samples <paramref name="recipe"/> makes on first use (once, on
    /// whichever thread asks first). With <paramref name="knownFrames"/> (the length the recipe
    /// is known to make, in sample frames) the length is answered without making the samples.
    /// With <paramref name="store16Bit"/> the samples are kept as 16-bit PCM, half the memory,
    /// for long clips whose quantisation noise (about −96 dBFS) no one hears.
    /// </summary>
    public static AudioClip CreateLazy(string name, Func<float[]> recipe, int channels, int frequency, int? knownFrames = null, bool store16Bit = false)
    {
        ArgumentNullException.ThrowIfNull(recipe);
        Check(channels, frequency);
        if (knownFrames is < 0) throw new ArgumentOutOfRangeException(nameof(knownFrames), knownFrames, "a clip cannot have a negative length");
        return new AudioClip(name, recipe, channels, frequency, knownFrames ?? -1, store16Bit);
    }

    static void Check(int channels, int frequency)
    {
        if (channels is < 1 or > 2) throw new ArgumentOutOfRangeException(nameof(channels), channels, "clips have 1 or 2 channels");
        if (frequency is < 1000 or > 384_000) throw new ArgumentOutOfRangeException(nameof(frequency), frequency, "the sample rate must lie in 1000..384000");
    }

    /// <summary>Copies interleaved samples out, starting at a frame; false when the range does not fit.</summary>
    public bool GetData(Span<float> destination, int offsetSamples)
    {
        var held = Data;
        var start = (long)offsetSamples * channels;
        if (offsetSamples < 0 || start + destination.Length > HeldLength(held)) return false;
        if (held is float[] f) f.AsSpan((int)start, destination.Length).CopyTo(destination);
        else
        {
            var pcm = ((short[])held).AsSpan((int)start, destination.Length);
            for (var i = 0; i < pcm.Length; i++) destination[i] = FromPcm16(pcm[i]);
        }
        return true;
    }

    /// <summary>Copies interleaved samples in, starting at a frame; false when the range does not fit.</summary>
    public bool SetData(ReadOnlySpan<float> source, int offsetSamples)
    {
        var held = Data;
        var start = (long)offsetSamples * channels;
        if (offsetSamples < 0 || start + source.Length > HeldLength(held)) return false;
        if (held is float[] f) source.CopyTo(f.AsSpan((int)start));
        else
        {
            var pcm = ((short[])held).AsSpan((int)start, source.Length);
            for (var i = 0; i < pcm.Length; i++) pcm[i] = (short)Math.Clamp(MathF.Round(source[i] * Pcm16Scale), -32768f, 32767f);
        }
        return true;
    }

    /// <summary>The interleaved samples, for reading (of a 16-bit clip, a float copy).</summary>
    public ReadOnlySpan<float> Samples
    {
        get
        {
            var held = Data;
            if (held is float[] f) return f;
            var pcm = (short[])held;
            var copy = new float[pcm.Length];
            for (var i = 0; i < pcm.Length; i++) copy[i] = FromPcm16(pcm[i]);
            return copy;
        }
    }

    /// <summary>Loads a WAV or Ogg Vorbis file (told apart by its first bytes); the clip is named after the file.</summary>
    public static AudioClip Load(string path)
    {
        ArgumentException.ThrowIfNullOrEmpty(path);
        using var stream = File.OpenRead(path);
        return Load(stream, Path.GetFileNameWithoutExtension(path), path);
    }

    /// <summary>Loads a WAV or Ogg Vorbis stream; <paramref name="source"/> names it in error messages.</summary>
    public static AudioClip Load(Stream stream, string name, string? source = null)
    {
        ArgumentNullException.ThrowIfNull(stream);
        source ??= name;
        Span<byte> magic = stackalloc byte[4];
        var head = ReadHead(stream, magic);
        if (head == 4 && magic.SequenceEqual("RIFF"u8)) return WavFile.Read(stream, name, source, magicRead: true);
        if (head == 4 && magic.SequenceEqual("OggS"u8)) return OggFile.Read(Rewind(stream, magic), name, source);
        throw new InvalidDataException($"{source}: not a WAV or Ogg Vorbis file");
    }

    static int ReadHead(Stream stream, Span<byte> magic)
    {
        var got = 0;
        while (got < magic.Length)
        {
            var n = stream.Read(magic[got..]);
            if (n == 0) break;
            got += n;
        }
        return got;
    }

    static Stream Rewind(Stream stream, ReadOnlySpan<byte> magic)
    {
        if (stream.CanSeek)
        {
            stream.Seek(-magic.Length, SeekOrigin.Current);
            return stream;
        }
        var copy = new MemoryStream();
        copy.Write(magic);
        stream.CopyTo(copy);
        copy.Position = 0;
        return copy;
    }

    public override string ToString() => IsMade ? $"{name} ({channels} ch, {frequency} Hz, {length:0.###} s)" : $"{name} ({channels} ch, {frequency} Hz, not made yet)";
}
