/*
 * Tests how the preferences file behaves when several stores share it, or when it is locked,
 * damaged, oversized, unreadable or replaced by a folder. Separate PreferenceStore instances on
 * one path play the part of separate games, while the static Preferences class stands for the
 * running game. A set or delete saves at once, so a freshly loaded store shows what reached the
 * disk. Log capture checks that trouble is reported in one line and that normal waiting is not
 * reported. Preferences and the folder hook are static, so the class joins the engine collection
 * and Dispose resets both.
 */
using System.Text.Json;
using Kartwheel.Platform.Diagnostics;
using Kartwheel.Platform.Storage;

namespace Kartwheel.Platform.Tests.Storage;

/// <summary>The preferences file shared by several games, damaged, unreadable or in the way.</summary>
[Collection(EngineCollection.Name)]
public sealed class PreferenceFileTests : IDisposable
{
    readonly TempFolder temp = new("kw-prefs");
    string dir => temp.Path;
    string FilePath => Path.Combine(dir, "preferences.json");

    public void Dispose()
    {
        Preferences.Unload();
        // The hook is static and its closure reads a file in this test's folder, so it must not
        // outlive the test.
        FolderSync.synced = null;
        temp.Dispose();
    }

    static PreferenceStore Game(string path)
    {
        var s = new PreferenceStore(path);
        s.Load();
        return s;
    }

    /// <summary>
    /// Gives -1 for a missing key, a value none of these tests stores, so an absent key cannot pass
    /// for a stored one.
    /// </summary>
    static int Int(PreferenceStore s, string key) => s.TryGetInt(key, out var v) ? v : -1;

    [Fact]
    public void Two_games_on_one_file_keep_each_others_changes()
    {
        var first = Game(FilePath);
        first.SetInt("gone", 1);
        first.SetString("name", "Ana");
        var a = Game(FilePath);
        // Both stores load before either one writes, so each holds a stale copy, including "gone",
        // once the other saves.
        var b = Game(FilePath);
        a.SetInt("QualityMode", 2);
        b.SetFloat("MusicVolume", -4f);
        a.Delete("gone");
        // b never touched "gone": its save must not bring it back.
        b.SetInt("xp", 50);
        var later = Game(FilePath);
        Assert.Equal(2, Int(later, "QualityMode"));
        Assert.True(later.TryGetFloat("MusicVolume", out var music) && music == -4f);
        Assert.Equal(50, Int(later, "xp"));
        Assert.True(later.TryGetString("name", out var name) && name == "Ana");
        Assert.False(later.HasKey("gone"));
        // A save also brings in what the other game wrote.
        Assert.Equal(2, Int(b, "QualityMode"));
    }

    [Fact]
    public void Games_saving_at_once_lose_nothing_and_never_leave_a_broken_file()
    {
        const int Games = 3, Changes = 60;
        using var log = Log.Capture();
        var stores = Enumerable.Range(0, Games).Select(_ => Game(FilePath)).ToArray();
        var readers = 0;
        var stop = false;
        // Loads the file over and over while the writers run, to catch a moment when it is missing
        // its end or half replaced.
        var reader = new Thread(() =>
        {
            // Meanwhile games keep starting: none may take the file for damaged.
            while (!Volatile.Read(ref stop))
            {
                Game(FilePath);
                readers++;
            }
        });
        reader.Start();
        Parallel.For(0, Games, g =>
        {
            // Each worker has its own store and its own key prefix, so the stores meet only in the
            // file. Every set is a save, which makes 3 * 60 = 180 competing saves.
            for (var i = 0; i < Changes; i++) stores[g].SetInt($"g{g}k{i}", i);
        });
        Volatile.Write(ref stop, true);
        // The join also makes the final value of readers visible here, as that counter is changed
        // on the reader thread without a lock.
        reader.Join();
        var final = Game(FilePath);
        for (var g = 0; g < Games; g++)
            for (var i = 0; i < Changes; i++)
                Assert.Equal(i, Int(final, $"g{g}k{i}"));
        Assert.False(File.Exists(FilePath + ".bad"));
        Assert.Empty(log.Lines);
        Assert.Empty(Directory.GetFiles(dir, "*.tmp"));
        Assert.True(readers > 0);
    }

    [Fact]
    public void A_save_waits_for_another_game_that_holds_the_lock()
    {
        var game = Game(FilePath);
        game.SetInt("xp", 1);
        Thread saver;
        // FileShare.None keeps others from opening the lock file until this block ends, just as a
        // game in the middle of its save would.
        using (new FileStream(FilePath + ".lock", FileMode.OpenOrCreate, FileAccess.ReadWrite, FileShare.None))
        {
            saver = new Thread(() => game.SetInt("xp", 2));
            saver.Start();
            Thread.Sleep(300);
            // Loading works while the lock is held, and still gives 1 because the saver has not
            // been able to write.
            Assert.Equal(1, Int(Game(FilePath), "xp"));
        }
        // Joined outside the block because the saver is waiting for the lock held inside it.
        saver.Join();
        Assert.Equal(2, Int(Game(FilePath), "xp"));
    }

    [Fact]
    public void A_busy_file_is_waited_for_and_never_called_damaged()
    {
        Game(FilePath).SetInt("xp", 7);
        using var log = Log.Capture();
        var busy = new FileStream(FilePath, FileMode.Open, FileAccess.ReadWrite, FileShare.None);
        // Lets go of the file from another thread after 300 ms, since Open below blocks this one
        // in the meantime.
        var release = new Thread(() => { Thread.Sleep(300); busy.Dispose(); });
        release.Start();
        Preferences.Open(FilePath);
        release.Join();
        Assert.Equal(7, Preferences.GetInt("xp"));
        Assert.False(File.Exists(FilePath + ".bad"));
        Assert.Empty(log.Lines);
    }

    [Fact]
    public void An_unreadable_file_starts_the_game_with_defaults_and_is_not_written_over()
    {
        // A link to itself cannot be opened, whoever runs the game.
        File.CreateSymbolicLink(FilePath, FilePath);
        using var log = Log.Capture();
        Preferences.Open(FilePath);
        Assert.Equal(1, Preferences.GetInt("QualityMode", 1));
        Preferences.SetInt("QualityMode", 2);
        Assert.Equal(2, Preferences.GetInt("QualityMode", 1));
        // The open and the set share one line: the failed read is reported, and the set that stays
        // in memory adds nothing.
        Assert.Single(log.Lines);
        Assert.Contains("cannot be read", log.Lines[0]);
        // The link is still in place, so the set did not swap a new file in over something it
        // could not read.
        Assert.Equal(FilePath, new FileInfo(FilePath).LinkTarget);
        Assert.False(File.Exists(FilePath + ".bad"));
    }

    /// <summary>
    /// The rows are a repeated key (the later value, 2, wins), text where a number belongs, 1e39,
    /// which is beyond the float maximum of about 3.4e38, and two sections of the wrong kind. In
    /// the last row the whole "ints" section is lost, so the caller's default of 1 comes back while
    /// the float -3 survives.
    /// </summary>
    [Theory]
    [InlineData("{\"ints\":{\"QualityMode\":1,\"QualityMode\":2}}", "QualityMode", 2, "more than once")]
    [InlineData("{\"ints\":{\"xp\":\"lots\",\"QualityMode\":2}}", "QualityMode", 2, "ints.xp")]
    [InlineData("{\"ints\":{\"QualityMode\":2},\"floats\":{\"MusicVolume\":1e39}}", "QualityMode", 2, "floats.MusicVolume")]
    [InlineData("{\"ints\":{\"QualityMode\":2},\"strings\":[\"Ana\"]}", "QualityMode", 2, "\"strings\" (not an object)")]
    [InlineData("{\"ints\":5,\"floats\":{\"MusicVolume\":-3}}", "QualityMode", 1, "\"ints\" (not an object)")]
    public void Values_that_cannot_be_used_are_dropped_with_one_line_and_the_rest_is_kept(string json, string key, int expected, string said)
    {
        File.WriteAllText(FilePath, json);
        using var log = Log.Capture();
        Preferences.Open(FilePath);
        Assert.Equal(expected, Preferences.GetInt(key, 1));
        Assert.Single(log.Lines);
        Assert.Contains(said, log.Lines[0]);
        // The file as it was is kept for the player; saving works and writes a clean file.
        Assert.Equal(json, File.ReadAllText(FilePath + ".bad"));
        Preferences.SetString("name", "Ana");
        using var written = JsonDocument.Parse(File.ReadAllText(FilePath));
        // Holds for the last row too, where "ints" was the number 5 and becomes an object again on
        // saving.
        Assert.Equal(JsonValueKind.Object, written.RootElement.GetProperty("ints").ValueKind);
        Preferences.Open(FilePath);
        Assert.Equal(expected, Preferences.GetInt(key, 1));
        Assert.Equal("Ana", Preferences.GetString("name"));
        if (json.Contains("MusicVolume\":-3")) Assert.Equal(-3f, Preferences.GetFloat("MusicVolume"));
    }

    [Fact]
    public void Sections_it_does_not_know_are_kept_as_they_are()
    {
        File.WriteAllText(FilePath, "{\"ints\":{\"xp\":1},\"ghosts\":{\"meadow\":[1,2,3]}}");
        Preferences.Open(FilePath);
        Preferences.SetInt("xp", 2);
        using var written = JsonDocument.Parse(File.ReadAllText(FilePath));
        // Raw text is compared, so even the spacing inside the unknown section has to come through
        // the save unchanged.
        Assert.Equal("[1,2,3]", written.RootElement.GetProperty("ghosts").GetProperty("meadow").GetRawText());
    }

    [Fact]
    public void A_file_over_a_megabyte_is_damaged()
    {
        // The JSON is well formed, so its size is the sole reason to refuse it.
        File.WriteAllText(FilePath, "{\"strings\":{\"name\":\"" + new string('x', 1_100_000) + "\"}}");
        using var log = Log.Capture();
        Preferences.Open(FilePath);
        Assert.Equal("", Preferences.GetString("name"));
        Assert.Single(log.Lines, l => l.Contains("damaged") && l.Contains("larger than"));
        Assert.True(new FileInfo(FilePath + ".bad").Length > 1_000_000);
        // The file was moved rather than copied, and nothing takes its place until the next save.
        Assert.False(File.Exists(FilePath));
    }

    [Fact]
    public void A_damaged_file_is_kept_under_another_name_when_the_bad_name_is_a_folder()
    {
        // A folder on the usual name blocks the move there, so a name with a further suffix has to
        // be found.
        Directory.CreateDirectory(FilePath + ".bad");
        File.WriteAllText(FilePath, "{ \"ints\": { \"xp\": 12, ");
        using var log = Log.Capture();
        Preferences.Open(FilePath);
        Assert.Equal(0, Preferences.GetInt("xp"));
        var line = Assert.Single(log.Lines);
        var kept = Directory.GetFiles(dir, "preferences.json.bad-*");
        Assert.Equal("{ \"ints\": { \"xp\": 12, ", File.ReadAllText(Assert.Single(kept)));
        // The log line must name the file really used, or the player could not find it.
        Assert.Contains(kept[0], line);
        Preferences.SetInt("xp", 5);
        Assert.Equal(5, Game(FilePath).TryGetInt("xp", out var xp) ? xp : -1);
    }

    [Fact]
    public void A_folder_in_the_files_place_is_said_and_changes_live_on_for_the_session()
    {
        Directory.CreateDirectory(FilePath);
        using var log = Log.Capture();
        Preferences.Open(FilePath);
        Preferences.SetInt("xp", 5);
        Preferences.Save();
        // Neither the set nor the explicit save can reach the disk, so the value comes from
        // memory, and the two failures together still log one line.
        Assert.Equal(5, Preferences.GetInt("xp"));
        Assert.Contains("is a folder", Assert.Single(log.Lines));
        Assert.True(Directory.Exists(FilePath));
    }

    [Fact]
    public void The_folder_is_flushed_after_the_new_file_is_in_place()
    {
        string? seen = null;
        // Runs in the middle of the save. Reading the file at that moment shows whether the new
        // content was already under its final name when the folder was flushed; a flush of any
        // other folder leaves text that fails the last check.
        FolderSync.synced = folder => seen = folder == dir ? File.ReadAllText(FilePath) : "another folder";
        Preferences.Open(FilePath);
        Preferences.SetInt("xp", 77);
        Assert.NotNull(seen);
        Assert.Contains("\"xp\": 77", seen);
    }
}
