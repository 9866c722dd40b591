/*
 * Turns the sampled centre line into the road's drawn meshes and its collision meshes. SampleTags
 * comes first: its array, one entry per stretch between neighbouring samples, is handed to both
 * Visual and Collision so that looks and ground tags agree. Visual adds one cross-strip per
 * stretch through AddQuad and Mark, while Collision and VergeCollision join rings of four
 * vertices. All of them take their outline from CrossSection, which keeps the separate meshes
 * lined up.
 */
using System.Numerics;
using Kartwheel.Game.Tracks.Data;
using Kartwheel.Platform.Mathematics;
using Kartwheel.Platform.Rendering;

namespace Kartwheel.Game.Tracks.Building;

/// <summary>The road's meshes: the drawn road with its kerbs, verges and markings, and the collision surfaces.</summary>
static class RoadBuilder
{
    /// <summary>Samples per drawn piece of road, so the renderer can leave out what is out of view.</summary>
    public const int ChunkSamples = 64;
    public const string RoadTag = "Road";
    public const string VergeTag = "Verge";
    /// <summary>
    /// Raises the outer kerb edge in the drawn road only; the collision strips use the same edge
    /// without it.
    /// </summary>
    const float KerbLift = 0.06f;
    /// <summary>
    /// Keeps the painted lines off the asphalt's plane, where the two would flicker through each
    /// other.
    /// </summary>
    const float MarkLift = 0.03f;

    /// <summary>The surface tag of each stretch between sample k and k + 1, or null for plain road.</summary>
    public static string?[] SampleTags(TrackFile file, TrackCentreLine line)
    {
        var tags = new string?[line.SampleCount];
        foreach (var s in file.surfaces)
            for (var k = 0; k < tags.Length; k++)
            {
                // A stretch is judged by its midpoint, and the range excludes its end, so ranges
                // that touch never claim the same stretch. With Step 2 and a range from 5 to 9,
                // the midpoints 5 and 7 match (k = 2 and 3) but 9 does not. Where ranges overlap,
                // the later one in the file wins.
                var mid = (k + 0.5f) * line.Step;
                if (mid >= s.from && mid < s.to) tags[k] = s.tag;
            }
        return tags;
    }

    /// <summary>
    /// Needs a finish line in the file and a tag entry for every sample. 150 samples give three
    /// meshes, covering k = 0–63, 64–127 and 128–149; since quad k reaches to sample k + 1,
    /// neighbouring pieces meet without a gap.
    /// </summary>
    public static List<Mesh> Visual(TrackFile file, TrackCentreLine line, TrackTheme theme, TrackTerrain terrain, string?[] tags)
    {
        var meshes = new List<Mesh>();
        var data = new MeshBuilder(ChunkSamples * 60);
        var finish = file.finishLine!.distance;
        var count = line.SampleCount;
        for (var k0 = 0; k0 < count; k0 += ChunkSamples)
        {
            // One builder serves all the pieces, so it has to be emptied before each, or a mesh
            // would repeat the road before it.
            data.Clear();
            var k1 = Math.Min(count, k0 + ChunkSamples);
            for (var k = k0; k < k1; k++) AddQuad(data, line, theme, terrain, tags[k], k, finish);
            meshes.Add(data.ToMesh($"Road ({meshes.Count + 1})"));
        }
        return meshes;
    }

    static void AddQuad(MeshBuilder m, TrackCentreLine line, TrackTheme theme, TrackTerrain terrain, string? tag, int k, float finish)
    {
        var a = line.Sample(k);
        // For the last k this asks for sample SampleCount, which closes the loop back at the
        // start.
        var b = line.Sample(k + 1);
        var slippery = tag == "Slippery";
        // Integer division makes bands: asphalt and kerb colours change every two samples, the
        // verge and the centre dashes every three.
        var even = (k / 2) % 2 == 0;
        var road = slippery ? (even ? theme.slipperyRoad : theme.slipperyRoadAlt) : (even ? theme.asphalt : theme.asphaltAlt);
        var la = CrossSection.Edge(a, -1); var ra = CrossSection.Edge(a, 1);
        var lb = CrossSection.Edge(b, -1); var rb = CrossSection.Edge(b, 1);
        var i0 = m.Vertex(la, a.up, road); var i1 = m.Vertex(ra, a.up, road);
        var i2 = m.Vertex(rb, b.up, road); var i3 = m.Vertex(lb, b.up, road);
        m.Quad(i0, i1, i2, i3, a.up);

        var kerb = even ? theme.kerbA : theme.kerbB;
        var verge = (k / 3) % 2 == 0 ? theme.verge : theme.vergeAlt;
        for (var side = -1; side <= 1; side += 2)
        {
            var ea = CrossSection.Edge(a, side); var eb = CrossSection.Edge(b, side);
            // The kerb rises from the road's edge to this lifted outer edge, and the verge starts
            // from the same points, so no slit opens between them.
            var ka = CrossSection.KerbOuter(a, side) + a.up * KerbLift; var kb = CrossSection.KerbOuter(b, side) + b.up * KerbLift;
            m.PlanarQuad(ea, eb, kb, ka, kerb, a.up);
            var va = CrossSection.VergeOuter(a, side); var vb = CrossSection.VergeOuter(b, side);
            m.PlanarQuad(ka, kb, vb, va, verge, Vector3.UnitY);
            // A skirt down to the land hides any gap between the verge and the ground grid.
            var sa = new Vector3(va.X, MathF.Min(va.Y, terrain.Height(va.X, va.Z)) - 1.2f, va.Z);
            var sb = new Vector3(vb.X, MathF.Min(vb.Y, terrain.Height(vb.X, vb.Z)) - 1.2f, vb.Z);
            var outward = CrossSection.FlatRight(a) * side;
            m.PlanarQuad(va, vb, sb, sa, Color.Lerp(verge, theme.cliff, 0.5f), outward);
        }

        // Markings: a dashed centre line and solid edge lines, left off across the finish line's checks.
        var da = line.Ahead(finish, a.distance);
        // Stretches just past the line have a small distance ahead of it, those just before it
        // nearly a full lap: on a lap of 500, both 2 and 498 are skipped. The return below leaves
        // the method, so only markings may come after it.
        var nearFinish = da < 3f || da > line.Length - 3f;
        if (nearFinish) return;
        if ((k / 3) % 2 == 0) Mark(m, a, b, 0f, 0.18f, theme.line);
        var inset = a.width * 0.5f - 0.7f;
        Mark(m, a, b, -inset, 0.15f, theme.line);
        Mark(m, a, b, inset, 0.15f, theme.line);
    }

    static void Mark(MeshBuilder m, in TrackFrame a, in TrackFrame b, float lateral, float halfWidth, Color color)
    {
        var p0 = a.Across(lateral - halfWidth, MarkLift); var p1 = a.Across(lateral + halfWidth, MarkLift);
        var p2 = b.Across(lateral + halfWidth, MarkLift); var p3 = b.Across(lateral - halfWidth, MarkLift);
        m.PlanarQuad(p0, p1, p2, p3, color, a.up);
    }

    /// <summary>
    /// Collision surfaces of the road and its kerbs: one for all plain road, and one for each
    /// stretch with a surface tag, so the ground under a kart tells it what it drives on.
    /// </summary>
    public static List<(string tag, Mesh mesh)> Collision(TrackCentreLine line, string?[] tags)
    {
        var result = new List<(string, Mesh)>();
        var plain = new MeshBuilder(line.SampleCount * 8);
        var count = line.SampleCount;
        var k = 0;
        while (k < count)
        {
            var tag = tags[k];
            // Finds the run of equal tags from k up to, but not including, end. Tags null, null,
            // Slippery, null give strips over samples 0–2, 2–3 and 3–4: plain runs gather in one
            // mesh, while each tagged run gets its own, even when a tag comes up again.
            var end = k;
            while (end < count && tags[end] == tag) end++;
            if (tag == null) AddCollisionStrip(plain, line, k, end);
            else
            {
                var own = new MeshBuilder((end - k + 1) * 4);
                AddCollisionStrip(own, line, k, end);
                result.Add((tag, own.ToMesh($"Road ({tag}) collision", false)));
            }
            k = end;
        }
        // The plain mesh is complete only after the loop, yet goes in first because plain road
        // leads the list. A road tagged all the way round has no such entry.
        if (plain.VertexCount > 0) result.Insert(0, (RoadTag, plain.ToMesh("Road collision", false)));
        return result;
    }

    static void AddCollisionStrip(MeshBuilder m, TrackCentreLine line, int from, int to)
    {
        // Starting each call without a previous ring keeps plain runs in the shared builder from
        // being joined across the tagged stretch between them.
        var previous = -1;
        // The end sample is included, so a strip of n stretches has n + 1 rings and shares its
        // border positions with the next strip.
        for (var k = from; k <= to; k++)
        {
            var f = line.Sample(k);
            var first = m.Vertex(CrossSection.KerbOuter(f, -1), f.up, Color.white);
            m.Vertex(CrossSection.Edge(f, -1), f.up, Color.white);
            m.Vertex(CrossSection.Edge(f, 1), f.up, Color.white);
            m.Vertex(CrossSection.KerbOuter(f, 1), f.up, Color.white);
            // Relies on the ring's four vertices having consecutive indices, left to right; the
            // three quads are left kerb, road and right kerb.
            if (previous >= 0)
                for (var c = 0; c < 3; c++) m.Quad(previous + c, previous + c + 1, first + c + 1, first + c, f.up);
            previous = first;
        }
    }

    /// <summary>The verges on both sides, all the way round.</summary>
    public static Mesh VergeCollision(TrackCentreLine line)
    {
        var m = new MeshBuilder(line.SampleCount * 4 + 4);
        var previous = -1;
        for (var k = 0; k <= line.SampleCount; k++)
        {
            var f = line.Sample(k);
            var first = m.Vertex(CrossSection.VergeOuter(f, -1), Vector3.UnitY, Color.white);
            m.Vertex(CrossSection.KerbOuter(f, -1), Vector3.UnitY, Color.white);
            m.Vertex(CrossSection.KerbOuter(f, 1), Vector3.UnitY, Color.white);
            m.Vertex(CrossSection.VergeOuter(f, 1), Vector3.UnitY, Color.white);
            if (previous >= 0)
            {
                // Only the outer pairs of the ring are joined. The gap between the two kerbs is
                // left open because Collision covers it, up to the same outer kerb points.
                m.Quad(previous, previous + 1, first + 1, first, Vector3.UnitY);
                m.Quad(previous + 2, previous + 3, first + 3, first + 2, Vector3.UnitY);
            }
            previous = first;
        }
        return m.ToMesh("Verge collision", false);
    }
}
