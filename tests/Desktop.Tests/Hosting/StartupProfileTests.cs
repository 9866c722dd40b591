/*
 * Checks which command a startup profile is named after, and when there is none.
 */
using Kartwheel.Desktop.Hosting;

namespace Kartwheel.Desktop.Tests.Hosting;

public sealed class StartupProfileTests
{
    /// <summary>
    /// Options may stand before the command, and their values are not taken for it: in "--laps 3
    /// sim" the name is sim. Without a known command it is play. A blank data folder counts as
    /// none. Help, version and worker runs give null, and their folder is not compared.
    /// </summary>
    [Theory]
    [InlineData("play", null)]
    [InlineData("play", null, "--track", "meadow")]
    [InlineData("sim", null, "sim", "--track", "meadow", "--laps", "3")]
    [InlineData("sim", null, "--laps", "3", "sim")]
    [InlineData("tracks", "/tmp/x", "--data-dir", "/tmp/x", "tracks")]
    [InlineData("server", "/tmp/y", "server", "--data-dir=/tmp/y")]
    [InlineData("play", null, "--data-dir", " ")]
    // Not a command of the game: never part of a file name.
    [InlineData("play", null, "../../evil")]
    [InlineData(null, null, "sim", "--help")]
    [InlineData(null, null, "-h")]
    [InlineData(null, null, "--version")]
    [InlineData(null, null, "sim", "--worker", "--track", "meadow")]
    public void The_profile_is_named_after_the_command_and_left_out_where_it_would_be_spoilt(string? expected, string? expectedDir, params string[] args)
    {
        Assert.Equal(expected, StartupProfile.ProfileName(args, out var dataDir));
        if (expected != null) Assert.Equal(expectedDir, dataDir);
    }
}
