using System.Numerics;
using Kartwheel.Game.Tracks.Data;
using Kartwheel.Platform.Mathematics;
using Kartwheel.Platform.Rendering;

namespace Kartwheel.Game.Tracks.Building;

/// <summary>
/// The land around a track: a height grid that lies just under the road and its verges, rises
/// into the theme's hills away from it, falls into the gaps the track asks for, and climbs to a
/// rim at the edge of the world.
/// </summary>
sealed class TrackTerrain
{
    public const float Cell = 6f;
    public const int ChunkCells = 16;
    const float Margin = 100f;
    /// <summary>How far in from the land's edge the ring of high ground begins.</summary>
    public const float RimReach = 70f;
    const float RefCell = 30f;
    /// <summary>Land this far beyond the verge stays level with it before the hills begin.</summary>
    const float Flat = 3f;

    readonly TrackFile file;
    readonly TrackCentreLine line;
    readonly TrackTheme theme;
    readonly SampleGrid grid;
    readonly float[] heights;
    readonly bool[] underRoad;
    readonly float[] refHeights;
    readonly int refNx, refNz;
    readonly float[] dropLeft, dropRight, dropWidthLeft, dropWidthRight;
    readonly float maxHalf;
    readonly int seed;

    public readonly float minX, minZ;
    public readonly int nx, nz;
    public float MinHeight { get; private set; } = float.MaxValue;
    public float MaxHeight { get; private set; } = float.MinValue;

    public TrackTerrain(TrackFile file, TrackCentreLine line, TrackTheme theme)
    {
        this.file = file;
        this.line = line;
        this.theme = theme;
        seed = file.scenery.seed;
        grid = new SampleGrid(line);
        float x0 = float.MaxValue, z0 = float.MaxValue, x1 = float.MinValue, z1 = float.MinValue;
        for (var k = 0; k < line.SampleCount; k++)
        {
            var p = line.SamplePosition(k);
            x0 = MathF.Min(x0, p.X); z0 = MathF.Min(z0, p.Z);
            x1 = MathF.Max(x1, p.X); z1 = MathF.Max(z1, p.Z);
            maxHalf = MathF.Max(maxHalf, line.SampleWidth(k) * 0.5f);
        }
        var margin = Margin + maxHalf;
        nx = (int)MathF.Ceiling((x1 - x0 + 2f * margin) / Cell / ChunkCells) * ChunkCells;
        nz = (int)MathF.Ceiling((z1 - z0 + 2f * margin) / Cell / ChunkCells) * ChunkCells;
        minX = (x0 + x1) * 0.5f - nx * Cell * 0.5f;
        minZ = (z0 + z1) * 0.5f - nz * Cell * 0.5f;

        dropLeft = new float[line.SampleCount];
        dropRight = new float[line.SampleCount];
        dropWidthLeft = new float[line.SampleCount];
        dropWidthRight = new float[line.SampleCount];
        MarkDrops();

        refNx = (int)MathF.Ceiling(nx * Cell / RefCell) + 1;
        refNz = (int)MathF.Ceiling(nz * Cell / RefCell) + 1;
        refHeights = new float[refNx * refNz];
        BuildReference();

        heights = new float[(nx + 1) * (nz + 1)];
        underRoad = new bool[heights.Length];
        for (var j = 0; j <= nz; j++)
            for (var i = 0; i <= nx; i++)
            {
                var h = ComputeHeight(minX + i * Cell, minZ + j * Cell, out var under);
                heights[j * (nx + 1) + i] = h;
                underRoad[j * (nx + 1) + i] = under;
                MinHeight = MathF.Min(MinHeight, h);
                MaxHeight = MathF.Max(MaxHeight, h);
            }
    }

    public int ChunksX => nx / ChunkCells;
    public int ChunksZ => nz / ChunkCells;

    public float maxX => minX + nx * Cell;
    public float maxZ => minZ + nz * Cell;

    public float HeightAt(int i, int j) => heights[Math.Clamp(j, 0, nz) * (nx + 1) + Math.Clamp(i, 0, nx)];

    /// <summary>Height of the land's surface as drawn (the grid's triangles), at any point.</summary>
    public float Height(float x, float z)
    {
        var gx = (x - minX) / Cell;
        var gz = (z - minZ) / Cell;
        var i = Math.Clamp((int)MathF.Floor(gx), 0, nx - 1);
        var j = Math.Clamp((int)MathF.Floor(gz), 0, nz - 1);
        var fx = Math.Clamp(gx - i, 0f, 1f);
        var fz = Math.Clamp(gz - j, 0f, 1f);
        var h00 = HeightAt(i, j); var h10 = HeightAt(i + 1, j);
        var h01 = HeightAt(i, j + 1); var h11 = HeightAt(i + 1, j + 1);
        // Each cell is split along its (0,0)-(1,1) diagonal, as the mesh is.
        return fx >= fz
            ? h00 + (h10 - h00) * fx + (h11 - h10) * fz
            : h00 + (h11 - h01) * fx + (h01 - h00) * fz;
    }

    /// <summary>Whether (x, z) is on the road, its kerbs or verges.</summary>
    public bool OnRoad(float x, float z, float extra = 0f)
    {
        var k = grid.Nearest(x, z, maxHalf + TrackGeometry.Shoulder + extra + line.Step, out _);
        if (k < 0) return false;
        var d = line.Refine(new Vector3(x, 0f, z), k, true, out var lateral, out _);
        return MathF.Abs(lateral) <= CrossSection.ShoulderReach(line.At(d)) + extra;
    }

    /// <summary>Flat distance beyond the verges (negative on the road), or +inf far from it.</summary>
    public float BeyondShoulder(float x, float z, float radius, out float along, out int side)
    {
        along = 0f; side = 1;
        var k = grid.Nearest(x, z, radius, out _);
        if (k < 0) return float.PositiveInfinity;
        along = line.Refine(new Vector3(x, 0f, z), k, true, out var lateral, out _);
        side = lateral < 0f ? -1 : 1;
        return MathF.Abs(lateral) - CrossSection.ShoulderReach(line.At(along));
    }

    /// <summary>Depth of the gap beside the road at a sample (0 where the land does not fall away).</summary>
    public float DropDepth(int sample, int side) => side < 0 ? dropLeft[sample] : dropRight[sample];

    public float DropWidth(int sample, int side) => side < 0 ? dropWidthLeft[sample] : dropWidthRight[sample];

    void MarkDrops()
    {
        const float ramp = 8f;
        foreach (var d in file.drops)
        {
            var sides = TrackFile.ParseSide(d.side);
            for (var k = 0; k < line.SampleCount; k++)
            {
                var at = k * line.Step;
                if (at < d.from || at > d.to) continue;
                var f = MathF.Min(1f, MathF.Min(at - d.from, d.to - at) / ramp + 0.15f);
                if ((sides & TrackSide.Left) != 0 && d.depth * f > dropLeft[k]) { dropLeft[k] = d.depth * f; dropWidthLeft[k] = d.width; }
                if ((sides & TrackSide.Right) != 0 && d.depth * f > dropRight[k]) { dropRight[k] = d.depth * f; dropWidthRight[k] = d.width; }
            }
        }
    }

    void BuildReference()
    {
        // A smooth blend of the road's height everywhere, so the land far away sits at the level of the track near it.
        var stride = Math.Max(1, line.SampleCount / 160);
        for (var j = 0; j < refNz; j++)
            for (var i = 0; i < refNx; i++)
            {
                var x = minX + i * RefCell; var z = minZ + j * RefCell;
                double sum = 0, weight = 0;
                for (var k = 0; k < line.SampleCount; k += stride)
                {
                    var p = line.SamplePosition(k);
                    var dx = p.X - x; var dz = p.Z - z;
                    var w = 1.0 / Math.Pow(dx * dx + dz * dz + 400.0, 1.5);
                    sum += w * p.Y;
                    weight += w;
                }
                refHeights[j * refNx + i] = (float)(sum / weight);
            }
    }

    float Reference(float x, float z)
    {
        var gx = Math.Clamp((x - minX) / RefCell, 0f, refNx - 1.001f);
        var gz = Math.Clamp((z - minZ) / RefCell, 0f, refNz - 1.001f);
        var i = (int)gx; var j = (int)gz;
        var fx = gx - i; var fz = gz - j;
        var a = refHeights[j * refNx + i]; var b = refHeights[j * refNx + i + 1];
        var c = refHeights[(j + 1) * refNx + i]; var d = refHeights[(j + 1) * refNx + i + 1];
        return a + (b - a) * fx + (c - a) * fz + (a - b - c + d) * fx * fz;
    }

    /// <summary>The theme's land, before the road shapes it.</summary>
    float Land(float x, float z)
    {
        var n = ValueNoise.Fractal(x / theme.hillScale, z / theme.hillScale, seed);
        var h = theme.rise + theme.hillHeight * n;
        if (theme.terrace > 0f)
        {
            // Mesas: flat steps with steep risers between them.
            var steps = h / theme.terrace;
            var s = MathF.Floor(steps);
            var t = steps - s;
            t = t < 0.75f ? 0f : (t - 0.75f) / 0.25f;
            h = (s + t * t * (3f - 2f * t)) * theme.terrace;
        }
        // The world ends in a ring of high ground.
        var edge = MathF.Min(MathF.Min(x - minX, maxX - x), MathF.Min(z - minZ, maxZ - z));
        var rim = 1f - Math.Clamp(edge / RimReach, 0f, 1f);
        return Reference(x, z) + h + theme.rimHeight * rim * rim * (0.6f + 0.4f * ValueNoise.Sample(x / 40f, z / 40f, seed + 7));
    }

    float ComputeHeight(float x, float z, out bool under)
    {
        under = false;
        var land = Land(x, z);
        var radius = maxHalf + TrackGeometry.Shoulder + Flat + MathF.Max(theme.falloff, 40f) + line.Step;
        var k = grid.Nearest(x, z, radius + 60f, out _);
        if (k < 0) return land;
        var p = new Vector3(x, 0f, z);
        var along = line.Refine(p, k, true, out var lateral, out _);
        var f = line.At(along);
        var surface = CrossSection.SurfaceHeight(f, lateral);
        // Under the road and its verges the land stays just below them.
        if (!float.IsNaN(surface))
        {
            under = true;
            return surface - 0.8f;
        }
        var side = lateral < 0f ? -1 : 1;
        var beyond = MathF.Abs(lateral) - CrossSection.ShoulderReach(f);
        var near = CrossSection.VergeOuter(f, side).Y - 0.3f;
        var t = Math.Clamp((beyond - Flat) / theme.falloff, 0f, 1f);
        var h = near + (land - near) * t * t * (3f - 2f * t);
        var sample = (int)MathF.Round(along / line.Step) % line.SampleCount;
        var depth = DropDepth(sample, side);
        if (depth > 0f)
        {
            var width = DropWidth(sample, side);
            var inner = Math.Clamp(beyond / 1.5f, 0f, 1f);
            var outer = Math.Clamp((width - beyond) / 8f, 0f, 1f);
            var g = inner * outer;
            h += (near - depth - h) * g;
        }
        return h;
    }

    Vector3 Corner(int i, int j) => new(minX + i * Cell, HeightAt(i, j), minZ + j * Cell);

    /// <summary>
    /// One block of land: faceted, coloured triangles to draw (leaving out those hidden under the
    /// road) and the full grid with shared corners to collide with.
    /// </summary>
    public void BuildChunk(int cx, int cz, MeshBuilder visual, MeshBuilder collision)
    {
        var i0 = cx * ChunkCells; var j0 = cz * ChunkCells;
        for (var j = j0; j < j0 + ChunkCells; j++)
            for (var i = i0; i < i0 + ChunkCells; i++)
            {
                var p00 = Corner(i, j); var p10 = Corner(i + 1, j); var p01 = Corner(i, j + 1); var p11 = Corner(i + 1, j + 1);
                var hidden = underRoad[j * (nx + 1) + i] && underRoad[j * (nx + 1) + i + 1]
                    && underRoad[(j + 1) * (nx + 1) + i] && underRoad[(j + 1) * (nx + 1) + i + 1];
                if (hidden) continue;
                Face(visual, p00, p10, p11, i, j * 2);
                Face(visual, p00, p11, p01, i, j * 2 + 1);
            }
        var n = ChunkCells + 1;
        var firstVertex = collision.VertexCount;
        for (var j = 0; j < n; j++)
            for (var i = 0; i < n; i++) collision.Vertex(Corner(i0 + i, j0 + j), Vector3.UnitY, Color.white);
        for (var j = 0; j < ChunkCells; j++)
            for (var i = 0; i < ChunkCells; i++)
            {
                var a = firstVertex + j * n + i;
                collision.Triangle(a, a + 1, a + n + 1, Vector3.UnitY);
                collision.Triangle(a, a + n + 1, a + n, Vector3.UnitY);
            }
    }

    void Face(MeshBuilder m, Vector3 a, Vector3 b, Vector3 c, int i, int j)
    {
        var n = Vector3.Cross(b - a, c - a);
        if (n.Y < 0f) n = -n;
        n = Vector3.Normalize(n);
        m.FlatTriangle(a, b, c, ColourOf((a + b + c) / 3f, n, i, j), n);
    }

    /// <summary>The colour of one triangle of land, from its height, steepness and place.</summary>
    public Color ColourOf(Vector3 centre, Vector3 normal, int i, int j)
    {
        var jitter = ValueNoise.Hash(i, j, seed + 11);
        var steep = normal.Y < 0.72f;
        Color c;
        if (steep)
        {
            var band = theme.terrace > 0f ? (int)MathF.Floor(centre.Y / (theme.terrace * 0.5f)) : (int)(jitter * 2f);
            c = (band & 1) == 0 ? theme.cliff : theme.cliffAlt;
        }
        else
        {
            var up = Math.Clamp((centre.Y - Reference(centre.X, centre.Z) - theme.rise) / (theme.hillHeight + theme.rimHeight * 0.5f), 0f, 1f);
            c = Color.Lerp(theme.groundLow, theme.groundHigh, ValueNoise.Sample(centre.X / 25f, centre.Z / 25f, seed + 5) * 0.7f + up * 0.3f);
            if (up > 0.8f) c = Color.Lerp(c, theme.peak, (up - 0.8f) * 5f);
        }
        var shade = 0.94f + 0.1f * jitter;
        return new Color(c.r * shade, c.g * shade, c.b * shade, 1f);
    }
}
