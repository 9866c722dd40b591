/*
 * Checks how shipped and user tracks are found, validated, listed and raced, with real files in
 * temporary folders. Meadow makes variants of the shipped meadow track, UserTrack puts them into
 * the data folder, and the tracks and sim commands then run over them in this process.
 * AssetPaths.Root is static, so a test that points it elsewhere relies on Dispose to put it back.
 * Output gathers in one writer across the runs of a test, which must clear it before it looks at a
 * later run alone.
 */
using System.Text.Json;
using System.Text.Json.Nodes;
using Kartwheel.Desktop.Cli;
using Kartwheel.Desktop.Cli.Commands;
using Kartwheel.Game.Content;
using Kartwheel.Platform.Core;
using Kartwheel.Platform.Diagnostics;
using Kartwheel.Platform.Storage;

namespace Kartwheel.Desktop.Tests.Cli;

/// <summary>The track list and races on the player's own tracks, as a modder meets them.</summary>
[Collection(EngineCollection.Name)]
public sealed class TracksCommandTests : IDisposable
{
    readonly CommandLineSession cli = new("kartwheel-data");
    readonly TempFolder assetFolder = new("kartwheel-assets");
    /// <summary>
    /// Taken when the test object is created, before a test can change the root, so that Dispose
    /// has the true value to restore.
    /// </summary>
    readonly string shipped = AssetPaths.Root;
    StringWriter output => cli.Output;
    string dataDir => cli.Data.Path;
    string assets => assetFolder.Path;

    public TracksCommandTests()
    {
        cli.Command<TracksCommand>();
        cli.Command<SimCommand>();
        // UserTrack writes straight into this folder and does not create it.
        Directory.CreateDirectory(Path.Combine(dataDir, "tracks"));
    }

    public void Dispose()
    {
        // Restored first, so that the root no longer points into the asset folder when that is
        // disposed.
        AssetPaths.Root = shipped;
        cli.Dispose();
        assetFolder.Dispose();
    }

    /// <summary>
    /// Starts from a valid track, so the only faults in the result are those that the change puts
    /// in. It reads below the current AssetPaths.Root and so has to be called before a test moves
    /// the root to a folder without meadow.json.
    /// </summary>
    static string Meadow(Action<JsonObject> change)
    {
        var root = JsonNode.Parse(File.ReadAllText(Path.Combine(AssetPaths.Root, "tracks", "meadow.json")))!.AsObject();
        change(root);
        return root.ToJsonString();
    }

    void UserTrack(string file, string json) => File.WriteAllText(Path.Combine(dataDir, "tracks", file), json);

    (int code, string errors) Run(params string[] args) => cli.Run(args);

    [Fact]
    public void Good_broken_and_user_tracks_are_listed_with_every_message_naming_file_and_field_and_exit_1()
    {
        var folder = Path.Combine(assets, "tracks");
        Directory.CreateDirectory(folder);
        File.Copy(Path.Combine(shipped, "tracks", "meadow.json"), Path.Combine(folder, "meadow.json"));
        // Two faults in one file, to show that checking goes on after the first. The index in the
        // message counts from 0, so controlPoints[2] is the third point.
        File.WriteAllText(Path.Combine(folder, "broken.json"), Meadow(t =>
        {
            t["name"] = "Broken Meadow";
            t["laps"] = 0;
            t["controlPoints"]![2]!["width"] = 0;
        }));
        UserTrack("mine.json", Meadow(t => t["name"] = "My Meadow"));
        // Switched only now, when every variant has been made from the shipped file.
        AssetPaths.Root = assets;

        var (code, errors) = Run("tracks", "--data-dir", dataDir);
        Assert.Equal((1, ""), (code, errors));
        var lines = output.ToString().Replace("\r", "").TrimEnd('\n').Split('\n');
        // The lines of good tracks are cut after the name, as the rest depends on the track's
        // length. The search for two blanks starts at index 3 to get past the indent: "  My Meadow
        // mine.json" becomes "  My Meadow". The patterns below check the part cut off.
        Assert.Equal(new[]
        {
            $"Tracks ({folder}):",
            "  Meadow Loop",
            $"Your tracks ({Path.Combine(dataDir, "tracks")}):",
            "  My Meadow",
            "Left out (1 file):",
            "  broken.json",
            "    broken.json: laps: must be between 1 and 99",
            "    broken.json: controlPoints[2].width: must be greater than 0",
        }, lines.Select(l => l.StartsWith("  Meadow", StringComparison.Ordinal) || l.StartsWith("  My", StringComparison.Ordinal) ? l[..l.IndexOf("  ", 3, StringComparison.Ordinal)] : l));
        Assert.Matches(@"^  Meadow Loop +meadow\.json +\d{3,} units a lap  3 laps$", lines[1]);
        Assert.Matches(@"^  My Meadow +mine\.json +\d{3,} units a lap  3 laps$", lines[3]);

        // The same with the option before the command word; the log went to the data folder.
        var first = output.ToString();
        // Cleared so that the second listing can be compared whole with the first.
        output.GetStringBuilder().Clear();
        Assert.Equal((1, ""), Run("--data-dir", dataDir, "tracks"));
        Assert.Equal(first, output.ToString());
        Assert.Contains("broken.json: left out of the track list", File.ReadAllText(Path.Combine(dataDir, "kartwheel.log")));
    }

    [Fact]
    public void The_shipped_tracks_alone_pass_and_exit_0()
    {
        var (code, errors) = Run("tracks", "--data-dir", dataDir);
        Assert.Equal((0, ""), (code, errors));
        var text = output.ToString();
        foreach (var file in new[] { "meadow.json", "canyon.json", "ice.json", "beach.json", "volcano.json", "city.json" }) Assert.Contains(file, text);
        Assert.DoesNotContain("Left out", text);
    }

    [Fact]
    public void A_race_on_a_rejected_user_track_says_why_and_a_good_one_names_its_file_and_logs_to_the_data_folder()
    {
        UserTrack("bad.json", Meadow(t => { t["name"] = "Bad Meadow"; t["theme"] = "lava"; }));
        UserTrack("mine.json", Meadow(t => t["name"] = "My Meadow"));
        var bad = Path.Combine(dataDir, "tracks", "bad.json");

        // A rejected track can be asked for by file name without extension or by the name inside
        // the file, and both must lead to the reason.
        foreach (var asked in new[] { "bad", "Bad Meadow" })
        {
            var (code, errors) = Run("sim", "--track", asked, "--data-dir", dataDir);
            Assert.Equal(2, code);
            var lines = errors.Replace("\r", "").TrimEnd('\n').Split('\n');
            Assert.Equal($"kartwheel sim: the track file {bad} was left out of the track list:", lines[0]);
            Assert.Equal($"  {bad}: theme: must be one of meadow, canyon, ice, beach, volcano, city", Assert.Single(lines[1..]));
        }
        // Still empty after two refused runs, so the JSON parsed below comes from the third run
        // alone.
        Assert.Equal("", output.ToString());

        var file = Path.Combine(dataDir, "tracks", "mine.json");
        // The name matches in spite of its lower case. Exit code 1 comes from the limit of 1 s,
        // which no kart can meet.
        var (raced, raceErrors) = Run("--data-dir", dataDir, "sim", "--track", "my meadow", "--karts", "2", "--laps", "1", "--limit", "1", "--json");
        Assert.Equal((1, ""), (raced, raceErrors));
        using (var doc = JsonDocument.Parse(output.ToString()))
        {
            Assert.Equal("My Meadow", doc.RootElement.GetProperty("track").GetString());
            Assert.Equal(file, doc.RootElement.GetProperty("trackFile").GetString());
        }
        var log = File.ReadAllText(Path.Combine(dataDir, "kartwheel.log"));
        // Only mine.json counts as ready from the user's folder, since bad.json was left out.
        Assert.Contains("track(s) ready (1 from", log);
        Assert.Contains("bad.json: theme: must be one of", log);

        output.GetStringBuilder().Clear();
        Assert.Equal((1, ""), Run("sim", "--track", "mine", "--karts", "1", "--laps", "1", "--limit", "1", "--data-dir", dataDir));
        Assert.Contains("  track file: " + file, output.ToString().Split('\n').Select(l => l.TrimEnd('\r')));
    }
}
