using Kartwheel.Platform.Audio;

namespace Kartwheel.Platform.Tests.Audio;

/// <summary>Small clips the mixer tests play.</summary>
internal static class AudioTestClips
{
    public static AudioClip Constant(float value, float seconds, int rate = 48_000)
    {
        var data = new float[(int)(seconds * rate)];
        Array.Fill(data, value);
        return AudioClip.Create("constant", data, 1, rate);
    }

    /// <summary>A sine of a whole number of cycles, so that it loops seamlessly.</summary>
    public static AudioClip Sine(float frequency, int cycles, float amplitude = 0.5f, int rate = 48_000, int channels = 1)
    {
        var frames = (int)Math.Round(cycles * rate / frequency);
        var data = new float[frames * channels];
        for (var i = 0; i < frames; i++)
        {
            var v = amplitude * MathF.Sin(2f * MathF.PI * cycles * i / frames);
            for (var c = 0; c < channels; c++) data[i * channels + c] = v;
        }
        return AudioClip.Create("sine", data, channels, rate);
    }
}
