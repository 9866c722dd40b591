/*
 * Holds one track as read from JSON and checks it before the game may use it. Validate tests the
 * plain values first, then builds the centre line from the control points, and then tests what
 * lies along the road, since those checks need the lap length and road width. Problems are not
 * thrown: each check adds a message that starts with the field's path to one shared list, and
 * compares the list's count before and after to learn whether a step passed. CentreLine is set
 * when the whole run adds no message.
 */
using System.Globalization;
using System.Text.Json.Serialization;
using Kartwheel.Game.Tracks.Building;
using Kartwheel.Platform.Content;

namespace Kartwheel.Game.Tracks.Data;

/// <summary>
/// A track as data (assets/tracks/NAME.json): its centre line, what lies along it and how it
/// looks. Distances are units along the centre line from its first control point, in driving order.
/// </summary>
public sealed class TrackFile : DataAsset
{
    /// <summary>
    /// Runs once, before the first TrackFile is made or a static member is used, so Install has
    /// been called by the time a track's fields are filled.
    /// </summary>
    static TrackFile() => Content.ContentJson.Install();

    /// <summary>
    /// Compared case-sensitively. Each name except "meadow" needs its own arm in TrackTheme.Get,
    /// where the meadow is the fallback.
    /// </summary>
    public static readonly string[] Themes = { "meadow", "canyon", "ice", "beach", "volcano", "city" };

    /// <summary>
    /// Like the other initial values here, this stands when the JSON leaves the field out.
    /// </summary>
    public int laps = 3;
    public string theme = "meadow";
    /// <summary>Spacing of the track path's waypoints.</summary>
    public float waypointSpacing = 12f;
    /// <summary>
    /// The last point joins back to the first, so the first must not be repeated at the end; the
    /// 2-unit spacing check would refuse it.
    /// </summary>
    public List<TrackControlPoint> controlPoints = new();
    /// <summary>
    /// Stretches here may touch but not overlap. None can run across the lap's start, because to
    /// must be greater than from and at most the lap length; such a stretch has to be written as
    /// two.
    /// </summary>
    public List<TrackSurface> surfaces = new();
    public List<TrackWall> walls = new();
    public List<TrackDrop> drops = new();
    /// <summary>
    /// Nullable, as is startGrid, so that Validate can tell a missing entry from one with default
    /// values.
    /// </summary>
    public TrackFinishLine? finishLine;
    public TrackStartGrid? startGrid;
    public List<TrackBoostPad> boostPads = new();
    public List<TrackItemBoxRow> itemBoxRows = new();
    public List<TrackResetVolume> resetVolumes = new();
    public TrackScenery scenery = new();

    /// <summary>The centre line, made by a successful check.</summary>
    [JsonIgnore] public TrackCentreLine? CentreLine { get; private set; }

    /// <summary>
    /// Can be run again on the same object. The checks go on after a failure where they can, so an
    /// author sees many mistakes at once.
    /// </summary>
    public override void Validate(List<string> errors)
    {
        // Cleared first, so a failed recheck cannot leave the centre line of an earlier success
        // behind.
        CentreLine = null;
        // The caller's list may already hold messages, so success is judged against this count and
        // not against zero.
        var start = errors.Count;
        if (string.IsNullOrWhiteSpace(name)) errors.Add("name: must not be empty");
        if (laps < 1 || laps > 99) errors.Add("laps: must be between 1 and 99");
        if (Array.IndexOf(Themes, theme) < 0) errors.Add($"theme: must be one of {string.Join(", ", Themes)}");
        // Written as a negated range because comparisons with NaN are false: NaN fails the inner
        // test and is reported. The plain form, value < 10 || value > 25, would let it through.
        // The other float checks follow the same pattern.
        if (!(waypointSpacing >= 10f && waypointSpacing <= 25f)) errors.Add("waypointSpacing: must be between 10 and 25");
        // A JSON null gets the default scenery instead of an error, and the next lines can read
        // it.
        scenery ??= new TrackScenery();
        if (!(scenery.density >= 0f && scenery.density <= 4f)) errors.Add("scenery.density: must be between 0 and 4");
        // Zero is accepted as a special value, while spacings between 0 and 20 are refused.
        if (!(scenery.bannerSpacing == 0f || scenery.bannerSpacing >= 20f)) errors.Add("scenery.bannerSpacing: must be 0 or at least 20");

        // The two required entries are checked before the early return, so they are reported even
        // when the centre line is bad.
        var line = ValidateCentreLine(errors);
        if (finishLine == null) errors.Add("finishLine: is required");
        if (startGrid == null) errors.Add("startGrid: is required");
        if (line == null) return;

        var lap = line.Length;
        if (finishLine != null)
        {
            InLap(errors, "finishLine.distance", finishLine.distance, lap);
            if (!(finishLine.depth > 0f && finishLine.depth <= 10f)) errors.Add("finishLine.depth: must be between 0 and 10");
        }
        if (startGrid != null && finishLine != null) ValidateGrid(errors, line, startGrid, finishLine);
        ValidateSurfaces(errors, lap);
        ValidateWalls(errors, lap);
        ValidateResetVolumes(errors, lap);
        ValidateDrops(errors, lap);
        ValidateBoostPads(errors, line);
        ValidateItemBoxRows(errors, line);
        // Any message added since start, from whichever check, keeps the centre line unpublished.
        if (errors.Count == start) CentreLine = line;
    }

    /// <summary>
    /// Works in stages, each relying on the one before: sound points, then enough space between
    /// them, then the built line's length, slope and distance from itself. It returns null as soon
    /// as a stage makes the next one meaningless.
    /// </summary>
    TrackCentreLine? ValidateCentreLine(List<string> errors)
    {
        if (controlPoints == null || controlPoints.Count < 4)
        {
            errors.Add("controlPoints: a closed circuit needs at least 4 points");
            return null;
        }
        var before = errors.Count;
        var n = controlPoints.Count;
        for (var i = 0; i < n; i++)
        {
            var p = controlPoints[i];
            var field = $"controlPoints[{i}]";
            if (p == null) { errors.Add($"{field}: must not be null"); continue; }
            if (!float.IsFinite(p.position.X) || !float.IsFinite(p.position.Y) || !float.IsFinite(p.position.Z))
                errors.Add($"{field}.position: must be a finite point");
            // NaN fails this test and is reported here; the upper limit below would not catch it.
            if (!(p.width > 0f)) errors.Add($"{field}.width: must be greater than 0");
            else if (p.width > TrackGeometry.MaxWidth) errors.Add($"{field}.width: must be at most {TrackGeometry.MaxWidth}");
            if (!(MathF.Abs(p.banking) <= TrackGeometry.MaxBanking))
                errors.Add($"{field}.banking: must be between -{TrackGeometry.MaxBanking} and {TrackGeometry.MaxBanking}");
        }
        // The next loop reads each point's position, so a null or non-finite point has to stop the
        // check here.
        if (errors.Count > before) return null;
        for (var i = 0; i < n; i++)
        {
            // Wraps round, so the closing segment is measured too: with 4 points, point 3 is
            // compared with point 0.
            var next = (i + 1) % n;
            if (System.Numerics.Vector3.Distance(controlPoints[i].position, controlPoints[next].position) < 2f)
                errors.Add($"controlPoints[{i}].position: must be at least 2 units from controlPoints[{next}]");
        }
        if (errors.Count > before) return null;

        var line = new TrackCentreLine(controlPoints);
        if (line.Length < TrackGeometry.MinLapLength)
        {
            errors.Add($"controlPoints: the lap is {F(line.Length)} units long; at least {F(TrackGeometry.MinLapLength)} are needed");
            return null;
        }
        // The vertical part of a unit direction is the sine of its slope, so the limit is turned
        // into a sine once and compared directly. A 30-degree climb has a forward.Y of 0.5.
        var maxSlope = MathF.Sin(TrackGeometry.MaxSlopeDegrees * MathF.PI / 180f);
        // Samples of one segment follow each other, so remembering the last reported segment gives
        // one message for each steep segment instead of one for each sample.
        var steepReported = -1;
        for (var k = 0; k < line.SampleCount; k++)
        {
            var f = line.Sample(k);
            if (MathF.Abs(f.forward.Y) <= maxSlope) continue;
            var seg = line.SegmentOfSample(k);
            if (seg == steepReported) continue;
            steepReported = seg;
            // The Min keeps rounding slightly above 1 from making Asin return NaN.
            var deg = MathF.Asin(MathF.Min(1f, MathF.Abs(f.forward.Y))) * 180f / MathF.PI;
            errors.Add($"controlPoints[{seg}].position: the road after this point is too steep ({F(deg)} degrees, at most {F(TrackGeometry.MaxSlopeDegrees)})");
        }
        CheckSelfApproach(errors, line);
        return errors.Count > before ? null : line;
    }

    /// <summary>The road, its kerbs and verges must not run into another part of the lap.</summary>
    static void CheckSelfApproach(List<string> errors, TrackCentreLine line)
    {
        var count = line.SampleCount;
        // Compares each pair of samples once, so the work grows with the square of the sample
        // count.
        for (var i = 0; i < count; i++)
        {
            var pi = line.SamplePosition(i);
            var wi = line.SampleWidth(i);
            for (var j = i + 1; j < count; j++)
            {
                var wj = line.SampleWidth(j);
                // Centre-to-centre room needed: half of each road, a shoulder for each, and 4
                // units to spare. Two roads 20 wide need 24 plus two shoulders.
                var clear = (wi + wj) * 0.5f + 2f * TrackGeometry.Shoulder + 4f;
                // The shorter way round the loop: on a lap of 1000, samples 950 apart are really
                // 50 apart across the start.
                var along = MathF.Min((j - i) * line.Step, line.Length - (j - i) * line.Step);
                // Neighbours along the road are near each other by nature.
                if (along < clear * 2f + 20f) continue;
                var d = line.SamplePosition(j) - pi;
                // Height is ignored, so a road that passes over or under itself is refused however
                // far apart the levels are.
                d.Y = 0f;
                if (d.LengthSquared() >= clear * clear) continue;
                errors.Add($"controlPoints: the road comes within {F(d.Length())} units of itself near distances {F(i * line.Step)} and {F(j * line.Step)} (at least {F(clear)} needed)");
                // One message is enough, since the samples next to this pair would mostly repeat
                // it.
                return;
            }
        }
    }

    /// <summary>
    /// Checks the plain values first, then the gap to the finish line, then where each slot really
    /// lands on the road.
    /// </summary>
    void ValidateGrid(List<string> errors, TrackCentreLine line, TrackStartGrid grid, TrackFinishLine finish)
    {
        var before = errors.Count;
        InLap(errors, "startGrid.distance", grid.distance, line.Length);
        if (grid.slots < 8) errors.Add("startGrid.slots: must be at least 8");
        else if (grid.slots > 16) errors.Add("startGrid.slots: must be at most 16");
        if (!(grid.rowSpacing >= 5f && grid.rowSpacing <= 30f)) errors.Add("startGrid.rowSpacing: must be between 5 and 30");
        if (!(grid.width > 0f)) errors.Add("startGrid.width: must be greater than 0");
        // The finish distance is tested without a message, because Validate has already reported
        // it.
        if (errors.Count > before || !InRange(finish.distance, line.Length)) return;

        // The front row stands one rowSpacing past the grid's distance. With distance 470, spacing
        // 10 and the finish at 500, the gap is 20, which is allowed.
        var gap = line.Ahead(grid.distance + grid.rowSpacing, finish.distance);
        if (gap < 4f || gap > 100f)
            errors.Add($"startGrid.distance: the front row must stand 4 to 100 units behind the finish line (it is {F(gap)} before it)");
        var slots = TrackLayout.GridSlots(line, grid);
        for (var i = 0; i < slots.Length; i++)
        {
            var at = line.Closest(slots[i], true, out var lateral, out _);
            var half = line.At(at).width * 0.5f;
            // Keeps slot centres 1 unit inside the edge: on a road 20 wide, a slot may be up to 9
            // from the centre.
            if (MathF.Abs(lateral) > half - 1f)
            {
                errors.Add($"startGrid.width: slot {i + 1} stands off the road ({F(MathF.Abs(lateral))} units from the centre, the road is {F(half)} wide each side)");
                break;
            }
        }
    }

    void ValidateSurfaces(List<string> errors, float lap)
    {
        if (surfaces == null) { errors.Add("surfaces: must be a list"); return; }
        for (var i = 0; i < surfaces.Count; i++)
        {
            var s = surfaces[i];
            var field = $"surfaces[{i}]";
            if (s == null) { errors.Add($"{field}: must not be null"); continue; }
            // Without a sound stretch, the tag and overlap checks for this entry are skipped.
            if (!Stretch(errors, field, s.from, s.to, lap)) continue;
            if (string.IsNullOrWhiteSpace(s.tag)) errors.Add($"{field}.tag: must not be empty");
            else if (s.tag.Trim() != s.tag) errors.Add($"{field}.tag: must not start or end with a space");
            else if (Array.IndexOf(TrackSurface.Tags, s.tag) < 0)
                errors.Add($"{field}.tag: \"{s.tag}\" is not a surface; must be one of {string.Join(", ", TrackSurface.Tags)} (as written)");
            // Looks at earlier entries alone, so each pair is compared once and the later one gets
            // the message.
            for (var j = 0; j < i; j++)
            {
                var o = surfaces[j];
                // Strict comparisons let stretches touch: 0 to 50 and 50 to 80 pass, 0 to 50 and
                // 49 to 80 do not.
                if (o != null && s.from < o.to && o.from < s.to) { errors.Add($"{field}: overlaps surfaces[{j}]"); break; }
            }
        }
    }

    /// <summary>
    /// Walls may overlap each other. WallBuilder depends on these checks for a stretch with to
    /// after from and a side it can parse.
    /// </summary>
    void ValidateWalls(List<string> errors, float lap)
    {
        if (walls == null) { errors.Add("walls: must be a list"); return; }
        for (var i = 0; i < walls.Count; i++)
        {
            var w = walls[i];
            var field = $"walls[{i}]";
            if (w == null) { errors.Add($"{field}: must not be null"); continue; }
            Stretch(errors, field, w.from, w.to, lap);
            Side(errors, field, w.side);
            if (!(w.height > 0f && w.height <= 10f)) errors.Add($"{field}.height: must be between 0 and 10");
        }
    }

    void ValidateResetVolumes(List<string> errors, float lap)
    {
        if (resetVolumes == null) { errors.Add("resetVolumes: must be a list"); return; }
        for (var i = 0; i < resetVolumes.Count; i++)
        {
            var r = resetVolumes[i];
            var field = $"resetVolumes[{i}]";
            if (r == null) { errors.Add($"{field}: must not be null"); continue; }
            Stretch(errors, field, r.from, r.to, lap);
            Side(errors, field, r.side);
            if (!(r.depth >= -5f && r.depth <= 50f)) errors.Add($"{field}.depth: must be between -5 and 50");
            if (!(r.reach > 0f && r.reach <= 200f)) errors.Add($"{field}.reach: must be between 0 and 200");
            if (!(r.height > 0f && r.height <= 200f)) errors.Add($"{field}.height: must be between 0 and 200");
        }
    }

    void ValidateDrops(List<string> errors, float lap)
    {
        if (drops == null) { errors.Add("drops: must be a list"); return; }
        for (var i = 0; i < drops.Count; i++)
        {
            var d = drops[i];
            var field = $"drops[{i}]";
            if (d == null) { errors.Add($"{field}: must not be null"); continue; }
            var ok = Stretch(errors, field, d.from, d.to, lap);
            var side = Side(errors, field, d.side);
            if (!(d.depth >= 3f && d.depth <= 100f)) errors.Add($"{field}.depth: must be between 3 and 100");
            if (!(d.width >= 8f && d.width <= 100f)) errors.Add($"{field}.width: must be between 8 and 100");
            // The walk below needs finite ends in the right order, a known side and a list of
            // volumes; what is missing has been reported already.
            if (!ok || side == TrackSide.None || resetVolumes == null) continue;
            // A kart that falls here must be put back, so a volume has to be waiting below.
            for (var at = d.from; at <= d.to; at += 2f)
            {
                // Leaves the sides that drop here but have no volume: a drop on both sides with a
                // volume on the left leaves Right.
                var missing = side & ~ResetSidesAt(at);
                if (missing == TrackSide.None) continue;
                errors.Add($"{field}: no reset volume catches karts that fall here ({missing.ToString().ToLowerInvariant()} side at {F(at)})");
                break;
            }
        }
    }

    /// <summary>
    /// Joins the sides of all volumes covering this distance, so one on the left and one on the
    /// right together serve a drop on both. The 0.01 slack absorbs rounding at the ends. The caller
    /// makes sure the list is not null.
    /// </summary>
    TrackSide ResetSidesAt(float distance)
    {
        var sides = TrackSide.None;
        foreach (var r in resetVolumes)
            if (r != null && distance >= r.from - 0.01f && distance <= r.to + 0.01f) sides |= ParseSide(r.side);
        return sides;
    }

    void ValidateBoostPads(List<string> errors, TrackCentreLine line)
    {
        if (boostPads == null) { errors.Add("boostPads: must be a list"); return; }
        for (var i = 0; i < boostPads.Count; i++)
        {
            var b = boostPads[i];
            var field = $"boostPads[{i}]";
            if (b == null) { errors.Add($"{field}: must not be null"); continue; }
            var before = errors.Count;
            InLap(errors, $"{field}.distance", b.distance, line.Length);
            if (!(b.length > 0f && b.length <= 30f)) errors.Add($"{field}.length: must be between 0 and 30");
            if (!(b.width > 0f)) errors.Add($"{field}.width: must be greater than 0");
            if (!float.IsFinite(b.offset)) errors.Add($"{field}.offset: must be a number");
            // The road width is looked up by distance, so this pad's own values must be sound
            // first.
            if (errors.Count > before) continue;
            var half = line.At(b.distance).width * 0.5f;
            // The pad's outer edge counts, not its centre: on a road 20 wide, a pad 6 wide may sit
            // up to 7 from the centre line.
            if (MathF.Abs(b.offset) + b.width * 0.5f > half) errors.Add($"{field}.offset: puts the pad past the road edge (the road is {F(half)} wide each side)");
        }
    }

    void ValidateItemBoxRows(List<string> errors, TrackCentreLine line)
    {
        if (itemBoxRows == null) { errors.Add("itemBoxRows: must be a list"); return; }
        for (var i = 0; i < itemBoxRows.Count; i++)
        {
            var r = itemBoxRows[i];
            var field = $"itemBoxRows[{i}]";
            if (r == null) { errors.Add($"{field}: must not be null"); continue; }
            if (!InLap(errors, $"{field}.distance", r.distance, line.Length)) continue;
            if (r.count < 1 || r.count > 8) errors.Add($"{field}.count: must be between 1 and 8");
            var road = line.At(r.distance).width;
            // A width of 0 is allowed. On a road 20 wide the row may span at most 18.
            if (!(r.width >= 0f)) errors.Add($"{field}.width: must not be negative");
            else if (r.width > road - 2f) errors.Add($"{field}.width: wider than the road there ({F(road)}) less a margin of 1 each side");
        }
    }

    /// <summary>
    /// Returns true when both ends are usable. The end may equal the lap length, but the start may
    /// not, and NaN fails either test.
    /// </summary>
    static bool Stretch(List<string> errors, string field, float from, float to, float lap)
    {
        var ok = InLap(errors, $"{field}.from", from, lap);
        if (!(to > from)) { errors.Add($"{field}.to: must be greater than from"); return false; }
        if (!(to <= lap)) { errors.Add($"{field}.to: must be at most {F(lap)} (the lap length)"); return false; }
        return ok;
    }

    /// <summary>
    /// Returns None after reporting, so a caller can skip checks that need a side.
    /// </summary>
    static TrackSide Side(List<string> errors, string field, string? side)
    {
        var s = ParseSide(side);
        if (s == TrackSide.None) errors.Add($"{field}.side: must be left, right or both");
        return s;
    }

    /// <summary>
    /// Ignores case and maps null or unknown text to None without a message; WallBuilder uses it
    /// too.
    /// </summary>
    internal static TrackSide ParseSide(string? side) => side?.ToLowerInvariant() switch
    {
        "left" => TrackSide.Left,
        "right" => TrackSide.Right,
        "both" => TrackSide.Both,
        _ => TrackSide.None,
    };

    static bool InLap(List<string> errors, string field, float value, float lap)
    {
        if (InRange(value, lap)) return true;
        errors.Add($"{field}: must be at least 0 and less than {F(lap)} (the lap length)");
        return false;
    }

    /// <summary>
    /// The lap length itself is excluded because on a closed loop it is the same place as 0. NaN
    /// and infinities fail as well.
    /// </summary>
    static bool InRange(float value, float lap) => value >= 0f && value < lap;

    /// <summary>
    /// Gives messages a decimal point whatever the system's language, with at most one decimal:
    /// 12.34 becomes 12.3 and 20 stays 20.
    /// </summary>
    static string F(float v) => v.ToString("0.#", CultureInfo.InvariantCulture);
}
