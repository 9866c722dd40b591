/*
 * Builds a track's race scene as a lazy sequence of steps, each yielding a progress fraction so
 * the caller can work between them. For returns a builder that runs Build through Guarded, which
 * turns an exception into a log entry and an early end. Build makes the parts in a fixed order and
 * gathers them in one BuiltTrack, which the helpers fill as they go. Order matters: the path must
 * exist before the item boxes, which register on its RacingLine, and the terrain before the road,
 * scenery and reset volumes that read it. Outside code gets the result at the end, through Attach,
 * the built callback and then Completing.
 */
using System.Numerics;
using Kartwheel.Game.Tracks.Data;
using Kartwheel.Game.Tracks.Objects;
using Kartwheel.Game.Tracks.Placement;
using Kartwheel.Game.Util;
using Kartwheel.Platform.Core;
using Kartwheel.Platform.Diagnostics;
using Kartwheel.Platform.Mathematics;
using Kartwheel.Platform.Rendering;
using Kartwheel.Platform.Scenes;

namespace Kartwheel.Game.Tracks.Building;

/// <summary>
/// Turns a checked track file into its race scene: the road and the land around it, the
/// collision surfaces, and the objects the race stands on (path, grid, finish line, pads, boxes,
/// reset volumes, intro camera path, sun). It reports its progress step by step.
/// </summary>
public static class TrackSceneBuilder
{
    /// <summary>
    /// Raised as the last step of every track scene's build, inside the scene: the race's own
    /// parts add their managers and attach their components to the objects made here.
    /// </summary>
    public static event Action<BuiltTrack>? Completing;

    /// <summary>The scene builder that the track list registers for a track.</summary>
    public static SceneBuilder For(TrackInfo track) => scene => Guarded(scene, track);

    /// <summary>A fault while building is logged and ends the build; the game goes on with what was made.</summary>
    static IEnumerable<float> Guarded(Scene scene, TrackInfo track)
    {
        // Build is an iterator, so this call runs none of its body. The first MoveNext does, which
        // puts even its earliest exceptions inside the try below.
        using var steps = Build(scene, track, null).GetEnumerator();
        while (true)
        {
            // C# does not allow yield return inside a try that has a catch, so the steps are
            // advanced by hand here and the value is yielded after the block.
            try
            {
                if (!steps.MoveNext()) yield break;
            }
            catch (Exception e)
            {
                // Objects made before the fault stay in the scene, but the remaining steps are
                // lost: progress never reaches 1, and a fault before the last step means
                // Completing is not raised. An exception from a Completing handler also lands
                // here, and the handlers after it are not called.
                Log.Error($"{track.FileName}: the track scene could not be built: {e.GetType().Name}: {e.Message}");
                yield break;
            }
            yield return steps.Current;
        }
    }

    /// <summary>
    /// Needs a track whose CentreLine is set; otherwise it throws on the first MoveNext, not when
    /// Build is called. The built callback may be null and runs after Attach but before Completing.
    /// </summary>
    public static IEnumerable<float> Build(Scene scene, TrackInfo track, Action<BuiltTrack>? built)
    {
        var file = track.Data;
        var line = file.CentreLine ?? throw new InvalidOperationException($"{track.FileName} has not passed its checks");
        var theme = TrackTheme.Get(file.theme);
        var result = new BuiltTrack(track, scene);
        var materials = new TrackMaterials(theme);
        yield return 0.02f;

        // The race's objects first, so that finding "the first path in the scene" finds the track path.
        BuildPath(result, file, line);
        BuildGrid(result, file, line);
        BuildFinishLine(result, file, line, theme, materials);
        BuildBoostPads(result, file, line, materials);
        BuildItemBoxes(result, file, line, materials);
        yield return 0.06f;

        // The constructor works out the whole height grid at once, with no yield inside it, so
        // this is one long step. Everything below that takes terrain depends on it being finished.
        var terrain = new TrackTerrain(file, line, theme);
        yield return 0.3f;

        // The drawn road and its collision meshes both take this one set of tags, so the two are
        // divided from the same data.
        var tags = RoadBuilder.SampleTags(file, line);
        var road = new SceneObject("Road");
        foreach (var mesh in RoadBuilder.Visual(file, line, theme, terrain, tags)) AddVisual(result, road.transform, mesh.name, mesh, materials.world);
        // Each tag gets its own surface object, and these go into roadSurfaces. The verge surface
        // below is made the same way but is not added to that list.
        foreach (var (tag, mesh) in RoadBuilder.Collision(line, tags))
            result.roadSurfaces.Add(AddSurface(result, road.transform, tag == RoadBuilder.RoadTag ? "Road Surface" : $"Road Surface ({tag})", tag, mesh));
        AddSurface(result, road.transform, "Verge Surface", RoadBuilder.VergeTag, RoadBuilder.VergeCollision(line));
        yield return 0.42f;

        var walls = new SceneObject("Walls");
        foreach (var mesh in WallBuilder.Build(file, line, theme))
        {
            var w = AddVisual(result, walls.transform, mesh.name, mesh, materials.world);
            result.walls.Add(w);
            // The wall collides with the same mesh it is drawn with, so a change to the wall's
            // shape changes both.
            TrackColliders.AddWall(result, w, mesh);
        }
        yield return 0.46f;

        var land = new SceneObject("Terrain");
        // The sizes come from one chunk of 16 by 16 cells: 1536 for drawing (two triangles of
        // three corners per cell) and 289 for collision (17 by 17 shared corners).
        var visual = new MeshBuilder(TrackTerrain.ChunkCells * TrackTerrain.ChunkCells * 6);
        var collision = new MeshBuilder((TrackTerrain.ChunkCells + 1) * (TrackTerrain.ChunkCells + 1));
        for (var cz = 0; cz < terrain.ChunksZ; cz++)
        {
            for (var cx = 0; cx < terrain.ChunksX; cx++)
            {
                // Both builders are reused for every chunk and BuildChunk appends to what they
                // hold, so without clearing them each chunk would also contain the ones before it.
                visual.Clear();
                collision.Clear();
                terrain.BuildChunk(cx, cz, visual, collision);
                var name = $"Terrain ({cx}, {cz})";
                // BuildChunk leaves out cells whose four corners all lie under the road, so a
                // chunk can have nothing to draw. It still gets an object, because its collision
                // mesh always covers the full grid. AddVisual does the parenting itself; the bare
                // object needs the line below.
                var chunk = visual.VertexCount > 0 ? AddVisual(result, land.transform, name, visual.ToMesh(name), materials.world) : new SceneObject(name);
                if (visual.VertexCount == 0) chunk.transform.SetParent(land.transform, false);
                chunk.tag = TrackColliders.TerrainTag;
                TrackColliders.AddGround(result, chunk, collision.ToMesh(name + " collision", false));
                result.terrain.Add(chunk);
            }
            // One yield per row of chunks moves progress from 0.46 to 0.76. With four rows it
            // gives 0.535, 0.61, 0.685 and 0.76. The product is a float before the division, so
            // nothing is lost to integer division.
            yield return 0.46f + 0.3f * (cz + 1) / terrain.ChunksZ;
        }

        var scenery = new SceneObject("Scenery");
        var lights = new List<Mesh>();
        // The lights list is handed to Scatter and read once this loop has ended, so it is
        // complete whether Scatter fills it at once or while its meshes are being enumerated.
        foreach (var mesh in SceneryBuilder.Scatter(file, line, theme, terrain, lights)) AddVisual(result, scenery.transform, mesh.name, mesh, materials.world);
        foreach (var mesh in lights) AddVisual(result, scenery.transform, mesh.name, mesh, materials.glow);
        var banners = SceneryBuilder.Banners(file, line, theme, terrain);
        if (banners != null) AddVisual(result, scenery.transform, "Banners", banners, materials.doubleSided);
        var lamps = SceneryBuilder.Lamps(file, line, theme, terrain, out var lampLights);
        if (lamps != null) AddVisual(result, scenery.transform, "Lamps", lamps, materials.world);
        if (lampLights != null) AddVisual(result, scenery.transform, "Lamp lights", lampLights, materials.glow);
        var water = SceneryBuilder.Water(file, line, theme);
        if (water != null) AddVisual(result, scenery.transform, "Water", water, theme.waterGlows ? materials.glow : materials.water);
        var sea = SceneryBuilder.Sea(line, theme, terrain);
        if (sea != null) AddVisual(result, scenery.transform, "Sea", sea, theme.waterGlows ? materials.glow : materials.water);
        yield return 0.9f;

        BuildResetVolumes(result, file, line, terrain);
        BuildIntro(result, file, line, theme);
        BuildSun(result, theme);
        yield return 0.96f;

        // These three calls come after every other part is in the result, so the code they run can
        // rely on its lists and references. The final 1 is yielded once all of them have returned.
        Tracks.Objects.TrackObjects.Attach(result);
        built?.Invoke(result);
        Completing?.Invoke(result);
        yield return 1f;
    }

    /// <summary>
    /// Adds the mesh's triangles to the total on every call, so a mesh shared by several objects,
    /// such as a boost pad's, counts once for each object drawn.
    /// </summary>
    static SceneObject AddVisual(BuiltTrack result, Transform parent, string name, Mesh mesh, Material material)
    {
        var go = new SceneObject(name);
        go.transform.SetParent(parent, false);
        var r = go.AddComponent<MeshRenderer>();
        r.mesh = mesh;
        r.material = material;
        result.triangleCount += mesh.triangleCount;
        return go;
    }

    /// <summary>
    /// Makes an object that collides but has no renderer, so it adds nothing to triangleCount.
    /// </summary>
    static SceneObject AddSurface(BuiltTrack result, Transform parent, string name, string tag, Mesh mesh)
    {
        var go = new SceneObject(name) { tag = tag };
        go.transform.SetParent(parent, false);
        TrackColliders.AddGround(result, go, mesh);
        return go;
    }

    /// <summary>
    /// The pose is set after parenting, so joining the parent cannot shift it.
    /// </summary>
    static SceneObject Place(string name, Transform? parent, Vector3 position, Quaternion rotation)
    {
        var go = new SceneObject(name);
        if (parent != null) go.transform.SetParent(parent, false);
        go.transform.SetPositionAndRotation(position, rotation);
        return go;
    }

    static void BuildPath(BuiltTrack result, TrackFile file, TrackCentreLine line)
    {
        var path = new SceneObject("Track Path");
        var points = new SceneObject("Path Points");
        points.transform.SetParent(path.transform, false);
        // The ! only quiets the compiler. Build itself checks just the centre line, so a file
        // without a finish line would throw here.
        var distances = TrackLayout.WaypointDistances(line, file.waypointSpacing, file.finishLine!.distance);
        for (var i = 0; i < distances.Length; i++)
        {
            var f = line.At(distances[i]);
            Place($"Point ({i + 1})", points.transform, f.position, f.FlatRotation);
        }
        result.trackPath = path;
        result.pathPoints = points.transform;
        TrackPaths.AttachTrackPath(result, path, points.transform);
        // BuildItemBoxes later fetches this component through result.trackPath to register its
        // rows. If the component were missing, the ?. there would skip the registration without an
        // error.
        path.AddComponent<RacingLine>().Build(line);
    }

    static void BuildGrid(BuiltTrack result, TrackFile file, TrackCentreLine line)
    {
        var grid = file.startGrid!;
        var f = TrackLayout.GridFrame(line, grid);
        var holder = Place("Start Positions", null, TrackLayout.GridHolderPosition(f), f.Rotation);
        // The slots are created without a pose of their own; the layout figures go to the
        // TrackStartPositions on their parent.
        for (var i = 0; i < grid.slots; i++) new SceneObject("Slot").transform.SetParent(holder.transform, false);
        var positions = holder.AddComponent<TrackStartPositions>();
        positions.TrackWidth = grid.width;
        positions.TrackHeight = grid.rowSpacing;
        positions.PointsInRow = TrackLayout.PointsInRow(grid);
        result.startGrid = positions;
    }

    static void BuildFinishLine(BuiltTrack result, TrackFile file, TrackCentreLine line, TrackTheme theme, TrackMaterials materials)
    {
        var finish = file.finishLine!;
        var f = line.At(finish.distance);
        var go = Place("Finish Line", null, f.position, f.Rotation);
        var across = f.width + 2f * TrackGeometry.KerbWidth;
        // Centred 4 up and 8 tall, the volume reaches from the road to 8 above it. It is 1 wider
        // than the kerbs on each side, and finish.depth is its length along the track.
        TrackColliders.AddVolume(result, go, new Vector3(0f, 4f, 0f), new Vector3(across + 2f, 8f, finish.depth));
        AddVisual(result, go.transform, "Checks", PropMeshes.FinishChecks(f.width, 2f), materials.world);
        var gate = AddVisual(result, go.transform, "Start Gate", SceneryBuilder.StartGate(f.width, theme), materials.world);
        // The gate is a child of the finish line, which has the road's full Rotation. Setting its
        // rotation here gives it FlatRotation instead, while the checks and the volume keep the
        // road's.
        gate.transform.rotation = f.FlatRotation;
        gate.transform.position = f.position;
        TrackColliders.AddGatePillars(result, gate, f.width);
        result.finishLine = go;
    }

    static void BuildBoostPads(BuiltTrack result, TrackFile file, TrackCentreLine line, TrackMaterials materials)
    {
        if (file.boostPads.Count == 0) return;
        var holder = new SceneObject("Boost Pads");
        // One mesh per pad size, shared by the pads of that size (a track has only a few).
        var meshes = new Mesh[file.boostPads.Count];
        for (var i = 0; i < file.boostPads.Count; i++)
        {
            var b = file.boostPads[i];
            var f = line.At(b.distance);
            var pad = Place($"Boost Pad ({i + 1})", holder.transform, f.Across(b.offset), f.Rotation);
            // Looks for an earlier pad of exactly the same length and width and takes its mesh.
            // Every entry before i is already filled, so the search stops at the first match. For
            // sizes A, B, A the third pad reuses meshes[0] and only two meshes are built.
            Mesh? m = null;
            for (var j = 0; j < i && m == null; j++)
                if (file.boostPads[j].length.Equals(b.length) && file.boostPads[j].width.Equals(b.width)) m = meshes[j];
            meshes[i] = m ??= PropMeshes.BoostPad(b.length, b.width);
            AddVisual(result, pad.transform, "GFX", m, materials.glow);
            TrackColliders.AddVolume(result, pad, new Vector3(0f, 1f, 0f), new Vector3(b.width, 2f, b.length));
            result.boostPads.Add(pad);
        }
    }

    static void BuildItemBoxes(BuiltTrack result, TrackFile file, TrackCentreLine line, TrackMaterials materials)
    {
        if (file.itemBoxRows.Count == 0) return;
        var holder = new SceneObject("Item Boxes");
        var shell = Content.Items.ItemContent.BoxMesh;
        var glass = Content.Items.ItemContent.BoxMaterial;
        var mark = Content.Items.ItemContent.QuestionMark;
        for (var i = 0; i < file.itemBoxRows.Count; i++)
        {
            var r = file.itemBoxRows[i];
            var f = line.At(r.distance);
            // The row is lifted along the road's own up direction, so on a banked road it rises
            // square to the surface. The 2.4 cube of each volume then reaches from 0.2 to 2.6
            // above the road.
            var row = Place($"Item Box Row ({i + 1})", holder.transform, f.position + f.up * 1.4f, f.Rotation);
            for (var k = 0; k < r.count; k++)
            {
                var item = new SceneObject("Item Box");
                item.transform.SetParent(row.transform, false);
                // The volume and the model are children, so a taken box can hide them and still count down to its return.
                var volume = new SceneObject("Trigger");
                volume.transform.SetParent(item.transform, false);
                TrackColliders.AddVolume(result, volume, Vector3.Zero, new Vector3(2.4f, 2.4f, 2.4f));
                var gfx = new SceneObject("GFX");
                gfx.transform.SetParent(item.transform, false);
                var cube = AddVisual(result, gfx.transform, "Shell", shell, glass);
                // Each shell starts 45 degrees further round than the one before. All of them turn
                // at the same speed, so neighbours keep that difference.
                cube.transform.localRotation = MathX.Euler(35f, 45f * k, 35f);
                cube.AddComponent<Rotate>().Speed = new Vector3(0f, 90f, 0f);
                var sign = new SceneObject("Mark");
                sign.transform.SetParent(gfx.transform, false);
                var sprite = sign.AddComponent<SpriteRenderer>();
                sprite.sprite = mark;
                sprite.size = 1.1f;
                sprite.billboard = true;
            }
            var placement = row.AddComponent<ChildrenPlacement>();
            placement.BaseName = "Item Box";
            // A width above zero in the file wins. Otherwise the row takes the road's width less 3
            // on each side, but not below zero: a road 14 wide gives 8, and one 5 wide gives 0.
            placement.TrackWidth = r.width > 0f ? r.width : MathF.Max(0f, f.width - 6f);
            result.itemBoxRows.Add(row);
            result.trackPath.GetComponent<RacingLine>()?.AddBoxRow(r.distance, row.transform);
        }
    }

    static void BuildResetVolumes(BuiltTrack result, TrackFile file, TrackCentreLine line, TrackTerrain terrain)
    {
        var holder = new SceneObject("Reset Volumes");
        for (var i = 0; i < file.resetVolumes.Count; i++)
        {
            var r = file.resetVolumes[i];
            var volume = new SceneObject($"Reset Volume ({i + 1})");
            volume.transform.SetParent(holder.transform, false);
            var sides = TrackFile.ParseSide(r.side);
            // Cuts the stretch into equal pieces of at most 16, so that straight boxes can follow
            // a bend. From 100 to 140 that is 40 / 16 = 2.5, rounded up to 3 pieces of 13.33,
            // centred near 106.67, 120 and 133.33. The minimum of 1 keeps the division below valid
            // when from equals to.
            var pieces = Math.Max(1, (int)MathF.Ceiling((r.to - r.from) / 16f));
            var length = (r.to - r.from) / pieces;
            var n = 0;
            for (var p = 0; p < pieces; p++)
            {
                var f = line.At(r.from + (p + 0.5f) * length);
                var flat = CrossSection.FlatRight(f);
                for (var side = -1; side <= 1; side += 2)
                {
                    if ((sides & (side < 0 ? TrackSide.Left : TrackSide.Right)) == 0) continue;
                    // The box's top lies r.depth below the road's edge on this side, and the box
                    // hangs down from there. With the edge at 10, a depth of 6 and a height of 8,
                    // it spans 4 down to -4.
                    var top = CrossSection.Edge(f, side).Y - r.depth;
                    // Half the reach is added to the shoulder's, so the box's inner face stands at
                    // the verge's outer edge and the box extends r.reach outwards. The height from
                    // this sum is replaced on the next line.
                    var centre = f.position + flat * (side * (CrossSection.ShoulderReach(f) + r.reach * 0.5f));
                    centre.Y = top - r.height * 0.5f;
                    var piece = Place($"Volume ({++n})", volume.transform, centre, f.FlatRotation);
                    // A little longer than its share, so the pieces overlap round bends.
                    TrackColliders.AddVolume(result, piece, Vector3.Zero, new Vector3(r.reach, r.height, length + 4f));
                }
            }
            result.resetVolumes.Add(volume);
        }
        // Under the whole world, and far beyond its edge, for anything that still finds a way down.
        const float beyond = 1000f;
        var floor = new SceneObject("Reset Volume (fall)");
        floor.transform.SetParent(holder.transform, false);
        var width = terrain.maxX - terrain.minX + 2f * beyond;
        var depth = terrain.maxZ - terrain.minZ + 2f * beyond;
        var midX = (terrain.minX + terrain.maxX) * 0.5f;
        var midZ = (terrain.minZ + terrain.maxZ) * 0.5f;
        // With its height of 20, this box spans from 40 to 20 below the lowest land. Its underside
        // is level with the bottom of the edge walls below.
        floor.transform.position = new Vector3(midX, terrain.MinHeight - 30f, midZ);
        TrackColliders.AddVolume(result, floor, Vector3.Zero, new Vector3(width, 20f, depth));
        result.resetVolumes.Add(floor);

        // The land ends in a ring of high ground; a kart that climbs its outer part, or gets past
        // it any other way, is put back before it can leave the world. Each wall of the ring runs
        // from the floor far up into the sky.
        var edge = new SceneObject("Reset Volume (edge)");
        edge.transform.SetParent(holder.transform, false);
        var bottom = terrain.MinHeight - 40f;
        var sky = terrain.MaxHeight + 300f;
        var y = (bottom + sky) * 0.5f;
        var tall = sky - bottom;
        // Half of RimReach is 35, so the walls take in the outer half of the rising rim and leave
        // its inner half open to karts.
        var inner = TrackTerrain.RimReach * 0.5f;
        var thick = beyond + inner;
        var spanX = terrain.maxX - terrain.minX + 2f * beyond;
        var spanZ = terrain.maxZ - terrain.minZ + 2f * beyond;
        void Wall(string name, float x, float z, Vector3 size)
        {
            var piece = Place(name, edge.transform, new Vector3(x, y, z), Quaternion.Identity);
            TrackColliders.AddVolume(result, piece, Vector3.Zero, size);
        }
        // The centre is placed so that the wall runs from 1000 outside the land to 35 inside it:
        // minX + 35 - 517.5, give or take 517.5. The other three mirror this. Each wall also spans
        // the full length of its side plus 1000 at both ends, so they overlap at the corners and
        // leave no gap.
        Wall("West", terrain.minX + inner - thick * 0.5f, midZ, new Vector3(thick, tall, spanZ));
        Wall("East", terrain.maxX - inner + thick * 0.5f, midZ, new Vector3(thick, tall, spanZ));
        Wall("South", midX, terrain.minZ + inner - thick * 0.5f, new Vector3(spanX, tall, thick));
        Wall("North", midX, terrain.maxZ - inner + thick * 0.5f, new Vector3(spanX, tall, thick));
        result.resetVolumes.Add(edge);
    }

    static void BuildIntro(BuiltTrack result, TrackFile file, TrackCentreLine line, TrackTheme theme)
    {
        // A flight over the road from just past the line, round the lap, to just behind the grid.
        var start = file.finishLine!.distance + 20f;
        var end = file.startGrid!.distance - 25f;
        // The distance forward from start to end. Sampling at start + u * span can pass the end of
        // the lap, and the value is not wrapped here before it goes to line.At.
        var span = line.Ahead(start, end);
        // Gives roughly one point per 30 of track and at least 6. A span of 600 gives 21 points 30
        // apart; a span of 100 would give 4, so it gets 6, spaced 20 apart. The minimum also keeps
        // count - 1 above zero and ensures that points[1] exists for the camera's first view.
        var count = Math.Max(6, (int)(span / 30f) + 1);
        var points = new Vector3[count];
        for (var i = 0; i < count; i++)
        {
            var u = i / (float)(count - 1);
            var f = line.At(start + u * span);
            // Two full swings across the road that stay 3 inside its edges and fade out by the
            // end. On a road 14 wide, u = 1/8 gives 1 * 4 * 7/8 = 3.5. The Max keeps a road
            // narrower than 6 from reversing the swing.
            var lateral = MathF.Sin(u * MathF.Tau * 2f) * MathF.Max(0f, f.width * 0.5f - 3f) * (1f - u);
            // Starts about 10.5 above the road (6 + 3 * sin 1 + 2) and settles to exactly 6 at u =
            // 1, as both extra terms fade with 1 - u.
            var height = 6f + 3f * MathF.Sin(u * MathF.Tau * 3f + 1f) * (1f - u) + 2f * (1f - u);
            points[i] = f.position + CrossSection.FlatRight(f) * lateral + Vector3.UnitY * height;
        }
        var path = new SceneObject("Intro Camera Path");
        TrackPaths.AttachIntroPath(result, path, points);
        result.introPath = path;

        var cam = Place("Intro Camera", null, points[0], MathX.LookRotation(points[1] - points[0]));
        cam.tag = "MainCamera";
        var camera = cam.AddComponent<Camera>();
        camera.backgroundColor = theme.sky;
        camera.farClipPlane = 1500f;
        result.introCamera = camera;
    }

    static void BuildSun(BuiltTrack result, TrackTheme theme)
    {
        var sun = Place("Sun", null, new Vector3(0f, 100f, 0f), MathX.Euler(theme.sunEuler));
        var light = sun.AddComponent<Light>();
        light.color = theme.sun;
        light.intensity = theme.sunIntensity;
        // Ambient light and fog live on the sun's object, so removing or disabling that object
        // affects them as well as the light.
        var air = sun.AddComponent<TrackAtmosphere>();
        air.ambientLight = theme.ambient;
        air.fogColor = theme.fog;
        air.fogStartDistance = theme.fogStart;
        air.fogEndDistance = theme.fogEnd;
        result.sun = light;
    }
}
