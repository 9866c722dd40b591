/*
 * Finds the road sample nearest a ground point without testing the whole line. The constructor
 * sorts sample indices into square cells by counting, so that cell c owns the slice of items from
 * start[c] up to start[c + 1], and Nearest scans just the cells its search square touches.
 * Positions are read from the line again on each query, so its samples must stay where they were
 * at construction.
 */
using System.Numerics;

namespace Kartwheel.Game.Tracks.Building;

/// <summary>The centre line's samples bucketed on the ground plane, for nearest-road questions about the land.</summary>
sealed class SampleGrid
{
    readonly TrackCentreLine line;
    readonly float cell;
    readonly float minX, minZ;
    readonly int nx, nz;
    readonly int[] start;
    readonly int[] items;

    public SampleGrid(TrackCentreLine line, float cellSize = 16f)
    {
        this.line = line;
        cell = cellSize;
        float x0 = float.MaxValue, z0 = float.MaxValue, x1 = float.MinValue, z1 = float.MinValue;
        for (var k = 0; k < line.SampleCount; k++)
        {
            var p = line.SamplePosition(k);
            x0 = MathF.Min(x0, p.X); z0 = MathF.Min(z0, p.Z);
            x1 = MathF.Max(x1, p.X); z1 = MathF.Max(z1, p.Z);
        }
        minX = x0; minZ = z0;
        nx = (int)((x1 - x0) / cell) + 1;
        nz = (int)((z1 - z0) / cell) + 1;
        // Counts sit one slot to the right, so the running sum gives each cell its first index:
        // counts of 2, 0 and 3 become 0, 2, 2, 5.
        var counts = new int[nx * nz + 1];
        for (var k = 0; k < line.SampleCount; k++) counts[CellOf(line.SamplePosition(k)) + 1]++;
        for (var i = 1; i < counts.Length; i++) counts[i] += counts[i - 1];
        start = (int[])counts.Clone();
        items = new int[line.SampleCount];
        // Filling advances these cursors, while start must keep the slice bounds.
        var fill = (int[])counts.Clone();
        for (var k = 0; k < line.SampleCount; k++) items[fill[CellOf(line.SamplePosition(k))]++] = k;
    }

    int CellOf(Vector3 p)
    {
        var cx = Math.Clamp((int)((p.X - minX) / cell), 0, nx - 1);
        var cz = Math.Clamp((int)((p.Z - minZ) / cell), 0, nz - 1);
        return cz * nx + cx;
    }

    /// <summary>The sample nearest to (x, z) on the ground plane within a radius, or -1.</summary>
    public int Nearest(float x, float z, float radius, out float distanceSquared)
    {
        var best = -1;
        var bestSq = radius * radius;
        var cx0 = Math.Max(0, (int)MathF.Floor((x - radius - minX) / cell));
        var cx1 = Math.Min(nx - 1, (int)MathF.Floor((x + radius - minX) / cell));
        var cz0 = Math.Max(0, (int)MathF.Floor((z - radius - minZ) / cell));
        var cz1 = Math.Min(nz - 1, (int)MathF.Floor((z + radius - minZ) / cell));
        for (var cz = cz0; cz <= cz1; cz++)
            for (var cx = cx0; cx <= cx1; cx++)
            {
                var c = cz * nx + cx;
                for (var i = start[c]; i < start[c + 1]; i++)
                {
                    var p = line.SamplePosition(items[i]);
                    var dx = p.X - x; var dz = p.Z - z;
                    var sq = dx * dx + dz * dz;
                    // A sample exactly on the radius is not taken.
                    if (sq < bestSq) { bestSq = sq; best = items[i]; }
                }
            }
        // Still the squared radius when nothing was found.
        distanceSquared = bestSq;
        return best;
    }
}
