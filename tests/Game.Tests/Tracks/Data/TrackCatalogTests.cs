/*
 * Loads folders of track JSON through TrackCatalog and checks what ends up in the track list, the
 * reject list and the messages. TrackCatalog is static, so Find, Require, Rejected, Problems and
 * WriteList answer for the latest Load, and a test has to call Load before it looks at them. The
 * first four tests use small temporary folders or paths that do not exist, while the later ones
 * read AssetPaths.Tracks. The last test loads each shipped track's scene, catches the built result
 * from an event, and measures path, grid and ground against the track's centre line.
 */
using System.Numerics;
using Kartwheel.Game.Content;
using Kartwheel.Game.Tracks.Building;
using Kartwheel.Game.Tracks.Data;
using Kartwheel.Platform.Content;
using Kartwheel.Platform.Core;
using Kartwheel.Platform.Diagnostics;
using Kartwheel.Platform.Motion;
using Kartwheel.Platform.Physics;
using Kartwheel.Platform.Scenes;

namespace Kartwheel.Game.Tests.Tracks.Data;

public sealed class TrackCatalogTests : EngineTest
{
    [Fact]
    public void A_bad_track_is_left_out_with_its_message_and_the_rest_keep_their_order()
    {
        var second = TestTrack.Json();
        second["name"] = "Second Oval";
        // Only b_oval and e_second are sound. The others each fail in a different way: a field out
        // of range, text that does not parse, and a name already taken. The prefixes fix the load
        // order, which decides that b_oval keeps the name and d_same_name loses it.
        var dir = TestTrack.Folder(
            ("a_broken.json", TestTrack.With("controlPoints[3].width", "0")),
            ("b_oval.json", TestTrack.Text),
            ("c_not_json.json", "{ nope"),
            ("d_same_name.json", TestTrack.Text),
            ("e_second.json", second.ToJsonString()));
        try
        {
            using var log = Log.Capture();
            var tracks = TrackCatalog.Load(dir);
            // Build indices start at 2 and go to accepted files only, so the rejected files in
            // between leave no gap: b_oval gets 2 and e_second gets 3. That is why index 4 must
            // still be unregistered below.
            Assert.Equal(new[] { ("Test Oval", 2), ("Second Oval", 3) }, tracks.Select(t => (t.Name, t.BuildIndex)));
            Assert.True(log.Contains("a_broken.json: controlPoints[3].width: must be greater than 0"));
            Assert.True(log.Contains("a_broken.json: left out of the track list"));
            Assert.Contains(TrackCatalog.Problems, p => p.StartsWith("c_not_json.json: ", StringComparison.Ordinal));
            Assert.Contains("d_same_name.json: name: \"Test Oval\" is already the name of b_oval.json", TrackCatalog.Problems);
            Assert.False(SceneManager.IsRegistered(4));
            // Find accepts the file name without its extension as well as the name inside the
            // file, and ignores case in the latter.
            Assert.Same(tracks[1], TrackCatalog.Find("e_second"));
            Assert.Same(tracks[0], TrackCatalog.Find("test oval"));
            Assert.NotNull(ResourceStore.Load<TrackFile>("Tracks/b_oval"));
            Assert.Equal(new[] { "a_broken.json", "c_not_json.json", "d_same_name.json" }, TrackCatalog.Rejected.Select(r => r.Label));
        }
        finally { Directory.Delete(dir, true); }
    }

    [Fact]
    public void The_players_tracks_follow_the_games_and_clashes_or_faults_in_them_name_the_whole_path()
    {
        var mine = TestTrack.Json();
        mine["name"] = "My Oval";
        var shipped = TestTrack.Folder(("oval.json", TestTrack.Text));
        // OVAL.json differs from the shipped oval.json only in case, and its inner name is changed
        // so that the file name alone clashes. The laps file is renamed for the same reason: left
        // as Test Oval, it would clash by name on top of its laps fault.
        var user = TestTrack.Folder(
            ("a_mine.json", mine.ToJsonString()),
            ("OVAL.json", TestTrack.With("name", "\"Other Oval\"")),
            ("b_laps.json", TestTrack.With("laps", "0").Replace("Test Oval", "Lapless")),
            ("c_menu.json", TestTrack.With("name", "\"title\"")));
        try
        {
            var tracks = TrackCatalog.Load(shipped, user);
            Assert.Equal(new[] { ("Test Oval", false, 2), ("My Oval", true, 3) }, tracks.Select(t => (t.Name, t.IsUserTrack, t.BuildIndex)));
            Assert.Equal(Path.Combine(user, "a_mine.json"), tracks[1].FilePath);
            Assert.True(SceneManager.IsRegistered(3));

            var clash = Path.Combine(user, "OVAL.json");
            var laps = Path.Combine(user, "b_laps.json");
            var menu = Path.Combine(user, "c_menu.json");
            // OVAL.json comes first because 'O' (79) sorts ahead of 'b' (98) in ordinal order; a
            // sort that ignored case would put it last.
            Assert.Equal(new[] { clash, laps, menu }, TrackCatalog.Rejected.Select(r => r.Label));
            Assert.Contains($"{menu}: name: \"title\" is the name of a menu screen", TrackCatalog.Problems);
            Assert.Contains($"{laps}: laps: must be between 1 and 99", TrackCatalog.Problems);
            Assert.Contains($"{clash}: file name: \"OVAL\" is already taken by oval.json of the game's tracks; rename the file", TrackCatalog.Problems);

            // Asked for by its file name or the name inside it, a rejected file says what is wrong with it.
            foreach (var asked in new[] { "b_laps", "lapless" })
            {
                var e = Assert.Throws<ArgumentException>(() => TrackCatalog.Require(asked));
                Assert.StartsWith($"the track file {laps} was left out of the track list:", e.Message);
                Assert.Contains("laps: must be between 1 and 99", e.Message);
            }
            Assert.Contains("there is no track named \"nowhere\" (tracks: Test Oval, My Oval)", Assert.Throws<ArgumentException>(() => TrackCatalog.Require("nowhere")).Message);

            var list = new StringWriter();
            TrackCatalog.WriteList(list);
            // Dropping blank lines makes the indices below count printed text only. Each rejected
            // file takes one line for its path and one per problem, so the second file starts at
            // index 7 after a single problem for the first.
            var lines = list.ToString().Split('\n', StringSplitOptions.RemoveEmptyEntries);
            Assert.Equal($"Tracks ({shipped}):", lines[0]);
            Assert.Matches(@"^  Test Oval +oval\.json +\d+ units a lap  2 laps$", lines[1]);
            Assert.Equal($"Your tracks ({user}):", lines[2]);
            Assert.Matches(@"^  My Oval +a_mine\.json +\d+ units a lap  2 laps$", lines[3]);
            Assert.Equal("Left out (3 files):", lines[4]);
            Assert.Equal("  " + clash, lines[5]);
            Assert.StartsWith($"    {clash}: file name: ", lines[6]);
            Assert.Equal("  " + laps, lines[7]);
            Assert.Equal($"    {laps}: laps: must be between 1 and 99", lines[8]);
        }
        finally
        {
            Directory.Delete(shipped, true);
            Directory.Delete(user, true);
        }
    }

    [Fact]
    public void No_folder_of_the_players_own_is_no_fault()
    {
        var shipped = TestTrack.Folder(("oval.json", TestTrack.Text));
        try
        {
            Assert.Single(TrackCatalog.Load(shipped, Path.Combine(shipped, "no-such-folder")));
            Assert.Empty(TrackCatalog.Problems);
            var list = new StringWriter();
            TrackCatalog.WriteList(list);
            Assert.Contains("  none (the folder does not exist yet)", list.ToString());
        }
        finally { Directory.Delete(shipped, true); }
    }

    [Fact]
    public void A_missing_folder_gives_an_empty_list_and_says_so()
    {
        // Missing as the first argument, a folder costs one recorded problem but no exception;
        // missing as the second, as in the test above, it costs none.
        var tracks = TrackCatalog.Load(Path.Combine(Path.GetTempPath(), "kw-no-such-folder"));
        Assert.Empty(tracks);
        Assert.Single(TrackCatalog.Problems);
    }

    public static TheoryData<string> ShippedTracks()
    {
        var data = new TheoryData<string>();
        // Directory.GetFiles promises no order, so the ordinal sort gives the cases a fixed one.
        foreach (var f in Directory.GetFiles(AssetPaths.Tracks, "*.json").OrderBy(f => f, StringComparer.Ordinal)) data.Add(Path.GetFileName(f));
        return data;
    }

    [Fact]
    public void Every_shipped_track_loads_every_theme_has_one_and_all_pass_their_checks()
    {
        var tracks = TrackCatalog.Load(AssetPaths.Tracks);
        Assert.Empty(TrackCatalog.Problems);
        Assert.Equal(Directory.GetFiles(AssetPaths.Tracks, "*.json").Length, tracks.Count);
        // Both sides are sorted and the right one is made distinct, so this fails for a theme
        // without a track and also for a track whose theme is not in TrackFile.Themes.
        Assert.Equal(TrackFile.Themes.OrderBy(t => t), tracks.Select(t => t.Theme).Distinct().OrderBy(t => t));
        Assert.All(tracks, t => Assert.InRange(t.LapLength, 800f, 1600f));
        Assert.Contains(tracks, t => t.Data.surfaces.Any(s => s.tag == "Slippery"));
        Assert.Contains(tracks, t => t.Data.drops.Any(d => d.depth >= 20f));
    }

    [Theory]
    [MemberData(nameof(ShippedTracks))]
    public void A_shipped_track_builds_a_race_worth_driving(string file)
    {
        TrackCatalog.Load(AssetPaths.Tracks);
        var track = TrackCatalog.Find(Path.GetFileNameWithoutExtension(file))!;
        BuiltTrack? built = null;
        void Capture(BuiltTrack b) => built = b;
        // Completing is a static event, so the handler comes off even when LoadScene throws;
        // otherwise it would stay attached during later tests. The event has to fire before
        // LoadScene returns, or built is still null at the check below.
        TrackSceneBuilder.Completing += Capture;
        try { SceneManager.LoadScene(track.BuildIndex); }
        finally { TrackSceneBuilder.Completing -= Capture; }
        Assert.NotNull(built);
        var line = track.CentreLine;
        var finish = track.Data.finishLine!.distance;

        // A closed path whose waypoints lie on the road, close enough for a kart's checks.
        var path = built!.trackPath.GetComponent<SmoothPath>()!;
        Assert.True(path.Looped);
        var previous = float.NaN;
        for (var i = 0; i < path.WaypointCount; i++)
        {
            // Closest turns a world position into a distance along the centre line and a sideways
            // offset, so a waypoint is on the road when its offset is under half the width at that
            // distance.
            var at = line.Closest(path.GetWaypoint(i).position, true, out var lateral, out _);
            Assert.True(MathF.Abs(lateral) < line.At(at).width * 0.5f);
            // NaN marks the first waypoint, which has no predecessor to measure from.
            if (!float.IsNaN(previous)) Assert.InRange(line.Ahead(previous, at), 10f, 25f);
            previous = at;
        }
        // The finish line lies between the last waypoint and the first.
        Assert.InRange(line.Ahead(previous, finish), 5f, 20f);

        // Eight slots or more, on the road, behind the line, facing along the path.
        var grid = built.startGrid.transform;
        Assert.True(grid.childCount >= 8);
        foreach (var slot in grid.Children)
        {
            var at = line.Closest(slot.position, true, out var lateral, out _);
            var f = line.At(at);
            // A slot must keep a full unit inside the edge: on a road 12 wide its offset has to be
            // under 5.
            Assert.True(MathF.Abs(lateral) < f.width * 0.5f - 1f);
            Assert.InRange(line.Ahead(at, finish), 4f, 100f);
            // For unit vectors, 0.99 allows about 8 degrees between the slot and the road.
            Assert.True(Vector3.Dot(slot.forward, f.forward) > 0.99f);
            Assert.NotNull(TrackProbe.Down(built, slot.position.X, slot.position.Z));
        }

        // Every gap beside the road has a reset volume waiting in it.
        foreach (var drop in track.Data.drops)
            Assert.Contains(track.Data.resetVolumes, r => r.from <= drop.from && r.to >= drop.to);
        Assert.True(built.triangleCount < 120_000, $"{built.triangleCount} triangles");

        // Balls dropped across the road, all the way round, come to rest on it.
        var rng = new Random(7);
        var balls = new List<(SceneObject ball, float at)>();
        for (var i = 0; i < 30; i++)
        {
            // Each ball gets its own thirtieth of the lap and a random spot within it: on a lap of
            // 900, ball 4 falls between 120 and 150. The fixed seed repeats the same drops on each
            // run.
            var f = line.At((i + (float)rng.NextDouble()) * line.Length / 30f);
            var ball = new SceneObject("Ball");
            // The random factor runs from -1 to 1, so a ball can start up to 0.6 beyond the road
            // edge.
            ball.transform.position = f.Across(((float)rng.NextDouble() * 2f - 1f) * (f.width * 0.5f + 0.6f), 1.5f);
            ball.AddComponent<RigidBody>();
            ball.AddComponent<SphereCollider>().radius = 0.5f;
            balls.Add((ball, f.distance));
        }
        host.RunSeconds(1f);
        foreach (var (ball, at) in balls)
        {
            var p = ball.transform.position;
            Assert.True(Physics.Raycast(p, -Vector3.UnitY, out var hit, 2f, 1 << TrackColliders.GroundLayer), $"{file}: the ball dropped at {at:0} fell through at {p}");
            // With radius 0.5 the centre rests 0.5 above flat ground, and 0.5 / cos 30° ≈ 0.58
            // straight above a 30 degree bank. A smaller distance than the range allows means the
            // ball has sunk into the road.
            Assert.InRange(hit.distance, 0.4f, 0.8f);
        }
    }
}
