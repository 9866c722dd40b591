/*
 * Exercises the static helpers in Utils: a range check, a direction from an angle, a
 * find-or-create singleton and a debug drawing of a closed path. The first two are pure functions
 * checked by tables. The singleton tests depend on which objects exist in the scene, and the path
 * tests switch DebugDraw on first and then read the recorded lines in the order they were drawn.
 */
using System.Numerics;
using Kartwheel.Game.Util;
using Kartwheel.Platform.Core;
using Kartwheel.Platform.Mathematics;
using Kartwheel.Platform.Rendering;

namespace Kartwheel.Game.Tests.Util;

public sealed class UtilsTests : EngineTest
{
    sealed class Music : Component { }

    [Theory]
    [InlineData(5, 10, 0, true)]
    [InlineData(10, 0, 10, true)]
    [InlineData(0, 0, 10, true)]
    [InlineData(11, 0, 10, false)]
    [InlineData(-1, 10, 0, false)]
    [InlineData(3, 3, 3, true)]
    public void InRange_includes_both_bounds_in_either_order(int value, int min, int max, bool expected)
        => Assert.Equal(expected, Utils.InRange(value, min, max));

    [Theory]
    [InlineData(0f, 0f, 1f)]
    [InlineData(90f, 1f, 0f)]
    [InlineData(180f, 0f, -1f)]
    [InlineData(-90f, -1f, 0f)]
    [InlineData(45f, 0.70710677f, 0.70710677f)]
    public void DirFromAngle_turns_from_forward_towards_right(float angle, float x, float z)
    {
        // The angle is in degrees, with x as its sine and z as its cosine, so 0 points along +z
        // and 90 along +x. The direction stays level, with y exactly 0.
        var d = Utils.DirFromAngle(angle);
        Assert.Equal(x, d.X, 5);
        Assert.Equal(0f, d.Y);
        Assert.Equal(z, d.Z, 5);
    }

    [Fact]
    public void Singleton_returns_the_existing_one_and_creates_nothing()
    {
        var existing = new SceneObject("Player").AddComponent<Music>();
        Assert.Same(existing, Utils.Singleton<Music>(false));
        // The existing component sits on an object called Player, so an object called Music could
        // only have come from a needless creation.
        Assert.Null(SceneObject.Find("Music"));
    }

    [Fact]
    public void Singleton_creates_an_object_named_after_the_type_when_there_is_none()
    {
        var made = Utils.Singleton<Music>(true);
        Assert.Equal("Music", made.gameObject.name);
        Assert.NotNull(made.GetComponent<DontDestroyOnLoad>());
        // The second call must find the object the first one made, even though it passes false.
        Assert.Same(made, Utils.Singleton<Music>(false));
    }

    [Fact]
    public void DrawPath_of_one_point_draws_a_double_sphere_and_zero_length_lines()
    {
        DebugDraw.enabled = true;
        var p = new Vector3(1, 0, 2);
        var offset = new Vector3(0, 5, 0);
        Utils.DrawPath(new[] { p }, offset, 3f, 0.5f, Color.green, Color.magenta);
        var lines = DebugDraw.Lines;
        // The point after the last is the first again, so a single point is its own neighbour and
        // its segment has no length.
        Assert.Equal(p + offset, lines[0].from);
        Assert.Equal(p + offset, lines[0].to);
        // The sphere's lines run round the lifted point at twice the size.
        Assert.Equal(6f, Vector3.Distance(lines[1].from, p + offset), 3);
        // Drawing ends with the drop from the lifted point to the path itself, followed by the
        // unlifted line to the next point.
        var drop = lines[^2];
        Assert.Equal(p + offset, drop.from);
        Assert.Equal(p, drop.to);
        Assert.Equal(p, lines[^1].from);
        Assert.Equal(p, lines[^1].to);
        foreach (var l in lines) Assert.Equal(Color.magenta, l.color);
    }

    [Fact]
    public void DrawPath_marks_a_share_of_each_segment_and_closes_the_ring()
    {
        DebugDraw.enabled = true;
        var path = new[] { Vector3.Zero, new Vector3(10, 0, 0), new Vector3(10, 0, 10) };
        Utils.DrawPath(path, Vector3.UnitY, 1f, 0.25f, Color.green, Color.magenta);
        // Keeps level lines at the lifted height that are longer than 2. The shares of the
        // segments pass, being 2.5, 2.5 and about 3.54 long.
        var rays = DebugDraw.Lines.Where(l => l.from.Y == 1f && l.to.Y == 1f && Vector3.Distance(l.from, l.to) > 2f).ToList();
        Assert.Contains(rays, l => l.from == Vector3.UnitY && l.to == new Vector3(2.5f, 1, 0) && l.color == Color.magenta);
        // The last point heads back to the first: a quarter of (-10, 0, -10) added to (10, 1, 10)
        // gives (7.5, 1, 7.5). Only the first point uses the second colour.
        Assert.Contains(rays, l => l.from == new Vector3(10, 1, 10) && l.to == new Vector3(7.5f, 1, 7.5f) && l.color == Color.green);
        var last = DebugDraw.Lines[^1];
        Assert.Equal(path[2], last.from);
        Assert.Equal(path[0], last.to);
    }

    [Fact]
    public void DrawPath_draws_nothing_for_an_empty_path_or_while_nobody_looks()
    {
        DebugDraw.enabled = true;
        Utils.DrawPath(Array.Empty<Vector3>(), Vector3.Zero, 1f, 0f, Color.green, Color.magenta);
        DebugDraw.enabled = false;
        Utils.DrawPath(new[] { Vector3.One }, Vector3.Zero, 1f, 0f, Color.green, Color.magenta);
        // One check covers both calls: an empty path with drawing on, and a real point with
        // drawing off.
        Assert.Empty(DebugDraw.Lines);
    }
}
