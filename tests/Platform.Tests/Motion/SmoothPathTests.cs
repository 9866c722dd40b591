/*
 * Checks how a smooth path measures, wraps, searches and orients itself, using shapes whose
 * answers can be worked out by hand. The helpers build a ring or a straight line of evenly spaced
 * waypoints, and the tests compare the path with plain geometry. Positions are in path units,
 * where whole numbers are waypoints and fractions lie between them; distance and normalised units
 * are converted from these. A search takes a start segment and a radius in segments, and a radius
 * of -1 covers the whole path.
 */
using System.Numerics;
using Kartwheel.Platform.Core;
using Kartwheel.Platform.Mathematics;
using Kartwheel.Platform.Motion;

namespace Kartwheel.Platform.Tests.Motion;

public sealed class SmoothPathTests : EngineTest
{
    /// <summary>
    /// Waypoint i sits at angle 2πi/n, starting on +Z and turning towards +X in the XZ plane. A
    /// looped ring has n segments because the last waypoint joins the first; an open one has n - 1.
    /// </summary>
    static SmoothPath Circle(int n, float radius, bool looped = true)
    {
        var path = new SceneObject("circle").AddComponent<SmoothPath>();
        var points = new Waypoint[n];
        for (var i = 0; i < n; i++)
        {
            var a = 2f * MathF.PI * i / n;
            points[i] = new Waypoint(new Vector3(MathF.Sin(a), 0f, MathF.Cos(a)) * radius);
        }
        path.SetWaypoints(points);
        path.Looped = looped;
        return path;
    }

    /// <summary>
    /// The line starts at the origin and runs along +X, so waypoint i has x = i * spacing and the
    /// length is (n - 1) * spacing.
    /// </summary>
    static SmoothPath Line(int n, float spacing, float roll = 0f)
    {
        var path = new SceneObject("line").AddComponent<SmoothPath>();
        var points = new Waypoint[n];
        for (var i = 0; i < n; i++) points[i] = new Waypoint(new Vector3(i * spacing, 0f, 0f), roll);
        path.SetWaypoints(points);
        return path;
    }

    /// <summary>
    /// Uses the same angle formula as Circle, so a place given in path units can be compared
    /// directly with a search result. With n = 16, one segment is 22.5 degrees, and negative values
    /// lie before waypoint 0.
    /// </summary>
    static Vector3 OnCircle(float segments, int n, float radius)
    {
        var a = 2f * MathF.PI * segments / n;
        return new Vector3(MathF.Sin(a), 0f, MathF.Cos(a)) * radius;
    }

    [Fact]
    public void A_circle_of_waypoints_is_about_two_pi_r_long_and_passes_through_each_waypoint()
    {
        var path = Circle(16, 10f);
        Assert.Equal(16f, path.MaxPos);
        // The curve only approximates a circle, so its length may differ by half a percent from
        // 62.83.
        Assert.InRange(path.PathLength, 2f * MathF.PI * 10f * 0.995f, 2f * MathF.PI * 10f * 1.005f);
        for (var i = 0; i < 16; i++)
            Assert.True(Vector3.Distance(path.GetWaypoint(i).position, path.EvaluatePosition(i)) < 1e-4f);
        // Half-way between waypoints it stays on the circle.
        Assert.InRange(path.EvaluatePosition(2.5f).Length(), 9.95f, 10.05f);
    }

    /// <summary>
    /// Position 15 is the very end of the open path, as 16 waypoints give 15 segments. The looped
    /// cases stop short of 16, which would wrap to 0 and not come back as the same number.
    /// </summary>
    [Theory]
    [InlineData(true, 0.37f)]
    [InlineData(true, 7.9f)]
    [InlineData(true, 15.5f)]
    [InlineData(false, 0f)]
    [InlineData(false, 4.25f)]
    [InlineData(false, 15f)]
    public void Path_units_round_trip_through_distance_and_normalised_units(bool looped, float pathUnits)
    {
        var path = Circle(16, 10f, looped);
        var d = path.FromPathUnits(pathUnits, PositionUnits.Distance);
        var n = path.FromPathUnits(pathUnits, PositionUnits.Normalized);
        Assert.Equal(d / path.PathLength, n, 4);
        Assert.Equal(pathUnits, path.ToPathUnits(d, PositionUnits.Distance), 3);
        Assert.Equal(pathUnits, path.ToPathUnits(n, PositionUnits.Normalized), 3);
        Assert.Equal(n, path.ConvertUnits(d, PositionUnits.Distance, PositionUnits.Normalized), 4);
        var at = path.EvaluatePosition(pathUnits);
        Assert.True(Vector3.Distance(at, path.EvaluatePositionAtUnit(d, PositionUnits.Distance)) < 1e-2f);
    }

    [Fact]
    public void A_looped_path_wraps_positions_and_an_open_one_clamps_them()
    {
        // Eight looped waypoints give a range from 0 up to but not including 8: -0.5 becomes 7.5,
        // 8.25 becomes 0.25 and 8 itself becomes 0. Distance wraps by the path length and
        // normalised units by 1.
        var loop = Circle(8, 5f);
        var length = loop.PathLength;
        Assert.Equal(7.5f, loop.StandardizePos(-0.5f), 4);
        Assert.Equal(0.25f, loop.StandardizePos(8.25f), 4);
        Assert.Equal(0f, loop.StandardizePos(8f));
        Assert.Equal(1f, loop.StandardizeUnit(length + 1f, PositionUnits.Distance), 3);
        Assert.Equal(0.2f, loop.StandardizeUnit(1.2f, PositionUnits.Normalized), 4);

        // Without the closing segment the range is 0 to 7 with both ends included, and values
        // beyond it stop at the nearer end in each unit.
        var open = Circle(8, 5f, looped: false);
        Assert.Equal(7f, open.MaxPos);
        Assert.Equal(0f, open.StandardizePos(-0.5f));
        Assert.Equal(7f, open.StandardizePos(8.25f));
        Assert.Equal(open.PathLength, open.StandardizeUnit(open.PathLength + 5f, PositionUnits.Distance));
        Assert.Equal(1f, open.StandardizeUnit(1.2f, PositionUnits.Normalized));
    }

    [Fact]
    public void The_closest_point_on_a_circle_is_found_anywhere_around_it()
    {
        var path = Circle(16, 10f);
        foreach (var expected in new[] { 3.5f, 0.25f, 11.8f })
        {
            var p = OnCircle(expected, 16, 13f); // outside the circle, on the same ray
            Assert.InRange(path.FindClosestPoint(p, 0, -1, 10), expected - 0.01f, expected + 0.01f);
        }
    }

    [Fact]
    public void The_closest_point_at_the_seam_of_a_looped_path_wraps_in_range()
    {
        var path = Circle(16, 10f);
        // A place 0.3 segments before waypoint 0 must be reported as 16 - 0.3 = 15.7, not as a
        // negative position.
        var before = OnCircle(-0.3f, 16, 10f);
        var after = OnCircle(0.3f, 16, 10f);
        Assert.InRange(path.FindClosestPoint(before, 0, -1, 10), 15.69f, 15.71f);
        Assert.InRange(path.FindClosestPoint(after, 0, -1, 10), 0.29f, 0.31f);
        // A search around segment 0 reaches back over the seam.
        Assert.InRange(path.FindClosestPoint(before, 0, 1, 10), 15.69f, 15.71f);
    }

    [Fact]
    public void A_search_radius_limits_the_closest_point_to_the_segments_near_the_start()
    {
        var path = Line(11, 10f);
        // The point lies 3 above x = 75, and with waypoints 10 apart its nearest place is position
        // 7.5. The first two searches have that place within their window; the third does not.
        var p = new Vector3(75f, 3f, 0f);
        Assert.Equal(7.5f, path.FindClosestPoint(p, 0, -1, 10), 2);
        Assert.Equal(7.5f, path.FindClosestPoint(p, 7, 1, 10), 2);
        // Searching segments 1 to 4 only: the best it can do is the window's far end.
        Assert.Equal(4f, path.FindClosestPoint(p, 2, 1, 10), 2);
    }

    [Fact]
    public void Orientation_faces_along_the_path_and_is_rolled_by_the_waypoints()
    {
        var flat = Circle(16, 10f);
        for (var i = 0; i < 16; i++)
        {
            var pos = i + 0.4f;
            // An orientation's local +Z is its forward direction and local +Y its up. A dot
            // product above 0.9999 allows less than one degree between two unit vectors.
            var fwd = Vector3.Transform(Vector3.UnitZ, flat.EvaluateOrientation(pos));
            var tangent = Vector3.Normalize(flat.EvaluateTangent(pos));
            Assert.True(Vector3.Dot(fwd, tangent) > 0.9999f);
            Assert.True(Vector3.Dot(Vector3.Transform(Vector3.UnitY, flat.EvaluateOrientation(pos)), Vector3.UnitY) > 0.9999f);
        }

        var banked = Line(4, 10f, roll: 30f);
        var q = banked.EvaluateOrientationAtUnit(0.5f, PositionUnits.Normalized);
        var forward = Vector3.Transform(Vector3.UnitZ, q);
        var up = Vector3.Transform(Vector3.UnitY, q);
        Assert.True(Vector3.Dot(forward, Vector3.UnitX) > 0.9999f);
        // Each waypoint has the same roll, so half-way along the line the up vector is still 30
        // degrees from vertical. The angle has no sign, so the direction of the roll is not
        // checked here.
        Assert.Equal(30f, MathX.Angle(up, Vector3.UnitY), 2);
    }

    [Fact]
    public void Replacing_waypoints_or_moving_the_path_refreshes_its_lengths()
    {
        var path = Line(3, 10f);
        // Reading the length before the path changes means that a stored length left over from the
        // old shape would fail the later assertions.
        Assert.Equal(20f, path.PathLength, 3);
        Assert.Equal(new Vector3(10f, 0f, 0f), path.EvaluatePositionAtUnit(0.5f, PositionUnits.Normalized));

        path.SetWaypoints(new[] { new Waypoint(Vector3.Zero), new Waypoint(new Vector3(0, 0, 5)) });
        Assert.Equal(5f, path.PathLength, 3);
        Assert.Equal(1f, path.MaxPos);

        // Waypoints are local to the path's transform: (0, 0, 5) scaled by 2 and moved by 100
        // along X ends at (100, 0, 10), and the length doubles from 5 to 10.
        path.transform.position = new Vector3(100f, 0f, 0f);
        path.transform.localScale = new Vector3(2f);
        Assert.Equal(10f, path.PathLength, 3);
        Assert.Equal(new Vector3(100f, 0f, 10f), path.EvaluatePosition(1f));
        // The point lies beyond the open end, so the answer is the end position, 1.
        Assert.Equal(1f, path.FindClosestPoint(new Vector3(100f, 0f, 30f), 0, -1, 10), 3);
    }

    [Fact]
    public void An_empty_or_single_point_path_answers_without_failing()
    {
        var path = new SceneObject("empty").AddComponent<SmoothPath>();
        Assert.Equal(0f, path.PathLength);
        Assert.Equal(0f, path.FindClosestPoint(Vector3.One, 0, -1, 10));
        Assert.Equal(Vector3.Zero, path.EvaluatePosition(3f));
        path.SetWaypoints(new[] { new Waypoint(new Vector3(1, 2, 3)) });
        // With one waypoint there is no segment to move along, so a normalised 0.7 still gives
        // that waypoint.
        Assert.Equal(new Vector3(1, 2, 3), path.EvaluatePositionAtUnit(0.7f, PositionUnits.Normalized));
        Assert.Throws<ArgumentOutOfRangeException>(() => path.SetWaypoint(4, default));
    }
}
