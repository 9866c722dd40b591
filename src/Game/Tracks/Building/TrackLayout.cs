using System.Numerics;
using Kartwheel.Game.Tracks.Data;
using Kartwheel.Game.Tracks.Placement;

namespace Kartwheel.Game.Tracks.Building;

/// <summary>Where the placements of a track file stand along its centre line.</summary>
static class TrackLayout
{
    /// <summary>Slots stand this far above the road, so a kart made there settles onto it.</summary>
    public const float GridLift = 0.5f;

    public static int PointsInRow(TrackStartGrid grid) => (grid.slots + 1) / 2;

    /// <summary>Where the grid holder stands: on the road at the first row, facing along it.</summary>
    public static TrackFrame GridFrame(TrackCentreLine line, TrackStartGrid grid) => line.At(grid.distance);

    public static Vector3 GridHolderPosition(in TrackFrame f) => f.position + f.up * GridLift;

    /// <summary>The world positions of the grid slots, as the start grid lays them out.</summary>
    public static Vector3[] GridSlots(TrackCentreLine line, TrackStartGrid grid)
    {
        var f = GridFrame(line, grid);
        var p = GridHolderPosition(f);
        var slots = new Vector3[grid.slots];
        for (var i = 0; i < slots.Length; i++)
            slots[i] = TrackStartPositions.SlotPosition(p, f.right, f.forward, grid.slots, i, grid.width, grid.rowSpacing, PointsInRow(grid));
        return slots;
    }

    /// <summary>
    /// Distances of the track path's waypoints: the first just past the finish line, the last
    /// just before it, so a kart reaches the last one, then crosses the line, then reaches the first.
    /// </summary>
    public static float[] WaypointDistances(TrackCentreLine line, float spacing, float finish)
    {
        var span = line.Length - TrackGeometry.FirstWaypointAfterFinish - TrackGeometry.LastWaypointBeforeFinish;
        var count = Math.Max(4, (int)MathF.Round(span / spacing) + 1);
        var step = span / (count - 1);
        var result = new float[count];
        for (var i = 0; i < count; i++) result[i] = line.Wrap(finish + TrackGeometry.FirstWaypointAfterFinish + i * step);
        return result;
    }
}
