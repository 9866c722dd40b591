using System.Numerics;
using System.Runtime.CompilerServices;
using Kartwheel.Game.Tracks.Data;

namespace Kartwheel.Game.Tracks.Building;

/// <summary>
/// The closed centre line of a track: a centripetal Catmull-Rom curve through the control points,
/// resampled at an even step, with the road's width and banking eased between points.
/// </summary>
public sealed class TrackCentreLine
{
    /// <summary>Spacing of the samples the meshes are built from.</summary>
    public const float DefaultStep = 2f;
    const int Subdivisions = 48;

    readonly Vector3[] positions;
    readonly Vector3[] forwards;
    readonly Vector3[] rights;
    readonly Vector3[] ups;
    readonly float[] widths;
    readonly float[] bankings;
    readonly float[] segmentOf;
    readonly float[] controlDistances;

    public TrackCentreLine(IReadOnlyList<TrackControlPoint> points, float step = DefaultStep)
    {
        var n = points.Count;
        if (n < 3) throw new ArgumentException("a closed centre line needs at least 3 points", nameof(points));
        if (!(step > 0f)) throw new ArgumentOutOfRangeException(nameof(step), "the sample step must be greater than 0");

        // A fine polyline along the curve, with its running length and the parameter of each point.
        var fine = new Vector3[n * Subdivisions + 1];
        var fineParam = new float[fine.Length];
        var fineDist = new float[fine.Length];
        for (var i = 0; i < n; i++)
        {
            var p0 = points[(i - 1 + n) % n].position;
            var p1 = points[i].position;
            var p2 = points[(i + 1) % n].position;
            var p3 = points[(i + 2) % n].position;
            for (var s = 0; s < Subdivisions; s++)
            {
                var u = s / (float)Subdivisions;
                fine[i * Subdivisions + s] = CatmullRom(p0, p1, p2, p3, u);
                fineParam[i * Subdivisions + s] = i + u;
            }
        }
        fine[^1] = fine[0];
        fineParam[^1] = n;
        controlDistances = new float[n];
        for (var k = 1; k < fine.Length; k++)
        {
            fineDist[k] = fineDist[k - 1] + Vector3.Distance(fine[k - 1], fine[k]);
            if (k % Subdivisions == 0 && k / Subdivisions < n) controlDistances[k / Subdivisions] = fineDist[k];
        }
        Length = fineDist[^1];
        if (!(Length > 0f)) throw new ArgumentException("the centre line has no length", nameof(points));

        var count = Math.Max(8, (int)MathF.Round(Length / step));
        Step = Length / count;
        positions = new Vector3[count];
        forwards = new Vector3[count];
        rights = new Vector3[count];
        ups = new Vector3[count];
        widths = new float[count];
        bankings = new float[count];
        segmentOf = new float[count];
        var f = 0;
        for (var k = 0; k < count; k++)
        {
            var d = k * Step;
            while (f < fine.Length - 2 && fineDist[f + 1] < d) f++;
            var span = fineDist[f + 1] - fineDist[f];
            var t = span > 1e-6f ? (d - fineDist[f]) / span : 0f;
            positions[k] = Vector3.Lerp(fine[f], fine[f + 1], t);
            var param = fineParam[f] + (fineParam[f + 1] - fineParam[f]) * t;
            segmentOf[k] = param;
            var seg = Math.Min((int)param, n - 1);
            var ease = SmoothStep(param - seg);
            var a = points[seg];
            var b = points[(seg + 1) % n];
            widths[k] = a.width + (b.width - a.width) * ease;
            bankings[k] = a.banking + (b.banking - a.banking) * ease;
        }
        for (var k = 0; k < count; k++)
        {
            var fwd = Vector3.Normalize(positions[(k + 1) % count] - positions[(k - 1 + count) % count]);
            var flatRight = Vector3.Cross(Vector3.UnitY, fwd);
            flatRight = flatRight.LengthSquared() < 1e-8f ? Vector3.UnitX : Vector3.Normalize(flatRight);
            var flatUp = Vector3.Cross(fwd, flatRight);
            var b = bankings[k] * (MathF.PI / 180f);
            var (sin, cos) = MathF.SinCos(b);
            forwards[k] = fwd;
            rights[k] = flatRight * cos - flatUp * sin;
            ups[k] = flatUp * cos + flatRight * sin;
        }
    }

    /// <summary>Length of one lap along the centre line.</summary>
    public float Length { get; }

    /// <summary>Distance between neighbouring samples.</summary>
    public float Step { get; }

    public int SampleCount => positions.Length;

    /// <summary>Distance along the line of each control point.</summary>
    public IReadOnlyList<float> ControlPointDistances => controlDistances;

    public TrackFrame Sample(int index)
    {
        var k = Mod(index, positions.Length);
        return new TrackFrame(positions[k], forwards[k], rights[k], ups[k], widths[k], bankings[k], k * Step);
    }

    public Vector3 SamplePosition(int index) => positions[Mod(index, positions.Length)];

    public float SampleWidth(int index) => widths[Mod(index, widths.Length)];

    /// <summary>The control-point segment a sample lies in (its first point's index).</summary>
    public int SegmentOfSample(int index) => (int)segmentOf[Mod(index, segmentOf.Length)];

    /// <summary>Brings any distance into 0 .. Length.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public float Wrap(float distance)
    {
        // Within a lap either side the remainder is the distance itself or one lap off it, and
        // both are exact, so this is what the division's remainder gives, without the call.
        var length = Length;
        float d;
        if (distance >= 0f && distance < length) d = distance;
        else if (distance >= length && distance < length + length) d = distance - length;
        else if (distance < 0f && distance > -length) d = distance;
        else d = distance % length;
        if (d < 0f) d += length;
        return d >= length ? 0f : d;
    }

    /// <summary>Units from a to b going forward along the track (0 .. Length).</summary>
    public float Ahead(float from, float to) => Wrap(to - from);

    /// <summary>The two samples either side of a distance and how far along from the first; returns the wrapped distance.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    float Between(float distance, out int a, out int b, out float t)
    {
        var d = Wrap(distance);
        var x = d / Step;
        var k = (int)x;
        t = x - k;
        a = Wrapped(k, positions.Length);
        b = Wrapped(k + 1, positions.Length);
        return d;
    }

    /// <summary>The road at a distance along the centre line (wrapped into the lap).</summary>
    public TrackFrame At(float distance)
    {
        var d = Between(distance, out var a, out var b, out var t);
        var fwd = Vector3.Normalize(Vector3.Lerp(forwards[a], forwards[b], t));
        var up = Vector3.Lerp(ups[a], ups[b], t);
        var right = Vector3.Normalize(Vector3.Cross(up, fwd));
        up = Vector3.Normalize(Vector3.Cross(fwd, right));
        return new TrackFrame(Vector3.Lerp(positions[a], positions[b], t), fwd, right, up,
            widths[a] + (widths[b] - widths[a]) * t, bankings[a] + (bankings[b] - bankings[a]) * t, d);
    }

    /// <summary>The road's direction at a distance along the centre line, as <see cref="At"/> gives it.</summary>
    public Vector3 ForwardAt(float distance)
    {
        Between(distance, out var a, out var b, out var t);
        return Vector3.Normalize(Vector3.Lerp(forwards[a], forwards[b], t));
    }

    /// <summary>The road's width at a distance along the centre line, as <see cref="At"/> gives it.</summary>
    public float WidthAt(float distance)
    {
        Between(distance, out var a, out var b, out var t);
        return widths[a] + (widths[b] - widths[a]) * t;
    }

    /// <summary>
    /// The distance along the line of the point nearest to p (measured flat when asked), with
    /// the signed sideways offset (right positive) and the height of p above the line there.
    /// </summary>
    public float Closest(Vector3 p, bool horizontal, out float lateral, out float height)
    {
        var best = 0;
        var bestSq = float.MaxValue;
        for (var k = 0; k < positions.Length; k++)
        {
            var d = p - positions[k];
            if (horizontal) d.Y = 0f;
            var sq = d.LengthSquared();
            if (sq < bestSq) { bestSq = sq; best = k; }
        }
        return Refine(p, best, horizontal, out lateral, out height);
    }

    /// <summary>Closest point near a known sample: projects p on the two segments beside it.</summary>
    internal float Refine(Vector3 p, int sample, bool horizontal, out float lateral, out float height)
    {
        var bestDist = sample * Step;
        var bestSq = float.MaxValue;
        for (var side = -1; side <= 0; side++)
        {
            var a = Wrapped(sample + side, positions.Length);
            var b = Wrapped(a + 1, positions.Length);
            var pa = positions[a]; var pb = positions[b];
            var q = p;
            if (horizontal) { pa.Y = 0f; pb.Y = 0f; q.Y = 0f; }
            var ab = pb - pa;
            var len2 = ab.LengthSquared();
            var t = len2 > 1e-9f ? Math.Clamp(Vector3.Dot(q - pa, ab) / len2, 0f, 1f) : 0f;
            var sq = (pa + ab * t - q).LengthSquared();
            if (sq < bestSq)
            {
                bestSq = sq;
                bestDist = (a + t) * Step;
            }
        }
        var distance = PlaceAt(bestDist, out var position, out var right);
        var rel = p - position;
        lateral = Vector3.Dot(rel, horizontal ? Vector3.Normalize(new Vector3(right.X, 0f, right.Z)) : right);
        height = rel.Y;
        return distance;
    }

    /// <summary>The point and the right of <see cref="At"/>, worked out the same way, with the wrapped distance.</summary>
    public float PlaceAt(float distance, out Vector3 position, out Vector3 right)
    {
        var d = Between(distance, out var a, out var b, out var t);
        var fwd = Vector3.Normalize(Vector3.Lerp(forwards[a], forwards[b], t));
        var up = Vector3.Lerp(ups[a], ups[b], t);
        right = Vector3.Normalize(Vector3.Cross(up, fwd));
        position = Vector3.Lerp(positions[a], positions[b], t);
        return d;
    }

    /// <summary>The samples' positions, for searches that walk them.</summary>
    internal ReadOnlySpan<Vector3> SamplePositions => positions;

    // Mod for an index that is nearly always in range already.
    static int Wrapped(int i, int n) => (uint)i < (uint)n ? i : Mod(i, n);

    static int Mod(int i, int n)
    {
        var m = i % n;
        return m < 0 ? m + n : m;
    }

    static float SmoothStep(float t)
    {
        t = Math.Clamp(t, 0f, 1f);
        return t * t * (3f - 2f * t);
    }

    static Vector3 CatmullRom(Vector3 p0, Vector3 p1, Vector3 p2, Vector3 p3, float u)
    {
        // Centripetal knots keep the curve from looping or overshooting where points bunch up.
        var t0 = 0f;
        var t1 = t0 + Knot(p0, p1);
        var t2 = t1 + Knot(p1, p2);
        var t3 = t2 + Knot(p2, p3);
        var t = t1 + (t2 - t1) * u;
        var a1 = (t1 - t) / (t1 - t0) * p0 + (t - t0) / (t1 - t0) * p1;
        var a2 = (t2 - t) / (t2 - t1) * p1 + (t - t1) / (t2 - t1) * p2;
        var a3 = (t3 - t) / (t3 - t2) * p2 + (t - t2) / (t3 - t2) * p3;
        var b1 = (t2 - t) / (t2 - t0) * a1 + (t - t0) / (t2 - t0) * a2;
        var b2 = (t3 - t) / (t3 - t1) * a2 + (t - t1) / (t3 - t1) * a3;
        return (t2 - t) / (t2 - t1) * b1 + (t - t1) / (t2 - t1) * b2;
    }

    static float Knot(Vector3 a, Vector3 b) => MathF.Max(MathF.Sqrt(Vector3.Distance(a, b)), 1e-3f);
}
