using System.Numerics;
using Kartwheel.Game.Tracks.Building;
using Kartwheel.Platform.Core;

namespace Kartwheel.Game.Tracks.Objects;

/// <summary>
/// The line a good driver takes round the track: for each sample of the centre line, how far
/// to its side (right positive). Worked out once when the scene is built by pulling the line
/// straight between its neighbours within the road's width, so it swings wide before a bend,
/// clips the inside and runs out wide again; then moved a little along, so the apex comes late
/// and the kart is already pointing down the next straight when it gets there.
/// </summary>
public sealed class RacingLine : Component
{
    /// <summary>Room kept between the line and the road's edge.</summary>
    public const float EdgeMargin = 1.8f;
    /// <summary>Samples the apex is moved on by.</summary>
    const int LateApex = 3;
    /// <summary>Samples searched either side of a kart's last place before a search of the whole line.</summary>
    const int LocalReach = 10;

    TrackCentreLine? line;
    float[] offsets = Array.Empty<float>();
    readonly List<(float distance, Transform row)> boxRows = new();

    public TrackCentreLine? Line => line;

    public void Build(TrackCentreLine centre)
    {
        line = centre;
        var n = centre.SampleCount;
        offsets = new float[n];
        if (n < 8) return;
        var pos = new Vector3[n];
        var right = new Vector3[n];
        var room = new float[n];
        for (var k = 0; k < n; k++)
        {
            var f = centre.Sample(k);
            pos[k] = new Vector3(f.position.X, 0f, f.position.Z);
            var r = new Vector3(f.right.X, 0f, f.right.Z);
            right[k] = r.LengthSquared() > 1e-8f ? Vector3.Normalize(r) : Vector3.UnitX;
            room[k] = MathF.Max(0f, f.width * 0.5f - MathF.Max(EdgeMargin, f.width * 0.16f));
        }
        var next = new float[n];
        // Wide strides first straighten the long bends, short ones then smooth the kinks they leave.
        Relax(pos, right, room, next, Math.Min(12, n / 4), 120);
        Relax(pos, right, room, next, Math.Min(4, n / 4), 60);
        for (var k = 0; k < n; k++)
        {
            var o = offsets[(k - LateApex + n) % n];
            next[k] = Math.Clamp(o, -room[k], room[k]);
        }
        Array.Copy(next, offsets, n);
    }

    void Relax(Vector3[] pos, Vector3[] right, float[] room, float[] next, int stride, int passes)
    {
        var n = pos.Length;
        if (stride < 1) return;
        for (var pass = 0; pass < passes; pass++)
        {
            for (var k = 0; k < n; k++)
            {
                var a = (k - stride + n) % n;
                var b = (k + stride) % n;
                var mid = (pos[a] + right[a] * offsets[a] + pos[b] + right[b] * offsets[b]) * 0.5f;
                var o = Vector3.Dot(mid - pos[k], right[k]);
                next[k] = Math.Clamp(offsets[k] + (o - offsets[k]) * 0.6f, -room[k], room[k]);
            }
            Array.Copy(next, offsets, n);
        }
    }

    /// <summary>A row of item boxes across the road (its boxes are its children) and where along the line it stands.</summary>
    public void AddBoxRow(float distance, Transform row) => boxRows.Add((distance, row));

    /// <summary>
    /// The sideways place of the box still standing that is nearest to <paramref name="lateral"/>,
    /// in the first row between <paramref name="from"/> and <paramref name="reach"/> units on;
    /// false with no row there or every box of it taken.
    /// </summary>
    public bool BoxAhead(float from, float reach, float lateral, out float boxLateral)
    {
        boxLateral = 0f;
        var bestAhead = float.MaxValue;
        Transform? row = null;
        for (var i = 0; i < boxRows.Count; i++)
        {
            var ahead = line!.Ahead(from, boxRows[i].distance);
            if (ahead > reach || ahead >= bestAhead) continue;
            bestAhead = ahead;
            row = boxRows[i].row;
        }
        if (row == null) return false;
        var f = line!.At(line.Wrap(from + bestAhead));
        var right = new Vector3(f.right.X, 0f, f.right.Z);
        right = right.LengthSquared() > 1e-8f ? Vector3.Normalize(right) : Vector3.UnitX;
        var best = float.MaxValue;
        var found = false;
        for (var k = 0; k < row.childCount; k++)
        {
            var box = row.GetChild(k);
            var collectable = box.GetComponent<Items.Collectable>();
            if (collectable != null && !collectable.Ready) continue;
            var at = Vector3.Dot(box.position - f.position, right);
            var d = MathF.Abs(at - lateral);
            if (d >= best) continue;
            best = d;
            boxLateral = at;
            found = true;
        }
        return found;
    }

    /// <summary>The line's sideways offset at a distance along the centre line.</summary>
    public float OffsetAt(float distance)
    {
        if (line == null || offsets.Length == 0) return 0f;
        var x = line.Wrap(distance) / line.Step;
        var k = (int)x;
        var t = x - k;
        var n = offsets.Length;
        return offsets[k % n] + (offsets[(k + 1) % n] - offsets[k % n]) * t;
    }

    /// <summary>The flat point of the racing line at a distance along, moved sideways by <paramref name="shift"/> more.</summary>
    public Vector3 PointAt(float distance, float shift, out float halfWidth)
    {
        var spot = SpotAt(distance);
        halfWidth = spot.HalfWidth;
        return spot.Point(shift);
    }

    /// <summary>The road and the line's offset at a distance along, for several points across it.</summary>
    public LineSpot SpotAt(float distance)
    {
        var l = line!;
        l.PlaceAt(distance, out var position, out var right);
        var r = new Vector3(right.X, 0f, right.Z);
        r = r.LengthSquared() > 1e-8f ? Vector3.Normalize(r) : Vector3.UnitX;
        return new LineSpot(position, r, OffsetAt(distance), l.WidthAt(distance) * 0.5f);
    }

    /// <summary>
    /// Where a point is along the centre line (flat), searching near the sample it was at last
    /// (<paramref name="hint"/>, kept up to date; below 0 for unknown). Returns the distance along
    /// and the signed sideways offset, with the road's width there.
    /// </summary>
    public float Locate(Vector3 p, ref int hint, out float lateral, out float width)
    {
        var l = line!;
        var positions = l.SamplePositions;
        var n = positions.Length;
        var best = -1;
        var bestSq = float.MaxValue;
        if (hint >= 0)
        {
            var k = ((hint - LocalReach) % n + n) % n;
            for (var i = -LocalReach; i <= LocalReach; i++)
            {
                var d = positions[k] - p;
                d.Y = 0f;
                var sq = d.LengthSquared();
                if (sq < bestSq) { bestSq = sq; best = k; }
                if (++k == n) k = 0;
            }
            // Far from the line where it was looked for (a reset, a jump): look everywhere.
            var w = l.SampleWidth(best);
            if (bestSq > w * w) best = -1;
        }
        if (best < 0)
        {
            bestSq = float.MaxValue;
            for (var k = 0; k < n; k++)
            {
                var d = positions[k] - p;
                d.Y = 0f;
                var sq = d.LengthSquared();
                if (sq < bestSq) { bestSq = sq; best = k; }
            }
        }
        hint = best;
        var along = l.Refine(p, best, true, out lateral, out _);
        width = l.WidthAt(along);
        return along;
    }

    /// <summary>The flat turn of the centre line from one distance to another further on, in degrees (right positive).</summary>
    public float TurnBetween(float from, float to)
    {
        if (!Turn(from, to, out var cross, out var dot)) return 0f;
        return MathF.Atan2(cross, dot) * (180f / MathF.PI);
    }

    /// <summary>True when <c>|TurnBetween(from, to)| &lt; limit</c>, mostly without the arc tangent.</summary>
    public bool TurnBelow(float from, float to, in TurnLimit limit)
    {
        if (!Turn(from, to, out var cross, out var dot)) return 0f < limit.Degrees;
        var clear = ClearOf(cross, dot, limit);
        if (clear != 0) return clear < 0;
        return MathF.Abs(MathF.Atan2(cross, dot) * (180f / MathF.PI)) < limit.Degrees;
    }

    /// <summary>True when <c>|TurnBetween(from, to)| &gt; limit</c>, mostly without the arc tangent.</summary>
    public bool TurnAbove(float from, float to, in TurnLimit limit)
    {
        if (!Turn(from, to, out var cross, out var dot)) return 0f > limit.Degrees;
        var clear = ClearOf(cross, dot, limit);
        if (clear != 0) return clear > 0;
        return MathF.Abs(MathF.Atan2(cross, dot) * (180f / MathF.PI)) > limit.Degrees;
    }

    // The flat directions' cross and dot products; false where either direction is (nearly) vertical.
    bool Turn(float from, float to, out float cross, out float dot)
    {
        var a = line!.ForwardAt(from);
        var b = line.ForwardAt(to);
        var fa = new Vector2(a.X, a.Z);
        var fb = new Vector2(b.X, b.Z);
        cross = dot = 0f;
        if (fa.LengthSquared() < 1e-8f || fb.LengthSquared() < 1e-8f) return false;
        // Yaw to the right turns +Z toward +X.
        cross = fa.Y * fb.X - fa.X * fb.Y;
        dot = Vector2.Dot(fa, fb);
        return true;
    }

    /// <summary>
    /// The angle's cosine from the same two products, in doubles: -1 when the turn is surely
    /// gentler than the limit, 1 when surely sharper, 0 when too close to tell. The margin is
    /// far wider than the arc tangent's rounding, so the answer is the one it would give.
    /// </summary>
    static int ClearOf(float cross, float dot, in TurnLimit limit)
    {
        const double Margin = 1e-5;
        var length = Math.Sqrt((double)cross * cross + (double)dot * dot);
        if (!(length > 0.0)) return 0;
        var cos = dot / length;
        if (cos > limit.Cos + Margin) return -1;
        if (cos < limit.Cos - Margin) return 1;
        return 0;
    }
}
