/*
 * Builds whole track scenes from a small JSON oval and checks what stands in them. Load writes the
 * text to a folder of its own and reads it through TrackCatalog; Build then loads the scene by its
 * index and catches the BuiltTrack from the static Completing event. Most tests measure that
 * result against the track's centre line, using distance along, sideways offset and height. Those
 * about driving, falling or asynchronous loading also run frames on the host.
 */
using System.Numerics;
using System.Text.Json.Nodes;
using Kartwheel.Game.Tracks.Building;
using Kartwheel.Game.Tracks.Data;
using Kartwheel.Game.Tracks.Objects;
using Kartwheel.Game.Tracks.Placement;
using Kartwheel.Platform.Core;
using Kartwheel.Platform.Diagnostics;
using Kartwheel.Platform.Motion;
using Kartwheel.Platform.Physics;
using Kartwheel.Platform.Rendering;
using Kartwheel.Platform.Scenes;

namespace Kartwheel.Game.Tests.Tracks.Building;

public sealed class TrackSceneTests : EngineTest
{
    readonly List<string> folders = new();
    BuiltTrack? built;

    /// <summary>
    /// Problems must be empty, so a faulty test file fails here rather than later as a strange
    /// scene. The folder is noted first, so that Dispose removes it even then.
    /// </summary>
    TrackInfo Load(string json)
    {
        var dir = TestTrack.Folder(("test.json", json));
        folders.Add(dir);
        var tracks = TrackCatalog.Load(dir);
        Assert.Empty(TrackCatalog.Problems);
        return tracks[0];
    }

    /// <summary>
    /// Capture listens just for the length of the load: the event is static, and a handler left on
    /// it would be called by later builds. LoadScene has raised the event by the time it returns,
    /// so built is set.
    /// </summary>
    BuiltTrack Build(string? json = null)
    {
        var track = Load(json ?? TestTrack.Text);
        TrackSceneBuilder.Completing += Capture;
        try { SceneManager.LoadScene(track.BuildIndex); }
        finally { TrackSceneBuilder.Completing -= Capture; }
        return built!;
    }

    void Capture(BuiltTrack b) => built = b;

    public override void Dispose()
    {
        base.Dispose();
        foreach (var d in folders) Directory.Delete(d, true);
    }

    // What each theme adds beyond the land: a sea where it has one (nothing growing under it),
    // lava that glows in the gaps, lamps with unlit lights instead of banners.
    [Theory]
    [InlineData("meadow", false, false, true)]
    [InlineData("beach", true, false, false)]
    [InlineData("volcano", true, true, true)]
    [InlineData("city", false, false, false)]
    public void A_theme_brings_its_own_sea_lava_and_lamps(string theme, bool sea, bool glows, bool banners)
    {
        // Theme and scenery are replaced and the rest of the oval stays the same, so the
        // differences come from the theme.
        var json = TestTrack.Json();
        json["theme"] = theme;
        json["scenery"] = new JsonObject { ["seed"] = 5, ["density"] = 1, ["bannerSpacing"] = 40 };
        var b = Build(json.ToJsonString());
        var look = TrackTheme.Get(theme);
        Assert.Equal(theme, look.name);
        Assert.Equal(sea, SceneObject.Find("Sea") != null);
        var water = SceneObject.Find("Water")!.GetComponent<MeshRenderer>()!;
        Assert.Equal(glows, water.material!.unlit);
        Assert.Equal(banners, SceneObject.Find("Banners") != null);
        // In a theme with banners the right-hand side has to be false, so there Lamps must not be
        // found or their lights must not be unlit. The lights are looked up just when Lamps
        // exists.
        Assert.Equal(!banners, SceneObject.Find("Lamps") != null && SceneObject.Find("Lamp lights")!.GetComponent<MeshRenderer>()!.material!.unlit);
        // The level comes from the same builder that places the scenery, taken from this track's
        // line and theme.
        var level = SceneryBuilder.SeaHeight(b.track.CentreLine, look);
        var found = 0;
        foreach (Transform child in SceneObject.Find("Scenery")!.transform.Children)
        {
            if (!child.name.StartsWith("Scenery (", StringComparison.Ordinal)) continue;
            var mesh = child.GetComponent<MeshRenderer>()!.mesh!;
            found++;
            // Nothing stands with its foot under the sea (trunks reach a little into the ground).
            Assert.True(mesh.bounds.max.Y > level + 0.4f);
        }
        // Guards against a loop that met no scenery mesh and so checked nothing.
        Assert.True(found > 0);
    }

    [Fact]
    public void A_kart_that_climbs_the_rim_of_the_land_or_gets_beyond_it_is_put_back_on_the_road()
    {
        var b = Build();
        // The bounds start inside out, so the first land vertex sets all of them. They are
        // gathered in world space, since mesh vertices are relative to their owner.
        float minX = float.MaxValue, maxX = float.MinValue, minZ = float.MaxValue, maxZ = float.MinValue, top = float.MinValue;
        foreach (var (owner, mesh) in b.surfaces)
        {
            if (!owner.CompareTag(TrackColliders.TerrainTag)) continue;
            foreach (var v in mesh.vertices)
            {
                var w = Vector3.Transform(v, owner.transform.localToWorldMatrix);
                minX = MathF.Min(minX, w.X); maxX = MathF.Max(maxX, w.X);
                minZ = MathF.Min(minZ, w.Z); maxZ = MathF.Max(maxZ, w.Z);
                top = MathF.Max(top, w.Y);
            }
        }
        var road = b.track.CentreLine.At(0f).position;
        var midZ = (minZ + maxZ) * 0.5f;

        // Full throttle straight at the land's edge, from just inside the ring of high ground.
        var climber = Karts.KartFixture.Spawn(Karts.KartFixture.Driver(), new Vector3(maxX - 75f, top + 2f, midZ), 90f);
        Karts.KartFixture.Pedal(climber).Set(1f);
        // Dropped far out beyond the land, high up.
        var stray = Karts.KartFixture.Spawn(Karts.KartFixture.Driver("Stray"), new Vector3(minX - 300f, top + 150f, midZ));
        // lastTarget is the place a kart is put back to, so both are given the road at distance 0,
        // with the target 12 units farther on to face along the track.
        foreach (var k in new[] { climber, stray })
        {
            k.lastTarget = road;
            k.target = b.track.CentreLine.At(12f).position;
        }
        var farthest = float.MinValue;
        // Stops as soon as both have crashed once, or after 1200 frames, which are 20 s at 60
        // frames a second.
        for (var f = 0; f < 60 * 20 && (climber.crashes == 0 || stray.crashes == 0); f++)
        {
            host.Frame();
            farthest = MathF.Max(farthest, climber.transform.position.X);
        }
        // Exactly one crash each: the climber was caught by the rim and the stray by being outside
        // the land.
        Assert.Equal((1, 1), (climber.crashes, stray.crashes));
        Assert.True(farthest < maxX, $"the kart got to x {farthest:0} past the land's edge at {maxX:0}");
        // Gives the return a few frames to take effect before the bodies' positions are read.
        host.RunFrames(5);
        foreach (var k in new[] { climber, stray })
            Assert.True(Vector3.Distance(k.controller!.rb!.position, road) < 3f, $"{k.name} is at {k.controller.rb.position}, not back on the road");
    }

    [Fact]
    public void A_kart_running_along_the_line_of_a_wall_into_its_start_glances_off_onto_the_road()
    {
        // The wall stands on the right of the east straight (x = 40, driven toward +z) from z = -80.
        var b = Build(TestTrack.With("walls[0].from", "20"));
        // The x of the wall's road side: half the road, the kerb and 0.2 out from the centre line
        // at x = 40.
        var face = 40f + TestTrack.Width * 0.5f + TrackGeometry.KerbWidth + 0.2f;
        // Set 0.9 beyond the face and 30 units before the wall's start, the kart would meet the
        // end of the wall head-on if nothing turned it aside.
        var kart = Karts.KartFixture.Spawn(Karts.KartFixture.Driver(), new Vector3(face + 0.9f, 0.8f, -110f));
        Karts.KartFixture.Pedal(kart).Set(1f);
        var body = kart.controller!.rb!;
        // The run-up is left out of slowest, which would otherwise record the standing start.
        host.RunSeconds(1.5f);
        var slowest = float.MaxValue;
        for (var f = 0; f < 60 * 3; f++)
        {
            host.Frame();
            slowest = MathF.Min(slowest, body.velocity.Length());
        }
        var p = body.position;
        Assert.True(slowest > 12f, $"the kart was stopped down to {slowest:0.0} units/s");
        // z -40 is 40 units past the start of the wall, so the kart has kept going and not merely
        // survived the touch.
        Assert.True(p.Z > -40f, $"the kart got only to z {p.Z:0.0}");
        Assert.True(p.X < face, $"the kart is behind the wall at x {p.X:0.0}");
    }

    [Fact]
    public void The_track_is_a_scene_from_build_index_two_with_its_name()
    {
        var track = Load(TestTrack.Text);
        Assert.Equal(2, track.BuildIndex);
        Assert.Equal("Test Oval", SceneManager.GetSceneName(2));
        var map = track.CreateMap();
        Assert.Equal(("Test Oval", 2, 2), (map.name, map.sceneBuildIndex, map.laps));
        // Drawn only when something shows it, then kept.
        Assert.False(map.HasIcon);
        // Reading icon is what draws it, so HasIcon has to be asked before this line and again
        // after it. A second map from the same track then gets the same sprite.
        Assert.Equal(96, map.icon!.texture.width);
        Assert.True(map.HasIcon);
        Assert.Same(map.icon, track.CreateMap().icon);
        Assert.Equal(256, track.Preview.width);

        // A picture set by the menus wins over the one still to be drawn.
        var other = track.CreateMap();
        var own = new Sprite(new Texture2D(8, 8, "own"));
        other.icon = own;
        Assert.Same(own, other.icon);
    }

    [Fact]
    public void An_asynchronous_load_reports_rising_progress_while_the_scene_is_built()
    {
        var track = Load(TestTrack.Text);
        var op = SceneManager.LoadSceneAsync(track.BuildIndex);
        var seen = new List<float>();
        while (!op.isDone)
        {
            host.Frame();
            // Repeated values are dropped, so frames without progress are allowed, but a step
            // backwards is recorded and fails the strict rise below.
            if (seen.Count == 0 || seen[^1] != op.progress) seen.Add(op.progress);
        }
        Assert.True(seen.Count >= 6, string.Join(", ", seen));
        for (var i = 1; i < seen.Count; i++) Assert.True(seen[i] > seen[i - 1]);
        Assert.Equal(1f, seen[^1]);
        Assert.NotNull(SceneObject.Find("Track Path"));
    }

    [Fact]
    public void A_fault_while_building_is_logged_and_the_scene_still_opens()
    {
        var track = Load(TestTrack.Text);
        // Thrown from a Completing handler, the exception reaches the builder in the middle of its
        // work. The builder has to catch it and log it with the file's name, or LoadScene would
        // throw here.
        static void Fail(BuiltTrack _) => throw new InvalidOperationException("no managers today");
        using var log = Log.Capture();
        TrackSceneBuilder.Completing += Fail;
        try { SceneManager.LoadScene(track.BuildIndex); }
        finally { TrackSceneBuilder.Completing -= Fail; }
        Assert.True(log.Contains("test.json: the track scene could not be built: InvalidOperationException: no managers today"));
        Assert.Equal("Test Oval", SceneManager.GetActiveScene().name);
    }

    [Fact]
    public void Every_mesh_is_whole_and_small_enough_to_draw()
    {
        var track = Build();
        var renderers = EngineObject.FindObjectsByType<MeshRenderer>();
        // Makes sure that the loop has a real scene to check.
        Assert.True(renderers.Count > 20);
        foreach (var r in renderers)
        {
            Assert.NotNull(r.material);
            var m = r.mesh!;
            m.Validate();
            Assert.True(m.triangleCount > 0, m.name);
            // A mesh of at most 65,535 vertices can be indexed with 16 bits. The lines after it
            // ask for one colour per vertex and for normals of length 1 to two decimals.
            Assert.True(m.vertexCount <= ushort.MaxValue, $"{m.name}: {m.vertexCount} vertices");
            Assert.Equal(m.vertexCount, m.colors.Length);
            foreach (var n in m.normals) Assert.Equal(1f, n.Length(), 2);
        }
        Assert.InRange(track.triangleCount, 5_000, 150_000);
    }

    [Fact]
    public void A_flat_road_faces_straight_up()
    {
        var track = Build();
        var line = track.track.CentreLine;
        var checkedTriangles = 0;
        foreach (Transform chunk in SceneObject.Find("Road")!.transform.Children)
        {
            var mesh = chunk.GetComponent<MeshRenderer>()?.mesh;
            if (mesh == null) continue;
            for (var i = 0; i < mesh.triangles.Length; i += 3)
            {
                var a = mesh.vertices[mesh.triangles[i]]; var b = mesh.vertices[mesh.triangles[i + 1]]; var c = mesh.vertices[mesh.triangles[i + 2]];
                var centre = (a + b + c) / 3f;
                line.Closest(centre, true, out var lateral, out var height);
                // Leaves out triangles within 0.2 of the road's edge or beyond it, and those not
                // level with the centre line, so kerbs and slopes do not count.
                if (MathF.Abs(lateral) > TestTrack.Width * 0.5f - 0.2f || MathF.Abs(height) > 0.01f) continue;
                // The cross product follows the order of the corners, so a triangle wound the
                // wrong way would give Y near -1 even if its stored normals pointed up.
                var face = Vector3.Normalize(Vector3.Cross(b - a, c - a));
                Assert.True(face.Y > 0.999f, $"triangle at {centre} faces {face}");
                Assert.True(mesh.normals[mesh.triangles[i]].Y > 0.999f);
                checkedTriangles++;
            }
        }
        // The filter above could skip everything; this makes sure that plenty of road was checked.
        Assert.True(checkedTriangles > 300);
    }

    [Fact]
    public void Banking_tilts_the_road_towards_its_lower_edge()
    {
        var json = TestTrack.Json();
        json["controlPoints"]![5]!["banking"] = 15;
        var track = Build(json.ToJsonString());
        var line = track.track.CentreLine;
        // Banking is set at a control point, so the road is read at that point's own distance,
        // where the blend towards its neighbours has hardly begun.
        var f = line.At(line.ControlPointDistances[5]);
        Assert.InRange(f.banking, 14.8f, 15f);
        // Positive banking raises the left edge. The sine of 15 degrees is about 0.259, so 10
        // units of width would give a difference of 2.59.
        Assert.Equal(TestTrack.Width * MathF.Sin(15f * MathF.PI / 180f), f.LeftEdge.Y - f.RightEdge.Y, 1);
        // Probes the built mesh 5 units to the right, to show that the collision surface is tilted
        // like the computed frame.
        var hit = TrackProbe.Down(track, f.Across(5f).X, f.Across(5f).Z)!.Value;
        Assert.Equal(f.Across(5f).Y, hit.height, 2);
        // Unbanked places keep level.
        var flat = line.At(line.ControlPointDistances[1]);
        Assert.Equal(flat.LeftEdge.Y, flat.RightEdge.Y, 3);
    }

    [Fact]
    public void The_path_points_follow_the_centre_line_round_the_finish()
    {
        var track = Build();
        var line = track.track.CentreLine;
        var points = track.pathPoints;
        var path = track.trackPath.GetComponent<SmoothPath>()!;
        Assert.True(path.Looped);
        Assert.Equal(points.childCount, path.WaypointCount);
        Assert.InRange(points.childCount, (int)(line.Length / 14f), (int)(line.Length / 10f));
        var distances = new float[points.childCount];
        for (var i = 0; i < points.childCount; i++)
        {
            var p = points.GetChild(i).position;
            distances[i] = line.Closest(p, false, out var lateral, out var height);
            Assert.True(MathF.Abs(lateral) < 0.05f && MathF.Abs(height) < 0.05f, $"point {i} is off the centre line");
            // The path runs half a unit above the points it is made from.
            Assert.Equal(p + new Vector3(0, 0.5f, 0), path.GetWaypoint(i).position);
        }
        // The finish is at 150, so the points start 6 after it and end 8 before it. The gap across
        // the line is therefore 14, the widest that the spacing check allows.
        Assert.Equal(150f + 6f, distances[0], 1);
        Assert.Equal(150f - 8f, distances[^1], 1);
        // The distances start near 156, pass the seam at the line's length and end near 142. Ahead
        // measures forward round the loop, where a plain difference would turn negative at the
        // seam.
        for (var i = 1; i < distances.Length; i++) Assert.InRange(line.Ahead(distances[i - 1], distances[i]), 10f, 14f);
    }

    [Fact]
    public void The_grid_stands_on_the_road_behind_the_finish_facing_forward()
    {
        var track = Build();
        var line = track.track.CentreLine;
        var grid = track.startGrid.transform;
        Assert.Equal(8, grid.childCount);
        for (var i = 0; i < 8; i++)
        {
            var slot = grid.GetChild(i);
            Assert.Equal($"StartPosition ({i + 1})", slot.gameObject.name);
            var at = line.Closest(slot.position, true, out var lateral, out var height);
            // Measured forward from the slot to the finish, so a slot past the line would come out
            // as nearly a whole lap and fail.
            Assert.InRange(line.Ahead(at, 150f), 4f, 40f);
            Assert.True(MathF.Abs(lateral) < TestTrack.Width * 0.5f - 1f);
            // The slots stand half a unit above the road surface.
            Assert.Equal(0.5f, height, 2);
            Assert.True(Vector3.Dot(slot.forward, line.At(at).forward) > 0.999f);
        }
    }

    [Fact]
    public void Placements_stand_where_the_file_puts_them()
    {
        var track = Build();
        var line = track.track.CentreLine;
        Assert.True(Vector3.Distance(line.At(150f).position, track.finishLine.transform.position) < 1e-3f);
        var finishVolume = track.volumes.Single(v => v.owner == track.finishLine);
        // Wider than the road, so that a kart at the very edge still crosses the volume.
        Assert.True(finishVolume.size.X > TestTrack.Width);

        var pad = Assert.Single(track.boostPads);
        Assert.True(Vector3.Distance(line.At(100f).Across(3f), pad.transform.position) < 1e-3f);
        Assert.True(Vector3.Dot(pad.transform.forward, line.At(100f).forward) > 0.999f);

        var row = Assert.Single(track.itemBoxRows);
        Assert.Equal(3, row.transform.childCount);
        var f = line.At(60f);
        // Projecting on the road's right vector gives the sideways offset whichever way the road
        // runs; negative values lie to the left.
        var laterals = row.transform.Children.Select(c => Vector3.Dot(c.position - f.position, f.right)).ToArray();
        Assert.Equal(new[] { -7f, 0f, 7f }, laterals.Select(l => MathF.Round(l, 2)));
        Assert.All(row.transform.Children, c => Assert.StartsWith("Item Box (", c.gameObject.name));

        // The reset volume runs beside the drop on the left, below the road.
        var reset = track.resetVolumes[0];
        Assert.True(reset.transform.childCount >= 5);
        foreach (Transform piece in reset.transform.Children)
        {
            var at = line.Closest(piece.position, true, out var lateral, out var height);
            Assert.InRange(at, 10f, 90f);
            // Negative is the left side, and the pieces keep at least 5 units clear of the road's
            // edge, so a kart on the road does not touch them.
            Assert.True(lateral < -(TestTrack.Width * 0.5f + 5f));
            var volume = track.volumes.Single(v => v.owner == piece.gameObject);
            // Centre height plus half the box is its top, which must lie 3 units below the road: a
            // box 6 high would have its centre at -6.
            Assert.Equal(-3f, height + volume.size.Y * 0.5f, 2);
        }
        // These two close the list, after the volumes that belong to drops.
        Assert.Equal(new[] { "Reset Volume (fall)", "Reset Volume (edge)" }, track.resetVolumes.TakeLast(2).Select(v => v.name));
    }

    [Fact]
    public void Surface_tags_get_their_own_collision_objects()
    {
        var track = Build();
        var line = track.track.CentreLine;
        Assert.Equal(new[] { "Road", "Slippery" }, track.roadSurfaces.Select(s => s.tag));
        var ice = track.surfaces.Single(s => s.owner.CompareTag("Slippery")).mesh;
        // The icy stretch runs from 30 to 90, but the mesh is cut at sampled places, so its ends
        // may be out by one step.
        foreach (var v in ice.vertices) Assert.InRange(line.Closest(v, true, out _, out _), 30f - line.Step, 90f + line.Step);
        Assert.Contains(track.surfaces, s => s.owner.CompareTag("Verge"));
        Assert.Contains(track.surfaces, s => s.owner.CompareTag("Wall"));
    }

    [Fact]
    public void Looking_down_anywhere_on_the_road_finds_the_road_surface()
    {
        var track = Build();
        var line = track.track.CentreLine;
        var reach = TestTrack.Width * 0.5f + 1.1f;
        // The step of 1.73 from 0.37 drifts against the mesh's own spacing, so the probes fall on
        // varying places within the triangles rather than on their seams.
        for (var d = 0.37f; d < line.Length; d += 1.73f)
        {
            var f = line.At(d);
            for (var lateral = -reach; lateral <= reach; lateral += reach / 4f)
            {
                var p = f.Across(lateral);
                // The land is left out, since it could otherwise hide a hole in the road by being
                // found beneath it.
                var hit = TrackProbe.Down(track, p.X, p.Z, withLand: false);
                Assert.True(hit != null, $"no surface under {p} ({d:0.0} along, {lateral:0.0} across)");
                Assert.Equal(p.Y, hit!.Value.height, 1);
                var expected = d >= 30f && d < 90f ? "Slippery" : "Road";
                // Seams between stretches may show either side's tag.
                if (MathF.Abs(d - 30f) > line.Step && MathF.Abs(d - 90f) > line.Step) Assert.Equal(expected, hit.Value.owner.tag);
            }
        }
    }

    [Fact]
    public void Spheres_dropped_anywhere_on_the_road_land_on_it()
    {
        var json = TestTrack.Json();
        json["controlPoints"]![5]!["banking"] = 12;
        var track = Build(json.ToJsonString());
        var line = track.track.CentreLine;
        // The fixed seed gives the same drops on every run, so a failure can be repeated.
        var rng = new Random(3);
        var balls = new List<SceneObject>();
        var reach = TestTrack.Width * 0.5f + 0.6f;
        for (var i = 0; i < 60; i++)
        {
            var f = line.At(i * line.Length / 60f + (float)rng.NextDouble() * 5f);
            var ball = new SceneObject("Ball");
            // The random number is stretched from 0..1 to -1..1 and then to the reach, which goes
            // 0.6 past the road's edge; the ball starts 2 units above the surface.
            ball.transform.position = f.Across(((float)rng.NextDouble() * 2f - 1f) * reach, 2f);
            ball.AddComponent<RigidBody>();
            ball.AddComponent<SphereCollider>().radius = 0.5f;
            balls.Add(ball);
        }
        host.RunSeconds(1.5f);
        // The mask keeps the ray to the ground layer, so that it does not stop at another ball.
        var ground = 1 << TrackColliders.GroundLayer;
        foreach (var ball in balls)
        {
            var p = ball.transform.position;
            Assert.True(Physics.Raycast(p, -Vector3.UnitY, out var hit, 2f, ground), $"ball at {p} has nothing under it");
            // A ball of radius 0.5 at rest on level road has its centre 0.5 above it, and on the
            // 12 degree bank about 0.51, measured straight down.
            Assert.InRange(hit.distance, 0.4f, 0.8f);
        }
    }

    [Fact]
    public void A_ray_down_from_a_kart_sees_the_surface_tag_through_the_volumes()
    {
        var track = Build();
        var line = track.track.CentreLine;
        // Straight down through the finish line's volume onto plain road, and onto the icy stretch.
        Assert.True(Physics.Raycast(line.At(150f).position + Vector3.UnitY * 0.1f, -Vector3.UnitY, out var hit, 2f));
        // This first ray has no layer mask, yet it reports the road and not the finish volume it
        // starts in, as the volumes are triggers. A kart reads its surface from such a tag.
        Assert.Equal("Road", hit.collider.tag);
        Assert.True(Physics.Raycast(line.At(60f).position + Vector3.UnitY * 0.1f, -Vector3.UnitY, out hit, 2f, 1 << TrackColliders.GroundLayer));
        Assert.Equal("Slippery", hit.collider.tag);
        Assert.All(track.volumes, v => Assert.True(v.owner.GetComponent<BoxCollider>()!.isTrigger));
    }

    [Fact]
    public void The_land_stays_under_the_road_and_drops_away_beside_the_gap()
    {
        var track = Build();
        var line = track.track.CentreLine;
        foreach (var (owner, mesh) in track.surfaces.Where(s => s.owner.CompareTag("Terrain")))
            foreach (var v in mesh.vertices)
            {
                var at = line.Closest(v, true, out var lateral, out var height);
                // Land vertices under the road or up to 1.2 beside it must lie more than half a
                // unit below it.
                if (MathF.Abs(lateral) < TestTrack.Width * 0.5f + 1.2f) Assert.True(height < -0.5f, $"land at {v} pokes through the road");
            }
        var f = line.At(50f);
        // Fifteen units beyond the left edge at distance 50 is in the middle of the stretch where
        // the reset volume runs beside the drop.
        var beside = f.position - f.right * (TestTrack.Width * 0.5f + 15f);
        Assert.True(TrackProbe.Down(track, beside.X, beside.Z)!.Value.height < -6f);
    }

    [Fact]
    public void The_intro_flight_runs_above_the_road_and_ends_behind_the_grid()
    {
        var track = Build();
        var line = track.track.CentreLine;
        var path = track.introPath.GetComponent<SmoothPath>()!;
        Assert.False(path.Looped);
        Assert.True(path.WaypointCount >= 6);
        foreach (var w in path.Waypoints)
        {
            line.Closest(w.position, true, out var lateral, out var height);
            // Over 3 units up and within the road's width, so the camera clears the surface
            // without straying over the scenery.
            Assert.True(height > 3f && MathF.Abs(lateral) < TestTrack.Width * 0.5f);
        }
        var end = line.Closest(path.Waypoints[^1].position, true, out _, out _);
        // The flight ends at 95, which is 55 units before the finish at 150 and so farther back
        // than the 40 units that the grid may take up.
        Assert.Equal(120f - 25f, end, 0);
        Assert.Equal("MainCamera", track.introCamera.tag);
    }

    [Fact]
    public void The_scene_sets_its_sky_and_sun_when_it_starts()
    {
        var track = Build();
        // The test runs no frame after the load, so loading alone has to make the track's sun the
        // current light and pass on its fog colour.
        Assert.Same(track.sun, Light.sun);
        Assert.Equal(track.sun.GetComponent<TrackAtmosphere>()!.fogColor, RenderSettings.fogColor);
        Assert.NotNull(EngineObject.FindFirstObjectByType<TrackStartPositions>());
    }
}
