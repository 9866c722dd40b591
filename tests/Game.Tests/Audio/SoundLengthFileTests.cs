/*
 * Checks that sound lengths survive a write and read through SoundLengthFile, and that a missing,
 * foreign or damaged file reads as null instead of throwing.
 */
using Kartwheel.Game.Content.Sounds;
using Xunit;

namespace Kartwheel.Game.Tests.Audio;

public sealed class SoundLengthFileTests : IDisposable
{
    readonly TempFolder temp = new("kartwheel-lengths");
    string dir => temp.Path;

    public void Dispose() => temp.Dispose();

    [Fact]
    public void Lengths_written_by_this_build_read_back_and_any_other_file_counts_as_none()
    {
        // Nothing here creates the sub folder, so the first read meets a missing path and Write
        // has to make the folder itself.
        var path = Path.Combine(dir, "sub", "lengths.json");
        Assert.Null(SoundLengthFile.Read(path, 48000));

        SoundLengthFile.Write(path, 48000, new() { ["RaceMusic"] = 1_228_800, ["Boost"] = 105_600 });
        var back = SoundLengthFile.Read(path, 48000);
        Assert.NotNull(back);
        Assert.Equal(1_228_800, back["RaceMusic"]);
        Assert.Equal(105_600, back["Boost"]);
        Assert.Empty(Directory.GetFiles(Path.Combine(dir, "sub"), "*.tmp"));

        // Another output rate, another build, a damaged file: the sounds are made to learn their lengths.
        Assert.Null(SoundLengthFile.Read(path, 44100));
        // Putting a 0 before the build value leaves valid JSON, so only the build comparison can
        // reject it.
        File.WriteAllText(path, File.ReadAllText(path).Replace("\"build\":\"", "\"build\":\"0"));
        Assert.Null(SoundLengthFile.Read(path, 48000));
        File.WriteAllText(path, "{not json");
        Assert.Null(SoundLengthFile.Read(path, 48000));
    }
}
