using System.Numerics;
using Kartwheel.Game.Tracks.Data;
using Kartwheel.Platform.Mathematics;
using Kartwheel.Platform.Rendering;

namespace Kartwheel.Game.Tracks.Building;

/// <summary>Barriers along the road edges, from the track's wall stretches.</summary>
static class WallBuilder
{
    /// <summary>Gap between the kerb's outer edge and the barrier's face.</summary>
    public const float Gap = 0.2f;
    const float Footing = 2f;
    /// <summary>
    /// Each end of a barrier bends away from the road over this length, out across the verge by
    /// <see cref="Flare"/>: a kart that runs wide into the start of a wall glances off its slanted
    /// face back onto the road instead of meeting a blunt end and ending up behind it.
    /// </summary>
    public const float Taper = 16f;
    public const float Flare = TrackGeometry.VergeWidth + 1f;

    public static List<Mesh> Build(TrackFile file, TrackCentreLine line, TrackTheme theme)
    {
        var meshes = new List<Mesh>();
        var frames = new List<TrackFrame>();
        for (var w = 0; w < file.walls.Count; w++)
        {
            var wall = file.walls[w];
            frames.Clear();
            frames.Add(line.At(wall.from));
            var first = (int)MathF.Floor(wall.from / line.Step) + 1;
            for (var k = first; k * line.Step < wall.to - 0.25f; k++)
                if (k * line.Step > wall.from + 0.25f) frames.Add(line.Sample(k));
            frames.Add(line.At(wall.to));
            var sides = TrackFile.ParseSide(wall.side);
            var m = new MeshBuilder(frames.Count * 24);
            if ((sides & TrackSide.Left) != 0) AddSide(m, frames, -1, wall, theme);
            if ((sides & TrackSide.Right) != 0) AddSide(m, frames, 1, wall, theme);
            meshes.Add(m.ToMesh($"Wall ({w + 1})"));
        }
        return meshes;
    }

    /// <summary>How far out of its line the barrier's face stands at a distance along the road.</summary>
    public static float FlareAt(TrackWall wall, float distance)
    {
        var length = wall.to - wall.from;
        var taper = MathF.Min(Taper, length * 0.5f);
        if (taper <= 0f) return 0f;
        var fromEnd = MathF.Min(distance - wall.from, wall.to - distance);
        var t = Math.Clamp(1f - fromEnd / taper, 0f, 1f);
        return Flare * t * t;
    }

    static void AddSide(MeshBuilder m, List<TrackFrame> frames, int side, TrackWall wall, TrackTheme theme)
    {
        var height = wall.height;
        Vector3 Inner(in TrackFrame f) => CrossSection.Road(f, side * (f.width * 0.5f + TrackGeometry.KerbWidth + Gap)) + CrossSection.FlatRight(f) * (side * FlareAt(wall, f.distance));
        for (var i = 0; i + 1 < frames.Count; i++)
        {
            var a = frames[i]; var b = frames[i + 1];
            var outA = CrossSection.FlatRight(a) * side; var outB = CrossSection.FlatRight(b) * side;
            var ia = Inner(a); var ib = Inner(b);
            var oa = ia + outA * TrackGeometry.WallThickness; var ob = ib + outB * TrackGeometry.WallThickness;
            var up = Vector3.UnitY * height; var down = Vector3.UnitY * -Footing;
            var color = (i / 2) % 2 == 0 ? theme.wallA : theme.wallB;
            m.PlanarQuad(ia + down, ib + down, ib + up, ia + up, color, -outA);
            m.PlanarQuad(ia + up, ib + up, ob + up, oa + up, Color.Shade(color, 1.08f), Vector3.UnitY);
            m.PlanarQuad(oa + down, ob + down, ob + up, oa + up, Color.Shade(color, 0.8f), outA);
            if (i == 0) m.PlanarQuad(ia + down, oa + down, oa + up, ia + up, Color.Shade(color, 0.9f), -a.forward);
            if (i + 2 == frames.Count) m.PlanarQuad(ib + down, ob + down, ob + up, ib + up, Color.Shade(color, 0.9f), b.forward);
        }
    }
}
