namespace Kartwheel.Platform.Audio;

/// <summary>
/// A piece of sound in memory: interleaved float PCM of one or two channels at its own rate.
/// Clips are shared resources; the mixer thread reads their samples, so a clip's data is
/// written once, before it is played. A clip made by a recipe (<see cref="CreateLazy"/>) runs it
/// the first time its samples or its length are asked for, so a headless race pays only for
/// the clips it uses.
/// </summary>
public sealed class AudioClip
{
    float[]? made;
    Func<float[]>? recipe;
    readonly object makeLock = new();

    AudioClip(string name, float[] data, int channels, int frequency)
    {
        this.name = name;
        made = data;
        this.channels = channels;
        this.frequency = frequency;
    }

    readonly int knownFrames = -1;

    AudioClip(string name, Func<float[]> recipe, int channels, int frequency, int knownFrames)
    {
        this.name = name;
        this.recipe = recipe;
        this.channels = channels;
        this.frequency = frequency;
        this.knownFrames = knownFrames;
    }

    internal float[] data => Volatile.Read(ref made) ?? Make();

    /// <summary>Makes a recipe's samples now if they are not made yet.</summary>
    public void MakeNow() => _ = data;

    /// <summary>Whether the samples are in memory (a recipe's clip has been made).</summary>
    public bool IsMade => Volatile.Read(ref made) != null;

    float[] Make()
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
            recipe = null;
            Volatile.Write(ref made, samples);
            return samples;
        }
    }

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
            return (m ?? Make()).Length / channels;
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
    /// </summary>
    public static AudioClip CreateLazy(string name, Func<float[]> recipe, int channels, int frequency, int? knownFrames = null)
    {
        ArgumentNullException.ThrowIfNull(recipe);
        Check(channels, frequency);
        if (knownFrames is < 0) throw new ArgumentOutOfRangeException(nameof(knownFrames), knownFrames, "a clip cannot have a negative length");
        return new AudioClip(name, recipe, channels, frequency, knownFrames ?? -1);
    }

    static void Check(int channels, int frequency)
    {
        if (channels is < 1 or > 2) throw new ArgumentOutOfRangeException(nameof(channels), channels, "clips have 1 or 2 channels");
        if (frequency is < 1000 or > 384_000) throw new ArgumentOutOfRangeException(nameof(frequency), frequency, "the sample rate must lie in 1000..384000");
    }

    /// <summary>Copies interleaved samples out, starting at a frame; false when the range does not fit.</summary>
    public bool GetData(Span<float> destination, int offsetSamples)
    {
        var start = (long)offsetSamples * channels;
        if (offsetSamples < 0 || start + destination.Length > data.Length) return false;
        data.AsSpan((int)start, destination.Length).CopyTo(destination);
        return true;
    }

    /// <summary>Copies interleaved samples in, starting at a frame; false when the range does not fit.</summary>
    public bool SetData(ReadOnlySpan<float> source, int offsetSamples)
    {
        var start = (long)offsetSamples * channels;
        if (offsetSamples < 0 || start + source.Length > data.Length) return false;
        source.CopyTo(data.AsSpan((int)start));
        return true;
    }

    /// <summary>The interleaved samples, for reading.</summary>
    public ReadOnlySpan<float> Samples => data;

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
