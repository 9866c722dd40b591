/*
 * Reads one WAV file, feeds its samples to two meters and prints their figures. Run loads the
 * clip, passes the same samples to LoudnessMeter and TruePeakMeter, and reads the results after
 * that. Figure formats each decibel value with a point as separator, whatever the locale. No
 * figures are printed until the file is read and both meters are fed.
 */
using System.Globalization;
using Kartwheel.Platform.Audio;

namespace Kartwheel.Desktop.Cli.Commands;

/// <summary>"kartwheel loudness": the loudness and peaks of a WAV file (a recording made with --record-audio).</summary>
public sealed class LoudnessCommand : ICliCommand
{
    public string Name => "loudness";
    public string Summary => "Measure a WAV file as broadcast meters do: integrated loudness (LUFS), true peak, samples at full scale.";

    public IReadOnlyList<OptionSpec> Options { get; } = new[]
    {
        new OptionSpec("--wav", "FILE", "the WAV file to measure (required)"),
    };

    /// <summary>Where the figures go; the console unless a test says otherwise.</summary>
    public TextWriter? Output { get; set; }

    public int Run(CliArgs args)
    {
        const string cmd = "kartwheel loudness";
        var path = args.RequireString("--wav", cmd);
        AudioClip clip;
        try
        {
            clip = WavFile.Read(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or InvalidDataException or FormatException or NotSupportedException)
        {
            // The listed types cover a file that is missing, barred, malformed or of an
            // unsupported kind. They end as bad arguments with exit code 2, while other exceptions
            // reach CommandLine as a crash.
            throw new CliException($"{cmd}: cannot read {path}: {e.Message}");
        }
        // Checked before the meters are built with this count: 8 channels pass, 9 end the command.
        if (clip.channels > 8) throw new CliException($"{cmd}: {path} has {clip.channels} channels; at most 8 can be measured");

        var loudness = new LoudnessMeter(clip.frequency, clip.channels);
        var peaks = new TruePeakMeter(clip.channels);
        loudness.Add(clip.Samples);
        peaks.Add(clip.Samples);

        var o = Output ?? Console.Out;
        var c = CultureInfo.InvariantCulture;
        o.WriteLine(string.Format(c, "{0} ({1} channels, {2} Hz, {3:0.0} s)", path, clip.channels, clip.frequency, clip.length));
        o.WriteLine(string.Format(c, "integrated loudness  {0} LUFS", Figure(loudness.IntegratedLoudness)));
        o.WriteLine(string.Format(c, "momentary maximum    {0} LUFS", Figure(loudness.MomentaryMax)));
        o.WriteLine(string.Format(c, "short-term maximum   {0} LUFS", Figure(loudness.ShortTermMax)));
        o.WriteLine(string.Format(c, "true peak            {0} dBTP", Figure(peaks.TruePeakDecibels)));
        o.WriteLine(string.Format(c, "sample peak          {0} dBFS", Figure(peaks.SamplePeakDecibels)));
        o.WriteLine(string.Format(c, "samples at full scale {0}", peaks.ClippedSamples));
        return 0;
    }

    /// <summary>
    /// Zero amplitude is negative infinity in decibels, which is printed as -inf; other values get
    /// one decimal, -14.26 as -14.3.
    /// </summary>
    static string Figure(double v) => double.IsNegativeInfinity(v) ? "-inf" : v.ToString("0.0", CultureInfo.InvariantCulture);
}
