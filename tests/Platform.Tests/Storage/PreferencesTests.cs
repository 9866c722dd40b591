/*
 * Covers the static Preferences class as a game uses it: typed values, a restart, a damaged file,
 * a write that breaks off, and the paths that follow the data folder. The constructor opens a file
 * in a fresh temporary folder and Dispose unloads it before removing the folder. A restart is
 * played by Unload followed by Open, which forces values to come from the disk.
 */
using Kartwheel.Platform.Diagnostics;
using Kartwheel.Platform.Storage;

namespace Kartwheel.Platform.Tests.Storage;

/// <summary>
/// Preferences is static, and xUnit does not run tests of one collection in parallel, so they
/// cannot swap the open file under each other.
/// </summary>
[Collection(EngineCollection.Name)]
public sealed class PreferencesTests : IDisposable
{
    readonly TempFolder temp = new("kw-prefs");
    string dir => temp.Path;
    string FilePath => Path.Combine(dir, "preferences.json");

    public PreferencesTests() => Preferences.Open(FilePath);

    public void Dispose()
    {
        // Cleared here as well, so a test that fails halfway does not leave later tests with
        // broken writes.
        Preferences.failWriteAfterBytes = null;
        Preferences.Unload();
        temp.Dispose();
    }

    [Fact]
    public void Typed_values_survive_a_restart()
    {
        Preferences.SetInt("xp", 1250);
        Preferences.SetFloat("MusicVolume", -10f);
        // Non-ASCII letters, quotes and angle brackets are characters a JSON writer may escape, so
        // they must be read back exactly.
        Preferences.SetString("name", "Zoë \"fast\" <b>");
        Preferences.Unload();
        Preferences.Open(FilePath);
        Assert.Equal(1250, Preferences.GetInt("xp"));
        Assert.Equal(-10f, Preferences.GetFloat("MusicVolume"));
        Assert.Equal("Zoë \"fast\" <b>", Preferences.GetString("name"));
        Assert.Equal(1, Preferences.GetInt("ControlMode", 1));
        // A key holds one type: asking for another gives the default.
        Assert.Equal(7, Preferences.GetInt("name", 7));
    }

    [Fact]
    public void A_damaged_file_is_kept_aside_and_defaults_are_used_with_one_log_line()
    {
        File.WriteAllText(FilePath, "{ \"ints\": { \"xp\": 12, ");
        using var log = Log.Capture();
        Preferences.Open(FilePath);
        Assert.Equal(0, Preferences.GetInt("xp"));
        Assert.True(File.Exists(FilePath + ".bad"));
        Assert.Single(log.Lines, l => l.Contains("damaged"));
        Preferences.SetInt("xp", 5);
        Preferences.Open(FilePath);
        Assert.Equal(5, Preferences.GetInt("xp"));
    }

    [Fact]
    public void A_writer_that_dies_mid_write_leaves_the_previous_file_intact_and_a_save_never_throws()
    {
        Preferences.SetInt("xp", 100);
        var before = File.ReadAllText(FilePath);
        // What a killed writer leaves behind is cleared by the next save.
        var leftover = FilePath + ".4242-0badf00d.tmp";
        File.WriteAllText(leftover, "{ \"ints\": ");
        using var log = Log.Capture();
        // Makes each write break off after 10 bytes, as if the game had died there.
        Preferences.failWriteAfterBytes = 10;
        Preferences.SetInt("xp", 999);
        Preferences.SetInt("xp", 998);
        Preferences.failWriteAfterBytes = null;
        Assert.Equal(before, File.ReadAllText(FilePath));
        // Two saves failed, yet the failure is logged once.
        Assert.Single(log.Lines, l => l.Contains("Cannot save preferences"));
        // The stale temporary file is gone although both saves after it failed, so the clearing
        // does not depend on a finished write.
        Assert.False(File.Exists(leftover));
        Preferences.Unload();
        Preferences.Open(FilePath);
        // 999 and 998 lived in memory alone, so the last value that reached the disk returns.
        Assert.Equal(100, Preferences.GetInt("xp"));
    }

    [Fact]
    public void Data_dir_moves_preferences_and_logs()
    {
        try
        {
            // The data folder is static state, so the finally block puts it back even when a check
            // fails.
            AppPaths.UseDataDir(dir);
            Assert.Equal(Path.Combine(dir, "preferences.json"), AppPaths.PreferencesFile);
            Assert.Equal(Path.Combine(dir, "kartwheel.log"), AppPaths.LogFile);
            Assert.Equal(Path.Combine(dir, "cache"), AppPaths.CacheDir);
        }
        finally { AppPaths.UseDataDir(null); }
    }
}
