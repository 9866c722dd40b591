using System.Numerics;
using Kartwheel.Platform.Core;
using Kartwheel.Platform.Mathematics;

namespace Kartwheel.Platform.Motion;

/// <summary>
/// A curve through waypoints (position and roll, in this object's coordinates), open or looped.
/// Segments are centripetal Catmull-Rom curves, so the path passes smoothly through every
/// waypoint without loops or cusps where waypoints are spaced unevenly. Places along it are
/// measured in <see cref="PositionUnits"/>; distances come from an arc-length table that is
/// rebuilt when the waypoints, the loop flag or this object's placement change.
/// </summary>
public sealed class SmoothPath : Component
{
    public const int DefaultResolution = 20;

    Waypoint[] waypoints = Array.Empty<Waypoint>();
    bool looped;
    int resolution = DefaultResolution;

    // Caches, rebuilt on demand (never copied with the object).
    [NonSerialized] Vector3[]? controls;   // 3 per segment + 1: start, handle, handle, … end
    [NonSerialized] float[]? rolls;        // 4 per segment: Hermite start, end, start slope, end slope
    [NonSerialized] Vector4[]? bounds;     // per segment: a sphere (centre, radius) round its four control points
    [NonSerialized] float[]? distances;    // cumulative length at every 1/resolution path unit
    [NonSerialized] int segments;
    [NonSerialized] bool curveValid;
    [NonSerialized] bool distanceValid;
    [NonSerialized] Matrix4x4 distanceMatrix;
    [NonSerialized] float length;

    // ---- waypoints and settings ----

    public IReadOnlyList<Waypoint> Waypoints => waypoints;

    public int WaypointCount => waypoints.Length;

    public Waypoint GetWaypoint(int index) => waypoints[index];

    /// <summary>Replaces all waypoints (copied).</summary>
    public void SetWaypoints(ReadOnlySpan<Waypoint> points)
    {
        waypoints = points.ToArray();
        InvalidateDistanceCache();
    }

    public void SetWaypoints(IReadOnlyList<Waypoint> points)
    {
        ArgumentNullException.ThrowIfNull(points);
        var copy = new Waypoint[points.Count];
        for (var i = 0; i < copy.Length; i++) copy[i] = points[i];
        waypoints = copy;
        InvalidateDistanceCache();
    }

    public void SetWaypoint(int index, Waypoint point)
    {
        if ((uint)index >= (uint)waypoints.Length)
            throw new ArgumentOutOfRangeException(nameof(index), index, $"the path has {waypoints.Length} waypoints");
        waypoints[index] = point;
        InvalidateDistanceCache();
    }

    /// <summary>A looped path joins its last waypoint back to the first.</summary>
    public bool Looped
    {
        get => looped;
        set
        {
            if (looped == value) return;
            looped = value;
            InvalidateDistanceCache();
        }
    }

    /// <summary>Samples per segment of the arc-length table (1..100).</summary>
    public int Resolution
    {
        get => resolution;
        set
        {
            var v = Math.Clamp(value, 1, 100);
            if (v == resolution) return;
            resolution = v;
            distanceValid = false;
        }
    }

    /// <summary>Forgets the curve and its lengths; the setters call it, so only needed after unusual edits.</summary>
    public void InvalidateDistanceCache()
    {
        curveValid = false;
        distanceValid = false;
    }

    // ---- ranges ----

    /// <summary>The last place in path units: the waypoint count on a looped path, one less on an open one.</summary>
    public float MaxPos
    {
        get
        {
            EnsureCurve();
            return segments;
        }
    }

    /// <summary>Total length in world units.</summary>
    public float PathLength
    {
        get
        {
            EnsureDistances();
            return length;
        }
    }

    public float MaxUnit(PositionUnits units) => units switch
    {
        PositionUnits.Distance => PathLength,
        PositionUnits.Normalized => 1f,
        _ => MaxPos,
    };

    /// <summary>Brings a place in path units into range: wrapped on a looped path, clamped on an open one.</summary>
    public float StandardizePos(float pathUnits)
    {
        EnsureCurve();
        return Standardize(pathUnits, segments);
    }

    /// <summary>Brings a place in any units into the path's range: wrapped on a looped path, clamped on an open one.</summary>
    public float StandardizeUnit(float pos, PositionUnits units)
    {
        if (units == PositionUnits.PathUnits) return StandardizePos(pos);
        EnsureDistances();
        return Standardize(pos, units == PositionUnits.Distance ? length : 1f);
    }

    float Standardize(float pos, float max)
    {
        if (float.IsNaN(pos)) return 0f;
        if (max <= 0f) return 0f;
        if (!looped) return MathX.Clamp(pos, 0f, max);
        var r = pos % max;
        if (r < 0f) r += max;
        return r >= max ? 0f : r;
    }

    // ---- unit conversion ----

    /// <summary>The place in path units of a place given in units.</summary>
    public float ToPathUnits(float pos, PositionUnits units)
    {
        if (units == PositionUnits.PathUnits) return StandardizePos(pos);
        EnsureDistances();
        if (segments == 0 || length <= 0f) return 0f;
        var d = units == PositionUnits.Distance ? Standardize(pos, length) : Standardize(pos, 1f) * length;
        var table = distances!;
        // Last sample at or before d.
        int lo = 0, hi = table.Length - 1;
        while (hi - lo > 1)
        {
            var mid = (lo + hi) >> 1;
            if (table[mid] <= d) lo = mid; else hi = mid;
        }
        var span = table[hi] - table[lo];
        var frac = span > 1e-12f ? (d - table[lo]) / span : 0f;
        return (lo + MathX.Clamp01(frac)) / resolution;
    }

    /// <summary>A place in path units expressed in units.</summary>
    public float FromPathUnits(float pathUnits, PositionUnits units)
    {
        if (units == PositionUnits.PathUnits) return StandardizePos(pathUnits);
        EnsureDistances();
        if (segments == 0 || length <= 0f) return 0f;
        var x = Standardize(pathUnits, segments) * resolution;
        var table = distances!;
        var k = Math.Min((int)x, table.Length - 2);
        var d = table[k] + (table[k + 1] - table[k]) * (x - k);
        return units == PositionUnits.Distance ? d : d / length;
    }

    public float ConvertUnits(float pos, PositionUnits from, PositionUnits to)
        => from == to ? StandardizeUnit(pos, from) : FromPathUnits(ToPathUnits(pos, from), to);

    // ---- evaluation ----

    public Vector3 EvaluatePosition(float pathUnits) => transform.TransformPoint(EvaluateLocalPosition(pathUnits));

    public Vector3 EvaluatePositionAtUnit(float pos, PositionUnits units) => EvaluatePosition(ToPathUnits(pos, units));

    /// <summary>Direction of travel (world, not normalised) at a place in path units.</summary>
    public Vector3 EvaluateTangent(float pathUnits) => transform.TransformDirection(LocalTangent(pathUnits));

    public Vector3 EvaluateTangentAtUnit(float pos, PositionUnits units) => EvaluateTangent(ToPathUnits(pos, units));

    /// <summary>World rotation facing along the path, rolled by the waypoints' roll.</summary>
    public Quaternion EvaluateOrientation(float pathUnits)
    {
        var local = LocalOrientation(pathUnits);
        return Quaternion.Normalize(transform.rotation * local);
    }

    public Quaternion EvaluateOrientationAtUnit(float pos, PositionUnits units) => EvaluateOrientation(ToPathUnits(pos, units));

    public Vector3 EvaluateLocalPosition(float pathUnits)
    {
        EnsureCurve();
        if (waypoints.Length == 0) return Vector3.Zero;
        if (segments == 0) return waypoints[0].position;
        Locate(pathUnits, out var seg, out var t);
        var c = controls!;
        var i = seg * 3;
        return Bezier(c[i], c[i + 1], c[i + 2], c[i + 3], t);
    }

    /// <summary>Roll in degrees at a place in path units.</summary>
    public float EvaluateRoll(float pathUnits)
    {
        EnsureCurve();
        if (waypoints.Length == 0) return 0f;
        if (segments == 0) return waypoints[0].roll;
        Locate(pathUnits, out var seg, out var t);
        var r = rolls!;
        var i = seg * 4;
        var t2 = t * t; var t3 = t2 * t;
        return (2 * t3 - 3 * t2 + 1) * r[i] + (t3 - 2 * t2 + t) * r[i + 2]
               + (-2 * t3 + 3 * t2) * r[i + 1] + (t3 - t2) * r[i + 3];
    }

    Quaternion LocalOrientation(float pathUnits)
    {
        var tangent = LocalTangent(pathUnits);
        if (tangent.LengthSquared() < 1e-12f) return Quaternion.Identity;
        var facing = MathX.LookRotation(tangent, Vector3.UnitY);
        var roll = EvaluateRoll(pathUnits);
        return roll == 0f ? facing : facing * MathX.AngleAxis(roll, Vector3.UnitZ);
    }

    Vector3 LocalTangent(float pathUnits)
    {
        EnsureCurve();
        if (segments == 0) return Vector3.Zero;
        Locate(pathUnits, out var seg, out var t);
        var c = controls!;
        var i = seg * 3;
        var d = BezierDerivative(c[i], c[i + 1], c[i + 2], c[i + 3], t);
        if (d.LengthSquared() < 1e-10f) d = c[i + 3] - c[i];
        return d;
    }

    void Locate(float pathUnits, out int seg, out float t)
    {
        var p = Standardize(pathUnits, segments);
        seg = (int)MathF.Floor(p);
        if (seg >= segments) { seg = segments - 1; t = 1f; }
        else t = p - seg;
    }

    // ---- closest point ----

    /// <summary>
    /// The place in path units nearest to a world position. The search covers searchRadius
    /// segments either side of startSegment (-1: the whole path), sampling stepsPerSegment
    /// points per segment, then refines twice around the best sample.
    /// </summary>
    public float FindClosestPoint(Vector3 worldPosition, int startSegment, int searchRadius, int stepsPerSegment)
    {
        EnsureCurve();
        if (segments == 0) return 0f;
        var p = transform.InverseTransformPoint(worldPosition);
        float start = 0f, end = segments;
        if (searchRadius >= 0)
        {
            var r = (int)MathF.Floor(MathF.Min(searchRadius, segments * 0.5f));
            start = startSegment - r;
            end = startSegment + r + 1;
            if (!looped)
            {
                start = MathF.Max(start, 0f);
                end = MathF.Min(end, segments);
            }
        }
        float windowStart = start, windowEnd = end;
        var steps = Math.Clamp(stepsPerSegment, 1, 100);
        var stepSize = 1f / steps;
        float best = Math.Clamp(startSegment, 0, segments);
        var bestSq = float.MaxValue;
        // The first pass skips whole segments that cannot hold the closest sample: every point of a
        // segment lies in the sphere round its control points, so a sphere farther away than some
        // point of the curve known to be in the window is passed over. Same samples win as without.
        var spans = (int)MathF.Round(end - start);
        var margin = 1e-3f + 1e-5f * p.Length();
        var reachSq = float.MaxValue;
        for (var k = 0; k < spans; k++)
        {
            var b = bounds![SpanSegment(start, k)];
            var reach = Vector3.Distance(p, new Vector3(b.X, b.Y, b.Z)) + b.W + margin;
            if (reach * reach < reachSq) reachSq = reach * reach;
        }
        for (var pass = 0; pass < 3; pass++)
        {
            var v0 = EvaluateLocalPosition(start);
            var count = (int)MathF.Round((end - start) / stepSize);
            for (var j = 1; j <= count; j++)
            {
                if (pass == 0 && (j - 1) % steps == 0)
                {
                    var b = bounds![SpanSegment(start, (j - 1) / steps)];
                    var gap = Vector3.Distance(p, new Vector3(b.X, b.Y, b.Z)) - b.W - margin;
                    if (gap > 0f && gap * gap > MathF.Min(reachSq, bestSq))
                    {
                        // Where the next segment's samples start from, as if this one had been walked.
                        j += steps - 1;
                        v0 = EvaluateLocalPosition(start + j * stepSize);
                        continue;
                    }
                }
                var f = start + j * stepSize;
                var v = EvaluateLocalPosition(f);
                var seg = v - v0;
                var segSq = seg.LengthSquared();
                var u = segSq > 1e-12f ? MathX.Clamp01(Vector3.Dot(p - v0, seg) / segSq) : 0f;
                var dSq = Vector3.DistanceSquared(p, v0 + seg * u);
                if (dSq < bestSq)
                {
                    bestSq = dSq;
                    best = f + (u - 1f) * stepSize;
                }
                v0 = v;
            }
            // Refine around the best sample, never past the searched window.
            start = MathF.Max(best - stepSize, windowStart);
            end = MathF.Min(best + stepSize, windowEnd);
            stepSize /= steps;
        }
        return Standardize(best, segments);
    }

    /// <summary>The segment of the k-th whole span of a search window that starts at a whole path unit.</summary>
    int SpanSegment(float windowStart, int k)
    {
        var s = (int)MathF.Round(windowStart) + k;
        s %= segments;
        return s < 0 ? s + segments : s;
    }

    // ---- building ----

    void EnsureCurve()
    {
        if (curveValid) return;
        var n = waypoints.Length;
        segments = n < 2 ? 0 : looped ? n : n - 1;
        controls = new Vector3[segments * 3 + 1];
        rolls = new float[segments * 4];
        for (var s = 0; s < segments; s++)
        {
            var i1 = s;
            var i2 = (s + 1) % n;
            var p1 = waypoints[i1].position;
            var p2 = waypoints[i2].position;
            Vector3 p0, p3;
            float r0, r3;
            var r1 = waypoints[i1].roll;
            var r2 = r1 + MathX.DeltaAngle(r1, waypoints[i2].roll);
            if (looped || s > 0)
            {
                var i0 = (s - 1 + n) % n;
                p0 = waypoints[i0].position;
                r0 = r1 + MathX.DeltaAngle(r1, waypoints[i0].roll);
            }
            else { p0 = p1 + (p1 - p2); r0 = r1; }
            if (looped || s + 2 < n)
            {
                var i3 = (s + 2) % n;
                p3 = waypoints[i3].position;
                r3 = r2 + MathX.DeltaAngle(r2, waypoints[i3].roll);
            }
            else { p3 = p2 + (p2 - p1); r3 = r2; }

            var d2 = MathF.Sqrt(Vector3.Distance(p1, p2));
            Vector3 h1, h2;
            if (d2 < 1e-6f) { h1 = p1; h2 = p2; }
            else
            {
                var d1 = MathF.Sqrt(Vector3.Distance(p0, p1));
                var d3 = MathF.Sqrt(Vector3.Distance(p2, p3));
                if (d1 < 1e-6f) d1 = d2;
                if (d3 < 1e-6f) d3 = d2;
                var m1 = ((p1 - p0) / d1 - (p2 - p0) / (d1 + d2) + (p2 - p1) / d2) * d2;
                var m2 = ((p2 - p1) / d2 - (p3 - p1) / (d2 + d3) + (p3 - p2) / d3) * d2;
                h1 = p1 + m1 / 3f;
                h2 = p2 - m2 / 3f;
            }
            controls[s * 3] = p1;
            controls[s * 3 + 1] = h1;
            controls[s * 3 + 2] = h2;
            controls[s * 3 + 3] = p2;

            rolls[s * 4] = r1;
            rolls[s * 4 + 1] = r2;
            rolls[s * 4 + 2] = (r2 - r0) * 0.5f;
            rolls[s * 4 + 3] = (r3 - r1) * 0.5f;
        }
        if (segments == 0 && n == 1) controls[0] = waypoints[0].position;
        bounds = new Vector4[segments];
        for (var s = 0; s < segments; s++)
        {
            var c = (controls[s * 3] + controls[s * 3 + 1] + controls[s * 3 + 2] + controls[s * 3 + 3]) * 0.25f;
            var r = 0f;
            for (var i = 0; i < 4; i++) r = MathF.Max(r, Vector3.Distance(c, controls[s * 3 + i]));
            bounds[s] = new Vector4(c, r);
        }
        curveValid = true;
        distanceValid = false;
    }

    void EnsureDistances()
    {
        EnsureCurve();
        var m = transform.localToWorldMatrix;
        if (distanceValid && m == distanceMatrix) return;
        var samples = segments * resolution + 1;
        if (distances == null || distances.Length != samples) distances = new float[samples];
        distances[0] = 0f;
        var prev = Vector3.Transform(EvaluateLocalPosition(0f), m);
        for (var k = 1; k < samples; k++)
        {
            // The last sample of a looped path is its start again; evaluate it unwrapped.
            var pu = (float)k / resolution;
            var local = k == samples - 1 && segments > 0 ? controls![segments * 3] : EvaluateLocalPosition(pu);
            var v = Vector3.Transform(local, m);
            distances[k] = distances[k - 1] + Vector3.Distance(prev, v);
            prev = v;
        }
        length = distances[samples - 1];
        distanceMatrix = m;
        distanceValid = true;
    }

    static Vector3 Bezier(Vector3 a, Vector3 b, Vector3 c, Vector3 d, float t)
    {
        var u = 1f - t;
        return u * u * u * a + 3f * u * u * t * b + 3f * u * t * t * c + t * t * t * d;
    }

    static Vector3 BezierDerivative(Vector3 a, Vector3 b, Vector3 c, Vector3 d, float t)
    {
        var u = 1f - t;
        return 3f * u * u * (b - a) + 6f * u * t * (c - b) + 3f * t * t * (d - c);
    }
}
