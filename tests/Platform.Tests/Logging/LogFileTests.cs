/*
 * Checks that the static log writes to a file, moves full files to numbered old ones and drops the
 * oldest. The tests lower the size limit, write through Log, close the file and then inspect what
 * lies in a temporary folder. Dispose puts the log's settings back, since they outlast the test.
 */
using Kartwheel.Platform.Diagnostics;

namespace Kartwheel.Platform.Tests.Logging;

[Collection(EngineCollection.Name)]
public sealed class LogFileTests : IDisposable
{
    readonly TempFolder temp = new("kartwheel-log");
    /// <summary>
    /// Read before the constructor body switches the console off, so Dispose can restore the
    /// earlier value.
    /// </summary>
    readonly bool console = Log.ConsoleEnabled;
    string dir => temp.Path;

    public LogFileTests() => Log.ConsoleEnabled = false;

    public void Dispose()
    {
        // Closed first: an open file can keep the temporary folder from being deleted.
        Log.CloseFile();
        Log.MaxFileBytes = Log.DefaultMaxFileBytes;
        Log.KeptFiles = Log.DefaultKeptFiles;
        Log.ConsoleEnabled = console;
        temp.Dispose();
    }

    [Fact]
    public void A_growing_log_is_rotated_keeping_two_old_files_and_no_line_is_split()
    {
        Log.MaxFileBytes = 4096;
        var path = Path.Combine(dir, "kartwheel.log");
        Log.OpenFile(path);
        var text = new string('x', 90);
        for (var i = 0; i < 400; i++) Log.Info($"line {i:000} {text}");
        Log.CloseFile();

        Assert.True(File.Exists(path + ".1"));
        Assert.True(File.Exists(path + ".2"));
        Assert.False(File.Exists(path + ".3"));
        foreach (var f in new[] { path, path + ".1", path + ".2" })
        {
            Assert.InRange(new FileInfo(f).Length, 0, 4096 + 200);
            // A line ends in a three-digit number, a space and 90 times x, 94 characters in all,
            // so [^94..^91] is the number.
            Assert.All(File.ReadAllLines(f), l => Assert.EndsWith("INFO line " + l[^94..^91] + " " + text, l));
        }
        // The newest lines are in the current file, the ones before them in .1, then .2.
        Assert.EndsWith("line 399 " + text, File.ReadAllLines(path)[^1]);
        var newestOfOld = File.ReadAllLines(path + ".1")[^1];
        var oldest = File.ReadAllLines(path + ".2")[0];
        Assert.True(string.CompareOrdinal(oldest, newestOfOld) < 0);
        // Consecutive numbers across the two files show that no line was lost in the rotation.
        Assert.Equal(int.Parse(newestOfOld[^94..^91]) + 1, int.Parse(File.ReadAllLines(path)[0][^94..^91]));
    }

    [Fact]
    public void A_log_left_too_large_by_the_last_run_is_rotated_when_opened_and_appended_to_otherwise()
    {
        Log.MaxFileBytes = 4096;
        var path = Path.Combine(dir, "server.log");
        // 5000 characters and a newline make 5001 bytes, above the limit of 4096, so opening alone
        // must rotate.
        File.WriteAllText(path, new string('o', 5000) + "\n");
        Log.OpenFile(path);
        Log.Info("fresh");
        Log.CloseFile();
        Assert.Equal(5001, new FileInfo(path + ".1").Length);
        Assert.EndsWith("INFO fresh", Assert.Single(File.ReadAllLines(path)));

        Log.OpenFile(path);
        Log.Warning("second run");
        Log.CloseFile();
        Assert.Equal(2, File.ReadAllLines(path).Length);
        Assert.False(File.Exists(path + ".2"));
    }
}
