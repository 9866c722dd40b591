/*
 * Runs the loudness command on WAV files made by the tests and checks its report, its error line
 * and its exit code. The constructor gives the command to the session, whose output writer
 * collects the printed text, while each run gets an error writer of its own.
 */
using Kartwheel.Desktop.Cli;
using Kartwheel.Desktop.Cli.Commands;
using Kartwheel.Platform.Audio;
using Kartwheel.Platform.Core;

namespace Kartwheel.Desktop.Tests.Cli;

[Collection(EngineCollection.Name)]
public sealed class LoudnessCommandTests : IDisposable
{
    readonly CommandLineSession cli = new("kw-loudness");
    StringWriter output => cli.Output;
    string dir => cli.Data.Path;

    public LoudnessCommandTests() => cli.Command<LoudnessCommand>();

    public void Dispose() => cli.Dispose();

    [Fact]
    public void A_recording_is_measured_as_broadcast_meters_read_it()
    {
        // Five seconds of 997 Hz at a tenth of full scale on both channels: −20 LUFS, −20 dBTP.
        const int rate = 48_000;
        // Samples are interleaved, left at 2i and right at 2i + 1. Each channel has a mean square
        // of 0.1² / 2 = 0.005, and the two add up to 0.01, which is -20 dB. The level rises over
        // the first 960 samples, or 20 ms.
        var data = new float[rate * 5 * 2];
        for (var i = 0; i < rate * 5; i++)
            data[2 * i] = data[2 * i + 1] = (float)(0.1 * Math.Min(1.0, i / 960.0) * Math.Sin(2 * Math.PI * 997 * i / rate));
        var path = Path.Combine(dir, "tone.wav");
        WavFile.Write(path, AudioClip.Create("tone", data, 2, rate), WavSampleFormat.Float32);

        var errors = new StringWriter();
        Assert.Equal(0, CommandLine.Run(new[] { "loudness", "--wav", path }, output, errors));
        var text = output.ToString();
        Assert.Contains("integrated loudness  -20.0 LUFS", text);
        Assert.Contains("true peak            -20.0 dBTP", text);
        Assert.Contains("samples at full scale 0", text);
        Assert.Equal("", errors.ToString());
    }

    [Fact]
    public void A_file_that_is_not_there_or_not_a_wav_is_one_line_and_exit_2()
    {
        var notWav = Path.Combine(dir, "notes.wav");
        File.WriteAllText(notWav, "not a sound");
        foreach (var path in new[] { Path.Combine(dir, "missing.wav"), notWav })
        {
            var errors = new StringWriter();
            Assert.Equal(2, CommandLine.Run(new[] { "loudness", "--wav", path }, output, errors));
            var line = Assert.Single(errors.ToString().TrimEnd('\n').Split('\n'));
            Assert.StartsWith("kartwheel loudness: cannot read ", line);
        }
        // Both runs share this writer, so one check at the end covers them both.
        Assert.Equal("", output.ToString());
    }
}
