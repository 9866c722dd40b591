/*
 * Starts the built program as a separate process and judges it from outside: exit code, both
 * output streams, and the files it leaves behind. Run and RunWith lead to RunIn, which puts the
 * test's own data folder in front of the arguments, collects the output and waits for the end; the
 * room server test starts its process directly, because a server does not end by itself. Tests
 * marked WindowFact open a real window, and several read the picture back through Raylib. The F12
 * test also presses a key through xdotool, using Tool and FindOnPath.
 */
using System.Buffers.Binary;
using System.Diagnostics;
using Kartwheel.Desktop.Tests.Support;
using Raylib_cs;

namespace Kartwheel.Desktop.Tests.Hosting;

/// <summary>
/// The kartwheel executable run the way reviewers and CI run it. In the window tests' collection:
/// Xvfb turns connections away when several windows open at the same moment.
/// </summary>
[Collection(EngineCollection.Name)]
public sealed class ExecutableTests : IDisposable
{
    readonly TempFolder temp = new("kartwheel-exe");
    string dir => temp.Path;

    public void Dispose() => temp.Dispose();

    (int code, string stdout, string stderr) Run(params string[] args) => RunIn(null, null, null, args);

    (int code, string stdout, string stderr) RunWith(string? assets, params string[] args) => RunIn(assets, null, null, args);

    (int code, string stdout, string stderr) RunIn(string? assets, string? workingDir, Action<Process>? whileRunning, params string[] args)
    {
        // The data folder comes before the test's arguments, so a command word in them always
        // follows an option here.
        var psi = KartwheelExecutable.StartInfo(["--data-dir", dir, .. args]);
        if (Display.Name != null) psi.Environment["DISPLAY"] = Display.Name;
        if (workingDir != null) psi.WorkingDirectory = workingDir;
        if (assets != null) psi.Environment["KARTWHEEL_ASSETS"] = assets;
        using var p = Process.Start(psi)!;
        // Both streams are read from the start, before the wait. If one were left alone, the child
        // could fill its pipe and block, and WaitForExit would never return.
        var stdout = p.StandardOutput.ReadToEndAsync();
        var stderr = p.StandardError.ReadToEndAsync();
        // Runs on this thread while the program is up. The wait below has no time limit, so the
        // callback must end a program that would not end by itself.
        whileRunning?.Invoke(p);
        p.WaitForExit();
        return (p.ExitCode, stdout.Result, stderr.Result);
    }

    [WindowFact]
    public void Frames_and_screenshot_write_a_png_of_the_window_size_and_exit_0()
    {
        // The folder "shots" does not exist yet, so the program has to create it.
        var file = Path.Combine(dir, "shots", "x.png");
        var (code, _, stderr) = Run("--frames", "5", "--screenshot", file, "--width", "640", "--height", "360");
        Assert.True(code == 0, stderr);
        var png = File.ReadAllBytes(file);
        Assert.Equal(new byte[] { 0x89, 0x50, 0x4E, 0x47, 0x0D, 0x0A, 0x1A, 0x0A }, png[..8]);
        // In a PNG the width follows the 8-byte signature and the 4-byte length and 4-byte type of
        // the first chunk, hence offset 16, with the height at 20. Both are big-endian.
        Assert.Equal(640, BinaryPrimitives.ReadInt32BigEndian(png.AsSpan(16)));
        Assert.Equal(360, BinaryPrimitives.ReadInt32BigEndian(png.AsSpan(20)));

        // The main menu: sky at the top, something else at the bottom, many colours in between.
        var image = Raylib.LoadImage(file);
        try
        {
            var sky = Raylib.GetImageColor(image, 20, 30);
            var ground = Raylib.GetImageColor(image, 20, 340);
            Assert.True(sky.B > sky.G && sky.B > sky.R, $"sky is {sky.R},{sky.G},{sky.B}");
            Assert.True(ground.R != sky.R || ground.G != sky.G || ground.B != sky.B, "the picture is uniform");
            // Takes every sixth pixel both ways, 107 × 60 = 6420 samples, and packs red, green and
            // blue into one number to count different colours. A blank or nearly flat picture
            // stays at 50 or below.
            var distinct = new HashSet<uint>();
            for (var y = 0; y < 360; y += 6)
                for (var x = 0; x < 640; x += 6)
                {
                    var c = Raylib.GetImageColor(image, x, y);
                    distinct.Add((uint)(c.R << 16 | c.G << 8 | c.B));
                }
            Assert.True(distinct.Count > 50, $"only {distinct.Count} colours");
        }
        finally
        {
            Raylib.UnloadImage(image);
        }
    }

    [WindowFact]
    public void A_menu_screen_asked_for_on_the_command_line_is_the_one_drawn()
    {
        var file = Path.Combine(dir, "tracks.png");
        var (code, stdout, stderr) = Run("--screen", "tracks", "--frames", "20", "--screenshot", file, "--width", "640", "--height", "360");
        Assert.True(code == 0, stderr);
        // The log shows which scene was loaded; of the picture only its existence is checked.
        Assert.Contains("Scene \"Title\" loaded", stdout);
        Assert.True(File.Exists(file));
        // No launch interstitial over the screen under review.
        Assert.DoesNotContain("Ad house-interstitial shown", stdout);
    }

    [WindowFact]
    public void A_track_asked_for_on_the_command_line_is_the_scene_drawn()
    {
        var file = Path.Combine(dir, "track.png");
        var (code, stdout, stderr) = Run("--track", "meadow", "--frames", "3", "--screenshot", file, "--width", "356", "--height", "200");
        Assert.True(code == 0, stderr);
        Assert.Contains("Meadow", stdout);
        var image = Raylib.LoadImage(file);
        try
        {
            // Counts colours among 80 × 50 = 4000 samples, so a window that opened but drew
            // nothing fails even though its file exists.
            var distinct = new HashSet<uint>();
            for (var y = 0; y < 200; y += 4)
                for (var x = 0; x < 320; x += 4)
                {
                    var c = Raylib.GetImageColor(image, x, y);
                    distinct.Add((uint)(c.R << 16 | c.G << 8 | c.B));
                }
            Assert.True(distinct.Count > 50, $"only {distinct.Count} colours");
        }
        finally
        {
            Raylib.UnloadImage(image);
        }
    }

    [WindowFact]
    public void A_time_trial_and_a_cup_asked_for_on_the_command_line_open_on_their_tracks()
    {
        var file = Path.Combine(dir, "trial.png");
        var (code, stdout, stderr) = Run("--time-trial", "canyon", "--frames", "3", "--screenshot", file, "--width", "356", "--height", "200");
        Assert.True(code == 0, stderr);
        Assert.Contains("Canyon", stdout);
        Assert.True(File.Exists(file));
        (code, stdout, stderr) = Run("--cup", "--driver", "nova", "--frames", "3", "--width", "356", "--height", "200");
        // The second run asks for no picture, so the log line is the evidence that the cup began.
        Assert.True(code == 0, stderr);
        Assert.Contains("Cup started: ", stdout);
    }

    [WindowFact]
    public void An_autopilot_race_ends_on_the_end_screen_with_the_experience_stored()
    {
        // A returning player, so that nothing but the race is on the screen.
        File.WriteAllText(Path.Combine(dir, "preferences.json"), "{\"strings\":{\"name\":\"Tester\"},\"ints\":{\"OpenTimes\":1}}");
        var file = Path.Combine(dir, "end.png");
        // The shortest track, one lap: intro, count-down and the lap even from last place fit in about
        // 65 s of game time at 1/60 s a frame, drawn as fast as it goes.
        var (code, stdout, stderr) = Run("--track", "ice", "--laps", "1", "--autopilot", "--fast-frames", "--frames", "3900",
            "--screenshot", file, "--width", "480", "--height", "270");
        Assert.True(code == 0, stderr);
        // Group 1 is the race score, group 2 the experience awarded and group 3 the rank. Score
        // and experience may be negative.
        var award = System.Text.RegularExpressions.Regex.Match(stdout, @"Race score (-?\d+): (-?\d+) XP, rank (.+)");
        Assert.True(award.Success, stdout);
        using var prefs = System.Text.Json.JsonDocument.Parse(File.ReadAllText(Path.Combine(dir, "preferences.json")));
        var ints = prefs.RootElement.GetProperty("ints");
        // The preferences written above hold no xp, so the stored total must equal this one award,
        // and the award must equal the race score.
        Assert.Equal(int.Parse(award.Groups[2].Value), ints.GetProperty("xp").GetInt32());
        Assert.Equal(int.Parse(award.Groups[1].Value), ints.GetProperty("xp").GetInt32());
        Assert.Contains("Finished The Race", stdout);

        // The results are up: the player's row in its blue on the left half.
        var image = Raylib.LoadImage(file);
        try
        {
            // Looks at every second pixel both ways in the left 240 of 480 columns. Each hit
            // stands for about 4 pixels, so more than 100 hits mean a patch of some 400 pixels in
            // the row's blue.
            var blue = 0;
            for (var y = 0; y < 270; y += 2)
                for (var x = 0; x < 240; x += 2)
                {
                    var c = Raylib.GetImageColor(image, x, y);
                    if (c.B > 220 && c.R < 70 && c.G > 80 && c.G < 140) blue++;
                }
            Assert.True(blue > 100, $"only {blue} pixels of the player's row");
        }
        finally
        {
            Raylib.UnloadImage(image);
        }
    }

    [WindowFact]
    public void Automation_runs_open_at_the_default_size_and_leave_the_remembered_one_alone()
    {
        // A remembered size that differs from the default on both sides, so the picture shows
        // which of the two was used.
        File.WriteAllText(Path.Combine(dir, "preferences.json"), "{\"ints\":{\"WindowWidth\":900,\"WindowHeight\":500}}");
        var file = Path.Combine(dir, "d.png");
        var (code, _, stderr) = Run("--frames", "2", "--screenshot", file);
        Assert.True(code == 0, stderr);
        var png = File.ReadAllBytes(file);
        Assert.Equal(1280, BinaryPrimitives.ReadInt32BigEndian(png.AsSpan(16)));
        Assert.Equal(720, BinaryPrimitives.ReadInt32BigEndian(png.AsSpan(20)));
        using var prefs = System.Text.Json.JsonDocument.Parse(File.ReadAllText(Path.Combine(dir, "preferences.json")));
        // The size is read again after the run, since a window that stored its own size on closing
        // would have replaced the 900.
        Assert.Equal(900, prefs.RootElement.GetProperty("ints").GetProperty("WindowWidth").GetInt32());
    }

    [WindowFact]
    public void Record_audio_writes_what_was_mixed_and_a_missing_sound_card_is_one_line()
    {
        var wav = Path.Combine(dir, "sound", "session.wav");
        var (code, stdout, stderr) = Run("--frames", "30", "--record-audio", wav, "--width", "320", "--height", "240");
        Assert.True(code == 0, stderr);
        var bytes = File.ReadAllBytes(wav);
        Assert.Equal("RIFF"u8.ToArray(), bytes[..4]);
        // The bytes at offset 40 hold the size of the sound data, which stays 0 if only a header
        // was written.
        Assert.True(BinaryPrimitives.ReadUInt32LittleEndian(bytes.AsSpan(40)) > 0, "nothing was recorded");
        var lines = (stdout + stderr).Split('\n');
        // Exactly one line is wanted whether or not the machine has a sound card, so the test
        // holds on both. The library's own messages must not show on either stream.
        Assert.Single(lines, l => l.StartsWith("Audio:"));
        Assert.DoesNotContain(lines, l => l.Contains("ALSA") || l.Contains("raylib: AUDIO"));
    }

    /// <summary>
    /// Besides bad values the cases hold a screenshot without --frames, modes that exclude each
    /// other, and flags given a value although they take none. They need no display, as each is
    /// refused with a message and no window.
    /// </summary>
    [Theory]
    [InlineData("--width", "10")]
    [InlineData("--height", "tall")]
    [InlineData("--frames", "0")]
    [InlineData("--screenshot", "x.png")]
    [InlineData("--track", "nowhere")]
    [InlineData("--time-trial", "nowhere")]
    [InlineData("--cup", "--track", "meadow")]
    [InlineData("--time-trial", "meadow", "--screen", "main")]
    [InlineData("--cup", "--laps", "2")]
    [InlineData("--autopilot=yes")]
    [InlineData("--fast-frames=2")]
    public void A_bad_window_option_prints_one_line_and_exits_2(params string[] args)
    {
        var (code, stdout, stderr) = Run(args);
        Assert.Equal(2, code);
        Assert.Equal("", stdout);
        var line = Assert.Single(stderr.TrimEnd('\n').Split('\n'));
        Assert.StartsWith("kartwheel: ", line);
    }

    [Fact]
    public void A_crash_is_one_line_with_the_stack_in_the_log_a_short_message_and_exit_70()
    {
        // An install whose settings file is damaged: the race cannot be set up, and nothing on the way handles that.
        var assets = Path.Combine(dir, "assets");
        Directory.CreateDirectory(assets);
        // Not valid JSON, so loading the settings fails.
        File.WriteAllText(Path.Combine(assets, "GameSettings.json"), "{ nope");
        var (code, stdout, stderr) = RunWith(assets, "sim", "--track", "meadow");
        // Written as a number, because the exit code is what a calling script sees.
        Assert.Equal(70, code);
        Assert.Equal("", stdout);
        var log = Path.Combine(dir, "kartwheel.log");
        Assert.Equal($"kartwheel: crashed: InvalidOperationException: the game's data could not be loaded (see the log) (the stack is in {log})", Assert.Single(stderr.TrimEnd('\n').Split('\n')));
        // The whole stack must sit in one log entry. The checks below want both the simulation,
        // where the exception arose, and the command that called it, so the entry covers the way
        // between them.
        var crash = Assert.Single(File.ReadAllLines(log), l => l.Contains(" ERROR Crash: ", StringComparison.Ordinal));
        Assert.Contains("System.InvalidOperationException: the game's data could not be loaded (see the log) | at Kartwheel.Game.Race.RaceSimulation.Run(", crash);
        Assert.Contains("| at Kartwheel.Desktop.Cli.Commands.SimCommand.Run(", crash);
    }

    [Fact]
    public void A_command_keeps_its_start_up_profile_in_the_cache_of_the_data_folder_and_a_version_line_none()
    {
        var cache = Path.Combine(dir, "cache");
        Assert.Equal(0, Run("--version").code);
        // The cache folder itself may exist, but nothing may be in it.
        Assert.False(Directory.Exists(cache) && Directory.EnumerateFileSystemEntries(cache).Any(), "a version line wrote a profile");

        var (code, _, stderr) = Run("tracks");
        Assert.True(code == 0, stderr);
        Assert.True(new FileInfo(Path.Combine(cache, "tracks.jitprofile")).Length > 0);
        // The next run reads it and writes it anew.
        Assert.Equal(0, Run("tracks").code);
        // Still one profile and one lock file after the second run, so the profile was replaced
        // and not added to. The names are sorted because GetFiles promises no order.
        Assert.Equal(["tracks.jitprofile", "tracks.lock"], Directory.GetFiles(cache).Select(Path.GetFileName).Order());
    }

    [Fact]
    public void The_room_server_logs_to_server_log_in_the_data_folder()
    {
        // Port 0 lets the system pick a free port, so runs cannot collide, and the test can check
        // the first line only up to the port.
        using var p = Process.Start(KartwheelExecutable.StartInfo(["server", "--port", "0", "--data-dir", dir]))!;
        try
        {
            var first = p.StandardOutput.ReadLine();
            Assert.StartsWith("Room server listening on 127.0.0.1:", first);
            // The console hears of it a moment before the file does.
            var file = Path.Combine(dir, "server.log");
            var log = "";
            // Reads the file again on each try and keeps the last text in log, so that a failing
            // check below shows what was there.
            Eventually.Holds(() => (log = File.Exists(file) ? File.ReadAllText(file) : "").Contains("INFO " + first, StringComparison.Ordinal),
                Eventually.Deadline, TimeSpan.FromMilliseconds(50));
            Assert.Contains("INFO " + first, log);
            Assert.False(File.Exists(Path.Combine(dir, "kartwheel.log")));
        }
        finally
        {
            // Nothing else ends the server, even when a check fails. Waiting after the kill makes
            // sure the process is gone before the temporary folder is disposed.
            p.Kill();
            p.WaitForExit();
        }
    }

    [WindowFact]
    public void F12_takes_one_picture_into_the_screenshots_folder_and_nothing_into_the_working_folder()
    {
        var xdotool = FindOnPath("xdotool");
        Assert.True(xdotool != null, "xdotool is needed to press keys in the window (apt-get install xdotool)");
        // A working folder apart from the place where screenshots belong, so that a picture saved
        // to a relative path would show up here.
        var work = Path.Combine(dir, "started-here");
        Directory.CreateDirectory(work);
        string[] pictures = [];
        // 100000 frames keep the program running until the callback kills it, so the exit code
        // says nothing here and is not checked.
        RunIn(null, work, p =>
        {
            try
            {
                // Stays null until xdotool prints a window id, and then holds the last one
                // printed. The polling also stops if the program exits, so an early crash fails at
                // once and not after 30 s.
                string? window = null;
                var pid = p.Id.ToString(System.Globalization.CultureInfo.InvariantCulture);
                // The window a player can press keys in: it shows once the game is ready for them.
                Eventually.Holds(() => p.HasExited
                    || (window = Tool(xdotool!, "search", "--onlyvisible", "--all", "--pid", pid, "--name", "Kartwheel").Split('\n', StringSplitOptions.RemoveEmptyEntries).LastOrDefault()) != null,
                    TimeSpan.FromSeconds(30), TimeSpan.FromMilliseconds(100));
                Assert.NotNull(window);
                Thread.Sleep(1000);
                // Held long enough for a frame to see it, as a player's press is.
                Tool(xdotool!, "windowfocus", "--sync", window!);
                // Press and release are sent apart with 300 ms between them, as a key that goes
                // down and up within one frame could be missed by a program that polls its keys.
                Tool(xdotool!, "keydown", "--window", window!, "F12");
                Thread.Sleep(300);
                Tool(xdotool!, "keyup", "--window", window!, "F12");
                Eventually.Holds(() => (pictures = Directory.GetFiles(dir, "*.png", SearchOption.AllDirectories)).Length > 0,
                    Eventually.Deadline, TimeSpan.FromMilliseconds(100));
                // A few more frames, in case a second picture were on its way.
                Thread.Sleep(1000);
                // Searched again after the pause, since the first search stopped as soon as one
                // file was there.
                pictures = Directory.GetFiles(dir, "*.png", SearchOption.AllDirectories);
            }
            finally
            {
                // Runs even when a check above throws. RunIn would then leave without waiting, and
                // disposing the Process object does not end the program.
                if (!p.HasExited) p.Kill();
            }
        }, "--frames", "100000", "--width", "320", "--height", "240");
        Assert.Empty(Directory.GetFileSystemEntries(work));
        var shot = Assert.Single(pictures);
        Assert.StartsWith("kartwheel-", Path.GetFileName(shot));
    }

    /// <summary>
    /// Runs a helper program against the same display and returns its standard output. The exit
    /// code is not looked at: a search that finds no window just gives empty text, which the caller
    /// takes as "not yet".
    /// </summary>
    static string Tool(string exe, params string[] args)
    {
        // Redirecting the streams and setting DISPLAY for the child both need UseShellExecute to
        // be off.
        var psi = new ProcessStartInfo(exe) { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        foreach (var a in args) psi.ArgumentList.Add(a);
        if (Display.Name != null) psi.Environment["DISPLAY"] = Display.Name;
        using var p = Process.Start(psi)!;
        var output = p.StandardOutput.ReadToEnd();
        p.WaitForExit();
        return output;
    }

    /// <summary>
    /// Returns the first match in PATH order, or null if there is none or PATH is not set. Empty
    /// entries are skipped, because joining one with the name would look in the current folder.
    /// </summary>
    static string? FindOnPath(string name)
    {
        foreach (var d in (Environment.GetEnvironmentVariable("PATH") ?? "").Split(Path.PathSeparator))
            if (d.Length > 0 && File.Exists(Path.Combine(d, name))) return Path.Combine(d, name);
        return null;
    }

    [WindowFact]
    public void A_screenshot_that_cannot_be_written_fails_with_exit_1()
    {
        // An ordinary file stands where the path needs a folder. This fails for every user,
        // whereas a write-protected folder would not stop root.
        var blocker = Path.Combine(dir, "file");
        File.WriteAllText(blocker, "");
        var (code, _, stderr) = Run("--frames", "1", "--screenshot", Path.Combine(blocker, "x.png"), "--width", "320", "--height", "240");
        Assert.Equal(1, code);
        Assert.Contains("Cannot write the screenshot", stderr);
    }

    /// <summary>
    /// Three seeds on two workers, so races can end in a different order from their seeds, and the
    /// output must still come in seed order.
    /// </summary>
    [Fact]
    public void Sim_over_a_seed_range_prints_a_race_line_per_seed_in_order_then_a_summary()
    {
        var (code, stdout, stderr) = Run("sim", "--track", "meadow", "--karts", "2", "--laps", "1", "--seeds", "3-5", "--jobs", "2");
        Assert.True(code == 0, stderr);
        var lines = stdout.TrimEnd('\n').Split('\n');
        // Three races, seeds 3, 4 and 5, and one summary. Each line is a JSON document of its own,
        // so a reader can take them one at a time.
        Assert.Equal(4, lines.Length);
        for (var i = 0; i < 3; i++)
        {
            using var race = System.Text.Json.JsonDocument.Parse(lines[i]);
            Assert.Equal(3 + i, race.RootElement.GetProperty("seed").GetInt32());
            Assert.Equal(2, race.RootElement.GetProperty("finishers").GetArrayLength());
        }
        using var doc = System.Text.Json.JsonDocument.Parse(lines[3]);
        var summary = doc.RootElement.GetProperty("summary");
        // The finish rate of 1.0 agrees with the two finishers found in each race above.
        Assert.Equal((3, 2, 1.0), (summary.GetProperty("races").GetInt32(), summary.GetProperty("jobs").GetInt32(), summary.GetProperty("finishRate").GetDouble()));
        Assert.True(summary.GetProperty("racesPerSecond").GetDouble() > 0);
        var drivers = summary.GetProperty("drivers");
        Assert.NotEqual(0, drivers.GetArrayLength());
        foreach (var d in drivers.EnumerateArray()) Assert.True(d.GetProperty("medianRaceTime").GetDouble() > 0);

        // A track that is not there is one line from the parent, not one per worker.
        var (bad, badOut, badErr) = Run("sim", "--track", "Nowhere", "--seeds", "1-4", "--jobs", "2");
        Assert.Equal(2, bad);
        Assert.Equal("", badOut);
        Assert.StartsWith("kartwheel sim: there is no track named", Assert.Single(badErr.TrimEnd('\n').Split('\n')));
    }
}
