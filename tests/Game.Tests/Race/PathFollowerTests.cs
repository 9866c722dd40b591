/*
 * Checks how a follower moves along a path: how it closes in on its point, what happens at the end
 * of the path, where it starts and which clock it obeys. `Follower` builds the path and the object
 * inside `RaceFixture.Load`, and the tests then step the host in frames of 0.05 s and read the
 * follower's path position and its transform. Those two are separate: the position advances by the
 * speed, while the object is drawn towards the point it stands for.
 */
using System.Numerics;
using Kartwheel.Game.Race;
using Kartwheel.Game.Tracks.Objects;
using Kartwheel.Platform.Core;
using Kartwheel.Platform.Motion;

namespace Kartwheel.Game.Tests.Race;

public sealed class PathFollowerTests : EngineTest
{
    public PathFollowerTests() : base(0.05f) { }

    /// <summary>A follower made as a scene makes it: fields set first, then the scene starts.</summary>
    static PathFollower Follower(Func<SmoothPath?> path, Vector3 position, PositionUnits units, float speed,
        bool setPositionAtStart = false, float startPosition = 0f, PathFollower.UpdateMethod method = PathFollower.UpdateMethod.EachFrame)
    {
        PathFollower f = null!;
        // The path comes from a delegate because it is made of scene objects, which have to be
        // created inside the load.
        RaceFixture.Load(() =>
        {
            var p = path();
            f = new SceneObject("Follower").AddComponent<PathFollower>();
            f.transform.position = position;
            f.m_Path = p;
            f.m_PositionUnits = units;
            f.m_Speed = speed;
            f.m_Position = startPosition;
            f.setPositionAtStart = setPositionAtStart;
            f.m_UpdateMethod = method;
        });
        return f;
    }

    [Fact]
    public void An_object_away_from_its_point_closes_a_fifth_of_the_gap_per_update_then_sits_on_it()
    {
        // With a speed of 0 the path point stays at the origin, so the X coordinate is the whole
        // gap.
        var f = Follower(() => RaceFixture.StraightPath(2, 100f), new Vector3(10f, 0f, 0f), PositionUnits.Distance, 0f);
        var gaps = new List<float> { f.transform.position.X };
        for (var i = 0; i < 12; i++)
        {
            host.Frame();
            gaps.Add(f.transform.position.X);
        }
        var expected = new List<float>();
        // The gap of 10 has already shrunk to 8 when `Follower` returns, so the list starts there:
        // 8, 6.4, 5.12 and so on down to 1.07. One more step gives 0.86, and from a gap below 1
        // the follower jumps onto its point, which leaves zeros.
        for (var gap = 8f; gap >= 1f; gap *= 0.8f) expected.Add(gap);
        expected.Add(expected[^1] * 0.8f); // the last step that ends within 1 unit
        while (expected.Count < gaps.Count) expected.Add(0f);
        // The padding only lengthens the expected list; this catches a run too short to reach the
        // end of the approach.
        Assert.Equal(expected.Count, gaps.Count);
        for (var i = 0; i < gaps.Count; i++) Assert.Equal(expected[i], gaps[i], 4);
        Assert.Equal(Vector3.Zero, f.transform.position);
        Assert.Equal(Vector3.UnitZ, Vector3.Transform(Vector3.UnitZ, f.transform.rotation), new Vec3Comparer());
    }

    [Theory]
    [InlineData(true, 0.2f)]
    [InlineData(false, 1f)]
    public void A_looped_path_wraps_round_and_an_open_one_stops_at_its_end(bool looped, float expected)
    {
        // Slow enough to stay within a unit of the moving point.
        var f = Follower(() => looped ? RaceFixture.RoundPath(8, 5f) : RaceFixture.StraightPath(5, 10f),
            looped ? new Vector3(0f, 0f, 5f) : Vector3.Zero, PositionUnits.Normalized, 0.4f);
        host.RunSeconds(3f);
        // 0.4 a second for 3 s makes 1.2, which wraps to 0.2 on the loop and stops at 1 on the
        // open path.
        Assert.Equal(expected, f.m_Position, 3);
        var path = f.m_Path!;
        Assert.Equal(path.EvaluatePositionAtUnit(f.m_Position, PositionUnits.Normalized), f.transform.position, new Vec3Comparer(1e-3f));
    }

    [Theory]
    [InlineData(PositionUnits.Distance, 57.3f)]
    // The distance found at creation is brought into the follower's own units: wrapped into 0..1.
    [InlineData(PositionUnits.Normalized, 0.3f)]
    public void Starting_at_the_closest_point_finds_a_distance_whatever_the_units(PositionUnits units, float expected)
    {
        const float radius = 40f;
        var along = 57.3f / radius; // radians round the circle
        var start = new Vector3(MathF.Sin(along), 0f, MathF.Cos(along)) * (radius + 2f);
        // The start position of 99 must be replaced by the one found; with no speed, nothing else
        // changes it afterwards.
        var f = Follower(() => RaceFixture.RoundPath(64, radius), start, units, 0f, setPositionAtStart: true, startPosition: 99f);
        // The path through 64 points is not quite a circle, hence the slack. In normalized units
        // the 57.3 wraps to 0.3.
        Assert.Equal(expected, f.m_Position, 0.2f);
    }

    [Fact]
    public void A_disabled_follower_holds_still_and_goes_on_from_its_last_place()
    {
        var f = Follower(() => RaceFixture.StraightPath(2, 100f), Vector3.Zero, PositionUnits.Distance, 10f);
        host.RunSeconds(1f);
        Assert.Equal(10f, f.m_Position, 3);
        f.enabled = false;
        // Moved by hand while disabled: the object must stay there, and the path position must not
        // follow it.
        f.transform.position = new Vector3(0f, 0f, 40f);
        host.RunSeconds(1f);
        Assert.Equal(10f, f.m_Position, 3);
        Assert.Equal(40f, f.transform.position.Z);

        f.enabled = true;
        host.Frame();
        // Back toward the path point (now 10.5) by a fifth of the gap.
        Assert.Equal(40f + (10.5f - 40f) * 0.2f, f.transform.position.Z, 3);
    }

    [Theory]
    [InlineData(PathFollower.UpdateMethod.EachFrame)]
    [InlineData(PathFollower.UpdateMethod.EachPhysicsStep)]
    [InlineData(PathFollower.UpdateMethod.AfterFrame)]
    public void Each_update_method_advances_the_speed_per_second_of_game_time(PathFollower.UpdateMethod method)
    {
        var f = Follower(() => RaceFixture.StraightPath(2, 100f), Vector3.Zero, PositionUnits.Distance, 10f, method: method);
        host.RunSeconds(1f);
        // Only the gain over the second run is compared, so a step more or less at the start does
        // not matter.
        var before = f.m_Position;
        host.RunSeconds(1f);
        Assert.Equal(before + 10f, f.m_Position, 3);
        // The host goes on stepping, but game time stands still, and the position with it.
        Time.timeScale = 0f;
        host.RunSeconds(1f);
        Assert.Equal(before + 10f, f.m_Position, 3);
    }

    [Fact]
    public void Without_a_path_it_takes_the_race_track_path_or_does_nothing()
    {
        // There is neither a path nor a race manager to lend one, so the speed has no effect and
        // the object stays put.
        var f = Follower(() => null, new Vector3(3f, 4f, 5f), PositionUnits.Distance, 10f);
        host.RunSeconds(1f);
        Assert.Equal(new Vector3(3f, 4f, 5f), f.transform.position);

        Engine.Reset();
        PathFollower g = null!;
        RaceFixture.Load(() =>
        {
            RaceFixture.Manager(RaceFixture.StraightPath(2, 100f, "Track"));
            // The rocket is given no path; it picks up the manager's when the scene starts.
            g = new SceneObject("Rocket").AddComponent<PathFollower>();
            g.m_Speed = 10f;
        });
        Assert.Same(GameManager.I!.trackPath, g.m_Path);
        host.RunSeconds(1f);
        Assert.Equal(10f, g.transform.position.Z, 3);
    }

    /// <summary>
    /// Compares by distance, so rounding does not fail a test.
    /// </summary>
    sealed class Vec3Comparer(float tolerance = 1e-4f) : IEqualityComparer<Vector3>
    {
        public bool Equals(Vector3 a, Vector3 b) => Vector3.Distance(a, b) <= tolerance;
        /// <summary>
        /// Vectors that count as equal may differ in their bits, so they all share one hash code; a
        /// finer one could tell equal vectors apart.
        /// </summary>
        public int GetHashCode(Vector3 v) => 0;
    }
}
