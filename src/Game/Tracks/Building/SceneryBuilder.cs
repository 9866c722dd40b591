/*
 * Builds the meshes that dress the land around a track from the track file, theme, centre line and
 * terrain. Scatter walks the land block by block, rejects spots by noise, road clearance and sea
 * height, and hands the rest to Add, which draws some kinds itself and passes the others to
 * ThemedScenery. Banners and Lamps step along the road instead, and the theme's lamps flag lets at
 * most one of them build anything. Scatter and Lamps each seed a generator from the file, so the
 * order of random draws is part of the result.
 */
using System.Numerics;
using Kartwheel.Game.Tracks.Data;
using Kartwheel.Platform.Mathematics;
using Kartwheel.Platform.Rendering;

namespace Kartwheel.Game.Tracks.Building;

/// <summary>What stands around the road: the theme's trees and rocks, banners along the road and the start gate.</summary>
static class SceneryBuilder
{
    static readonly Color Bark = new(0.48f, 0.32f, 0.19f, 1f);
    static readonly Color Snow = new(0.95f, 0.97f, 1f, 1f);

    /// <summary>
    /// Scattered scenery, one mesh per block of land that holds any; the parts that give light
    /// (windows, embers) go into <paramref name="glowing"/>, drawn unlit.
    /// </summary>
    public static List<Mesh> Scatter(TrackFile file, TrackCentreLine line, TrackTheme theme, TrackTerrain terrain, List<Mesh> glowing)
    {
        var meshes = new List<Mesh>();
        if (file.scenery.density <= 0f || theme.scenery.Length == 0) return meshes;
        // Minus infinity without a sea, so the height test below then rejects nothing.
        var sea = SeaHeight(line, theme);
        var rng = new Random(file.scenery.seed);
        // Lays out two spots for each item asked for, and the tests below thin them. A hectare is
        // 100 units on a side, so 50 items at density 1 give 100 spots, 100 / sqrt(100) = 10 units
        // apart.
        var spacing = 100f / MathF.Sqrt(theme.sceneryPerHectare * file.scenery.density * 2f);
        var chunkSize = TrackTerrain.Cell * TrackTerrain.ChunkCells;
        var data = new MeshBuilder(4096);
        var glow = new MeshBuilder(1024);
        for (var cz = 0; cz < terrain.ChunksZ; cz++)
            for (var cx = 0; cx < terrain.ChunksX; cx++)
            {
                // One pair of builders serves all blocks; without clearing, a block's mesh would
                // repeat the props of those before it.
                data.Clear();
                glow.Clear();
                var x0 = terrain.minX + cx * chunkSize; var z0 = terrain.minZ + cz * chunkSize;
                for (var z = z0; z < z0 + chunkSize; z += spacing)
                    for (var x = x0; x < x0 + chunkSize; x += spacing)
                    {
                        // These four draws come before any test, so a rejected spot uses as many
                        // as a kept one. A planted item draws more inside Add, so a change that
                        // rejects one spot can shift everything scattered after it. The jitter may
                        // also carry a spot past the block's far edge by up to one spacing; it
                        // still goes into this block's mesh.
                        var px = x + (float)rng.NextDouble() * spacing;
                        var pz = z + (float)rng.NextDouble() * spacing;
                        var pick = rng.Next(theme.scenery.Length);
                        var keep = rng.NextDouble();
                        // Clumps: woods and rock fields where the noise is high, open land where it is low.
                        if (keep > 0.25 + 0.75 * ValueNoise.Sample(px / 120f, pz / 120f, file.scenery.seed + 3)) continue;
                        // Turns away spots near or beyond the land's edge before the terrain is
                        // asked for their height.
                        if (px < terrain.minX + 4f || pz < terrain.minZ + 4f || px > terrain.maxX - 4f || pz > terrain.maxZ - 4f) continue;
                        var kind = theme.scenery[pick];
                        if (!Clear(terrain, line, px, pz, Footprint(kind))) continue;
                        var ground = new Vector3(px, terrain.Height(px, pz), pz);
                        // Nothing grows under the sea, nor right at its edge.
                        if (ground.Y < sea + 0.4f) continue;
                        Add(data, glow, kind, ground, rng, theme);
                    }
                if (data.VertexCount > 0) meshes.Add(data.ToMesh($"Scenery ({meshes.Count + 1})"));
                if (glow.VertexCount > 0) glowing.Add(glow.ToMesh($"Scenery lights ({glowing.Count + 1})"));
            }
        return meshes;
    }

    /// <summary>Height of the theme's sea, or minus infinity where it has none.</summary>
    public static float SeaHeight(TrackCentreLine line, TrackTheme theme)
    {
        // NaN marks a theme without a sea; it compares unequal even to itself, hence IsNaN.
        if (float.IsNaN(theme.seaLevel)) return float.NegativeInfinity;
        var lowest = float.MaxValue;
        for (var k = 0; k < line.SampleCount; k++) lowest = MathF.Min(lowest, line.SamplePosition(k).Y);
        // The theme's level is relative to the lowest road sample: with a dip to 12 and a level of
        // -3, the water stands at 9.
        return lowest + theme.seaLevel;
    }

    /// <summary>
    /// Radius that Clear keeps free around an item, whatever its random size. A tower can be 11
    /// wide and 12.1 deep, which puts its corners about 8.2 from the middle, inside its 9. A wide
    /// new kind needs its own entry, or it gets 2.
    /// </summary>
    static float Footprint(SceneryKind kind) => kind switch
    {
        SceneryKind.Tower => 9f,
        SceneryKind.Block => 8f,
        SceneryKind.Hut => 4f,
        SceneryKind.Boulder or SceneryKind.Basalt => 4f,
        SceneryKind.Tree or SceneryKind.Pine => 3f,
        _ => 2f,
    };

    /// <summary>Far enough from the road and not down in a gap.</summary>
    static bool Clear(TrackTerrain terrain, TrackCentreLine line, float x, float z, float radius)
    {
        var beyond = terrain.BeyondShoulder(x, z, 120f, out var along, out var side);
        if (beyond < radius + 3f) return false;
        // Accepted before along is used, so no sample is worked out for a spot this far off.
        if (float.IsPositiveInfinity(beyond)) return true;
        // The modulo brings a distance that rounds up to the full lap back to sample 0: with 500
        // samples 2 apart, 999.5 rounds to 500 and wraps to 0.
        var sample = (int)MathF.Round(along / line.Step) % line.SampleCount;
        // Beside a gap the item must clear the far rim by its own radius: a gap 10 wide refuses a
        // radius of 3 anywhere nearer than 13.
        return !(terrain.DropDepth(sample, side) > 0f && beyond < terrain.DropWidth(sample, side) + radius);
    }

    /// <summary>
    /// Takes exactly one draw, so adding, removing or reordering a call changes everything drawn
    /// later from the same generator.
    /// </summary>
    internal static float R(Random rng, float lo, float hi) => lo + (float)rng.NextDouble() * (hi - lo);

    /// <summary>The colour a little lighter or darker, unclamped, so that no two props match.</summary>
    internal static Color Vary(Color c, Random rng, float amount = 0.08f)
    {
        // One factor for all three channels keeps the hue.
        var k = 1f + R(rng, -amount, amount);
        return new Color(c.r * k, c.g * k, c.b * k, c.a);
    }

    /// <summary>
    /// Draws one item standing at ground point p. The size s is drawn first for each kind, even for
    /// the snowman, which does not use it. Trunks start a little below p, so that no gap shows
    /// where the ground slopes.
    /// </summary>
    static void Add(MeshBuilder m, MeshBuilder glow, SceneryKind kind, Vector3 p, Random rng, TrackTheme theme)
    {
        var s = R(rng, 0.75f, 1.35f);
        switch (kind)
        {
            case SceneryKind.Tree:
                MeshShapes.Prism(m, p - Vector3.UnitY * 0.3f, 0.35f * s, 2.6f * s, 6, Bark);
                // At size 1 the crown reaches down to about 1.7 and the trunk up to 2.3; keep them
                // overlapping when changing either.
                MeshShapes.Blob(m, p + Vector3.UnitY * 3.4f * s, new Vector3(1.9f, 1.7f, 1.9f) * s, Vary(new Color(0.3f, 0.66f, 0.22f, 1f), rng, 0.15f), 0.18f, rng);
                break;
            case SceneryKind.Bush:
                MeshShapes.Blob(m, p + Vector3.UnitY * 0.5f * s, new Vector3(1.3f, 0.8f, 1.2f) * s, Vary(new Color(0.24f, 0.55f, 0.2f, 1f), rng), 0.2f, rng);
                break;
            case SceneryKind.Flowers:
                {
                    Color[] petals = { new(1f, 0.3f, 0.35f, 1f), new(1f, 0.9f, 0.25f, 1f), new(0.95f, 0.95f, 1f, 1f), new(0.7f, 0.4f, 1f, 1f) };
                    // Drawn once per patch, so its six blooms share a colour.
                    var colour = petals[rng.Next(petals.Length)];
                    for (var i = 0; i < 6; i++)
                    {
                        var q = p + new Vector3(R(rng, -1.6f, 1.6f), 0.35f, R(rng, -1.6f, 1.6f));
                        MeshShapes.Blob(m, q, new Vector3(0.28f), colour, 0.1f, rng);
                    }
                    break;
                }
            case SceneryKind.Rock:
                MeshShapes.Blob(m, p + Vector3.UnitY * 0.3f * s, new Vector3(1.3f, 0.8f, 1.1f) * s, Vary(theme.rock, rng), 0.3f, rng);
                break;
            case SceneryKind.Boulder:
                MeshShapes.Blob(m, p + Vector3.UnitY * 1.2f * s, new Vector3(2.8f, 2.2f, 2.5f) * s, Vary(new Color(0.71f, 0.4f, 0.23f, 1f), rng), 0.25f, rng);
                break;
            case SceneryKind.Cactus:
                {
                    var green = Vary(new Color(0.3f, 0.56f, 0.24f, 1f), rng);
                    var h = 3.4f * s;
                    MeshShapes.Prism(m, p - Vector3.UnitY * 0.2f, 0.42f, h, 6, green);
                    var dir = RandomHeading(rng);
                    // The arm is a second, shorter column 0.9 out from the trunk: on a trunk 3.4
                    // high it runs from about 1.5 to 2.7 above the ground.
                    MeshShapes.Prism(m, p + Vector3.UnitY * h * 0.45f + dir * 0.9f, 0.28f, h * 0.35f, 5, green);
                    MeshShapes.BoxBetween(m, p + Vector3.UnitY * h * 0.42f + dir * 0.2f - new Vector3(0.2f), p + Vector3.UnitY * h * 0.42f + dir * 0.9f + new Vector3(0.2f), green, BoxShades.LitFromRight);
                    break;
                }
            case SceneryKind.Shrub:
                MeshShapes.Blob(m, p + Vector3.UnitY * 0.35f, new Vector3(1f, 0.55f, 1f) * s, Vary(new Color(0.6f, 0.55f, 0.3f, 1f), rng), 0.25f, rng);
                break;
            case SceneryKind.Pine:
                {
                    var green = Vary(new Color(0.16f, 0.42f, 0.3f, 1f), rng);
                    // Chosen by the theme's name, so renaming that theme would lose the snowy
                    // tips.
                    var tip = theme.name == "ice" ? Snow : green;
                    MeshShapes.Prism(m, p - Vector3.UnitY * 0.3f, 0.3f * s, 1.5f * s, 5, Bark);
                    // Each cone starts below the tip of the one under it, so no trunk shows
                    // between them: at size 1 they span 1.0 to 3.6, 2.4 to 4.7 and 3.7 to 5.8.
                    MeshShapes.Cone(m, p + Vector3.UnitY * 1.0f * s, 2.1f * s, 2.6f * s, 7, green, tip);
                    MeshShapes.Cone(m, p + Vector3.UnitY * 2.4f * s, 1.6f * s, 2.3f * s, 7, green, tip);
                    MeshShapes.Cone(m, p + Vector3.UnitY * 3.7f * s, 1.1f * s, 2.1f * s, 6, green, tip);
                    break;
                }
            case SceneryKind.IceCrystal:
                {
                    var c = Vary(new Color(0.62f, 0.88f, 1f, 1f), rng, 0.05f);
                    // Two to four crystals, as the upper bound of Next is exclusive.
                    var n = 2 + rng.Next(3);
                    for (var i = 0; i < n; i++)
                    {
                        var tilt = Quaternion.CreateFromYawPitchRoll(R(rng, 0f, MathF.Tau), R(rng, -0.35f, 0.35f), R(rng, -0.35f, 0.35f));
                        MeshShapes.Crystal(m, p + new Vector3(R(rng, -0.8f, 0.8f), -0.3f, R(rng, -0.8f, 0.8f)), 0.5f * s, R(rng, 2.5f, 5f) * s, tilt, c);
                    }
                    break;
                }
            case SceneryKind.SnowRock:
                MeshShapes.Blob(m, p + Vector3.UnitY * 0.4f * s, new Vector3(1.5f, 0.9f, 1.3f) * s, Vary(new Color(0.84f, 0.88f, 0.93f, 1f), rng), 0.3f, rng);
                break;
            case SceneryKind.Snowman:
                // Heights and radii are fixed and overlap: the lowest ball ends at 1.9 and the
                // next begins at 1.5.
                MeshShapes.Blob(m, p + Vector3.UnitY * 0.9f, new Vector3(1f), Snow, 0.06f, rng);
                MeshShapes.Blob(m, p + Vector3.UnitY * 2.2f, new Vector3(0.7f), Snow, 0.06f, rng);
                MeshShapes.Blob(m, p + Vector3.UnitY * 3.1f, new Vector3(0.45f), Snow, 0.06f, rng);
                MeshShapes.BoxBetween(m, p + new Vector3(-0.08f, 3.05f, 0.4f), p + new Vector3(0.08f, 3.2f, 0.85f), new Color(1f, 0.5f, 0.1f, 1f), BoxShades.LitFromRight);
                break;
            default:
                // Hands on the size already drawn, so it is not drawn twice. A kind that neither
                // switch lists adds nothing and raises no error.
                ThemedScenery.Add(m, glow, kind, p, s, rng, theme);
                break;
        }
    }

    static Vector3 RandomHeading(Random rng)
    {
        var a = R(rng, 0f, MathF.Tau);
        // Level and of length 1; an angle of 0 points along +Z.
        return new Vector3(MathF.Sin(a), 0f, MathF.Cos(a));
    }

    /// <summary>Flags on poles beside the road, alternating sides, away from gaps and the start.</summary>
    public static Mesh? Banners(TrackFile file, TrackCentreLine line, TrackTheme theme, TrackTerrain terrain)
    {
        var spacing = file.scenery.bannerSpacing;
        // A spacing of zero must leave here, since the loop below would never move on.
        if (spacing <= 0f || theme.banners.Length == 0 || theme.lamps) return null;
        var m = new MeshBuilder(1024);
        // The file must have a finish line by now; a missing one throws here.
        var finish = file.finishLine!.distance;
        var n = 0;
        // n also counts the places skipped below, so sides and colours go by position and do not
        // shift when one banner is left out.
        for (var d = spacing * 0.5f; d < line.Length; d += spacing, n++)
        {
            var ahead = line.Ahead(finish, d);
            // Leaves 30 units free after the finish line and 40 before it: on a lap of 800, ahead
            // must lie between 30 and 760.
            if (ahead < 30f || ahead > line.Length - 40f) continue;
            var side = n % 2 == 0 ? 1 : -1;
            var f = line.At(d);
            var sample = (int)MathF.Round(d / line.Step) % line.SampleCount;
            if (terrain.DropDepth(sample, side) > 0f) continue;
            var flat = CrossSection.FlatRight(f);
            var fwd = Vector3.Normalize(new Vector3(f.forward.X, 0f, f.forward.Z));
            // Multiplying by side makes the offset point away from the road on either side.
            var baseP = CrossSection.VergeOuter(f, side) + flat * side * 1.5f;
            var p0 = baseP - fwd * 2.5f; var p1 = baseP + fwd * 2.5f;
            p0.Y = terrain.Height(p0.X, p0.Z); p1.Y = terrain.Height(p1.X, p1.Z);
            var pole = new Color(0.85f, 0.85f, 0.88f, 1f);
            MeshShapes.Prism(m, p0 - Vector3.UnitY * 0.5f, 0.12f, 4f, 5, pole);
            MeshShapes.Prism(m, p1 - Vector3.UnitY * 0.5f, 0.12f, 4f, 5, pole);
            var colour = theme.banners[n % theme.banners.Length];
            // The cloth hangs level, measured from the higher foot, although each pole stands at
            // its own ground height: feet at 2 and 2.4 put its edges at 4.2 and 5.7.
            var lo = MathF.Max(p0.Y, p1.Y) + 1.8f; var hi = lo + 1.5f;
            var a = new Vector3(p0.X, lo, p0.Z); var b = new Vector3(p1.X, lo, p1.Z);
            var c = new Vector3(p1.X, hi, p1.Z); var e = new Vector3(p0.X, hi, p0.Z);
            // The same four corners are drawn twice with opposite normals so the flag shows from
            // both sides; the one facing the road keeps the full colour.
            m.PlanarQuad(a, b, c, e, colour, -flat * side);
            m.PlanarQuad(a, b, c, e, Color.Shade(colour, 0.8f), flat * side);
            var stripe = Vector3.UnitY * 0.35f;
            // Set 0.02 toward the road, because in the cloth's own plane the two would flicker.
            m.PlanarQuad(a + stripe - flat * side * 0.02f, b + stripe - flat * side * 0.02f, b + stripe * 1.6f - flat * side * 0.02f, a + stripe * 1.6f - flat * side * 0.02f, Snow, -flat * side);
        }
        return m.VertexCount > 0 ? m.ToMesh("Banners") : null;
    }

    /// <summary>
    /// Lamps on posts beside the road where the theme has them instead of banners, at the banners'
    /// spacing but on both sides; their lights go into <paramref name="lights"/>, drawn unlit.
    /// </summary>
    public static Mesh? Lamps(TrackFile file, TrackCentreLine line, TrackTheme theme, TrackTerrain terrain, out Mesh? lights)
    {
        lights = null;
        // Halved because each step builds on one side only: with banners 40 apart the steps are
        // 20, and the lamps along one side again stand 40 apart.
        var spacing = file.scenery.bannerSpacing * 0.5f;
        if (spacing <= 0f || !theme.lamps) return null;
        var m = new MeshBuilder(2048);
        var glow = new MeshBuilder(1024);
        var finish = file.finishLine!.distance;
        // A generator apart from the scatter's, so lamps neither use nor shift its draws.
        var rng = new Random(file.scenery.seed + 17);
        var n = 0;
        for (var d = spacing * 0.5f; d < line.Length; d += spacing, n++)
        {
            var ahead = line.Ahead(finish, d);
            if (ahead < 12f || ahead > line.Length - 12f) continue;
            var f = line.At(d);
            var sample = (int)MathF.Round(d / line.Step) % line.SampleCount;
            var flat = CrossSection.FlatRight(f);
            // Even steps build on the left (-1) and odd ones on the right.
            for (var side = -1; side <= 1; side += 2)
            {
                // Staggered, so the two sides do not stand in pairs.
                if (((n + (side > 0 ? 1 : 0)) & 1) == 1) continue;
                // On solid land the foot then takes the lower of verge and terrain height, so the
                // post does not start in the air.
                var foot = CrossSection.VergeOuter(f, side) + flat * side * 1.2f;
                // Over a gap the lamp stands on the road's edge, as on a bridge rail.
                var overGap = terrain.DropDepth(sample, side) > 0f;
                // Keeps the kerb's height; the terrain's would sink the post into the gap.
                if (overGap) foot = CrossSection.KerbOuter(f, side) + flat * side * 0.6f;
                else foot.Y = MathF.Min(foot.Y, terrain.Height(foot.X, foot.Z));
                var h = theme.lampHeight * (0.95f + 0.1f * (float)rng.NextDouble());
                // The extra 0.6 makes up for the part below ground, so the post ends level with
                // the arm at h. Over a gap it is sunk just 0.2 and ends 0.4 above the arm.
                MeshShapes.Prism(m, foot - Vector3.UnitY * (overGap ? 0.2f : 0.6f), 0.13f, h + 0.6f, 5, theme.lampPost);
                var arm = foot + Vector3.UnitY * h;
                // A lamp taller than 4 carries its head 1.3 back toward the road; a lower one is a
                // torch, with its flame on the post itself.
                var head = arm - flat * side * (theme.lampHeight > 4f ? 1.3f : 0f);
                if (theme.lampHeight > 4f)
                {
                    // Min and Max sort the corners, since the arm can run either way along X and Z
                    // depending on the road's heading.
                    MeshShapes.BoxBetween(m, Vector3.Min(arm, head) - new Vector3(0.08f), Vector3.Max(arm, head) + new Vector3(0.08f, 0.08f, 0.08f), theme.lampPost, BoxShades.LitFromRight);
                    MeshShapes.BoxBetween(glow, head - new Vector3(0.4f, 0.35f, 0.4f), head + new Vector3(0.4f, -0.05f, 0.4f), theme.lampLight, BoxShades.LitFromRight);
                }
                else
                {
                    // A torch: a flame in a cup on a pole.
                    MeshShapes.Cone(m, arm - Vector3.UnitY * 0.1f, 0.28f, 0.35f, 5, theme.lampPost, theme.lampPost);
                    MeshShapes.Cone(glow, arm + Vector3.UnitY * 0.15f, 0.22f, 0.7f, 5, theme.lampLight, new Color(1f, 0.92f, 0.55f, 1f));
                }
            }
        }
        if (glow.VertexCount > 0) lights = glow.ToMesh("Lamp lights");
        return m.VertexCount > 0 ? m.ToMesh("Lamps") : null;
    }

    /// <summary>A sea over the land where the theme has one: quads over every low-lying patch.</summary>
    public static Mesh? Sea(TrackCentreLine line, TrackTheme theme, TrackTerrain terrain)
    {
        var level = SeaHeight(line, theme);
        if (float.IsNegativeInfinity(level)) return null;
        const int block = 4;
        var m = new MeshBuilder(4096);
        for (var j = 0; j < terrain.nz; j += block)
            for (var i = 0; i < terrain.nx; i += block)
            {
                // Takes the lowest of 5 by 5 grid points, the block's far edges included, so a dip
                // on a shared edge brings water to both blocks.
                var low = float.MaxValue;
                for (var b = 0; b <= block; b++)
                    for (var a = 0; a <= block; a++) low = MathF.Min(low, terrain.HeightAt(i + a, j + b));
                // A block with no point below the level stays dry. One that is partly below gets a
                // full quad, and the higher land hides the rest.
                if (low >= level) continue;
                var x0 = terrain.minX + i * TrackTerrain.Cell; var z0 = terrain.minZ + j * TrackTerrain.Cell;
                var x1 = x0 + block * TrackTerrain.Cell; var z1 = z0 + block * TrackTerrain.Cell;
                // A gentle play of shades, so the sea does not read as one flat sheet.
                var k = 0.94f + 0.1f * ValueNoise.Hash(i, j, 29);
                m.PlanarQuad(new(x0, level, z0), new(x1, level, z0), new(x1, level, z1), new(x0, level, z1), Color.Shade(theme.water, k), Vector3.UnitY);
            }
        return m.VertexCount > 0 ? m.ToMesh("Sea") : null;
    }

    /// <summary>How far each pillar of the start gate stands from the centre line: clear of any wall.</summary>
    public static float GatePillarOffset(float roadWidth) => roadWidth * 0.5f + TrackGeometry.KerbWidth + WallBuilder.Gap + TrackGeometry.WallThickness + 1.2f;

    /// <summary>An arch over the finish line with a checked banner, in the finish line's own space.</summary>
    public static Mesh StartGate(float roadWidth, TrackTheme theme)
    {
        var m = new MeshBuilder(512);
        // The pillars are 1.6 wide, so their inner faces stand 0.8 nearer the road than this,
        // which leaves 0.4 of the 1.2 beyond the wall.
        var x = GatePillarOffset(roadWidth);
        var pillar = theme.banners.Length > 0 ? theme.banners[0] : Color.white;
        MeshShapes.BoxBetween(m, new Vector3(-x - 0.8f, -2f, -0.8f), new Vector3(-x + 0.8f, 8.5f, 0.8f), pillar, BoxShades.LitFromRight);
        MeshShapes.BoxBetween(m, new Vector3(x - 0.8f, -2f, -0.8f), new Vector3(x + 0.8f, 8.5f, 0.8f), pillar, BoxShades.LitFromRight);
        MeshShapes.BoxBetween(m, new Vector3(-x - 0.8f, 6.6f, -0.6f), new Vector3(x + 0.8f, 8.4f, 0.6f), new Color(0.1f, 0.1f, 0.12f, 1f), BoxShades.LitFromRight);
        // Rounds to whole columns of about 0.9, then fits their width to the span: an offset of 8
        // gives 16 / 0.9 = 17.8, so 18 columns of 0.889.
        var cols = (int)MathF.Round(x * 2f / 0.9f);
        var w = x * 2f / cols;
        for (var r = 0; r < 2; r++)
            for (var c = 0; c < cols; c++)
            {
                // Just the white squares are drawn; the dark beam behind makes the others.
                if (((r + c) & 1) == 1) continue;
                var x0 = -x + c * w; var y0 = 6.75f + r * 0.8f;
                foreach (var z in new[] { -0.62f, 0.62f })
                {
                    // The squares lie 0.02 outside the beam's faces at 0.6, on the front and the
                    // back, each facing outward.
                    var front = z < 0f ? -Vector3.UnitZ : Vector3.UnitZ;
                    m.PlanarQuad(new(x0, y0, z), new(x0 + w, y0, z), new(x0 + w, y0 + 0.8f, z), new(x0, y0 + 0.8f, z), Color.white, front);
                }
            }
        return m.ToMesh("Start gate");
    }

    /// <summary>Water lying in the bottom of the gaps beside the road (not in the dry canyon).</summary>
    public static Mesh? Water(TrackFile file, TrackCentreLine line, TrackTheme theme)
    {
        if (!theme.dropWater || file.drops.Count == 0) return null;
        var m = new MeshBuilder(512);
        foreach (var drop in file.drops)
        {
            var sides = TrackFile.ParseSide(drop.side);
            for (var side = -1; side <= 1; side += 2)
            {
                if ((sides & (side < 0 ? TrackSide.Left : TrackSide.Right)) == 0) continue;
                // Starts a new strip for each side of each gap, so that no quad joins two of them.
                var previous = -1;
                // The slack of 0.01 keeps the last step when rounding has carried it just past the
                // end, and Min pulls it back: 100 to 110 in steps of 2 gives six cross-sections.
                for (var d = drop.from; d <= drop.to + 0.01f; d += line.Step)
                {
                    var f = line.At(MathF.Min(d, drop.to));
                    var edge = CrossSection.VergeOuter(f, side);
                    var flat = CrossSection.FlatRight(f) * side;
                    // The surface lies 1.2 above the gap's bottom: a verge at 5 and a depth of 8
                    // put it at -1.8.
                    var y = edge.Y - drop.depth + 1.2f;
                    var inner = new Vector3(edge.X, y, edge.Z) - flat * 2f;
                    // The strip starts 2 under the verge, so the added 4 carries it 2 past the far
                    // rim and both edges end inside the banks.
                    var outer = inner + flat * (drop.width + 4f);
                    var first = m.Vertex(inner, Vector3.UnitY, theme.water);
                    m.Vertex(outer, Vector3.UnitY, theme.water);
                    // Vertices come in pairs, inner then outer, so the index after previous is the
                    // outer one; neighbouring quads share a pair.
                    if (previous >= 0) m.Quad(previous, previous + 1, first + 1, first, Vector3.UnitY);
                    previous = first;
                }
            }
        }
        return m.VertexCount > 0 ? m.ToMesh("Water") : null;
    }
}
