/*
 * Decodes a Vorbis stream completely into one growing float array, then hands it to
 * AudioClip.Create as mono or stereo. The path overload opens the file and delegates to the stream
 * overload, where the work is done. Decoder failures surface as InvalidDataException naming the
 * source.
 */
using NVorbis;

namespace Kartwheel.Platform.Audio;

/// <summary>Reads Ogg Vorbis files into clips (decoded whole, through NVorbis).</summary>
public static class OggFile
{
    public static AudioClip Read(string path)
    {
        using var stream = File.OpenRead(path);
        return Read(stream, Path.GetFileNameWithoutExtension(path), path);
    }

    public static AudioClip Read(Stream stream, string name, string? source = null)
    {
        source ??= name;
        try
        {
            // The false leaves the stream open on dispose; whoever opened it closes it.
            using var reader = new VorbisReader(stream, false);
            var channels = reader.Channels;
            var rate = reader.SampleRate;
            if (channels < 1) throw new InvalidDataException($"{source}: bad Ogg file: 0 channels");
            // TotalSamples only sizes the first guess; the loop below doubles the array whenever
            // less than one read of 4096 frames would fit.
            var decoded = new float[Math.Max(4096 * channels, (int)Math.Min(reader.TotalSamples * channels, 1 << 28))];
            var count = 0;
            int n;
            while (true)
            {
                if (decoded.Length - count < 4096 * channels) Array.Resize(ref decoded, decoded.Length * 2);
                n = reader.ReadSamples(decoded, count, 4096 * channels);
                if (n <= 0) break;
                count += n;
            }
            var frames = count / channels;
            if (channels == 1)
            {
                Array.Resize(ref decoded, frames);
                return AudioClip.Create(name, decoded, 1, rate);
            }
            var outChannels = channels == 1 ? 1 : 2;
            var data = new float[frames * outChannels];
            for (var f = 0; f < frames; f++)
            {
                if (channels <= 2)
                {
                    for (var c = 0; c < channels; c++) data[f * outChannels + c] = decoded[f * channels + c];
                    continue;
                }
                float l = 0f, r = 0f;
                for (var c = 0; c < channels; c++)
                    if ((c & 1) == 0) l += decoded[f * channels + c]; else r += decoded[f * channels + c];
                // Averages each side by its own channel count, so 5 channels divide left by 3 and
                // right by 2.
                data[f * 2] = l / ((channels + 1) / 2);
                data[f * 2 + 1] = r / (channels / 2);
            }
            return AudioClip.Create(name, data, outChannels, rate);
        }
        catch (Exception e) when (e is not InvalidDataException and not IOException and not ArgumentException)
        {
            // I/O errors and messages already worded here pass through unchanged; the rest,
            // ArgumentException below included, are wrapped with the source name.
            throw new InvalidDataException($"{source}: bad Ogg file: {e.Message}", e);
        }
        catch (ArgumentException e)
        {
            throw new InvalidDataException($"{source}: bad Ogg file: {e.Message}", e);
        }
    }
}
