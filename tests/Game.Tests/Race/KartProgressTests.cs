/*
 * Checks that a kart's shared search for its place on a racing line gives exactly what the line's
 * own search would. Each test calls `OnLine` on the kart's progress and compares the result with
 * `Locate` on the line, started from the same hint. The hint is passed by reference and changed by
 * the search, so each call that is to be compared needs its own copy.
 */
using System.Numerics;
using Kartwheel.Game.Race;
using Kartwheel.Game.Tracks.Building;
using Kartwheel.Game.Tracks.Data;
using Kartwheel.Game.Tracks.Objects;
using Kartwheel.Platform.Core;

namespace Kartwheel.Game.Tests.Race;

public sealed class KartProgressTests : RaceTest
{
    const float Radius = 80f;

    /// <summary>
    /// Twelve control points 30 degrees apart on a flat circle.
    /// </summary>
    static RacingLine Line()
    {
        var points = new List<TrackControlPoint>();
        for (var i = 0; i < 12; i++)
        {
            var a = MathF.Tau * i / 12;
            points.Add(new TrackControlPoint { position = new Vector3(MathF.Cos(a) * Radius, 0f, MathF.Sin(a) * Radius), width = 14f });
        }
        var line = new SceneObject("Track Path").AddComponent<RacingLine>();
        line.Build(new TrackCentreLine(points));
        return line;
    }

    [Fact]
    public void Drivers_searching_from_one_place_share_the_search_and_one_that_sat_out_a_while_searches_from_its_own()
    {
        var line = Line();
        var progress = NewKart("kart", Vector3.Zero).progress;
        // One radian round the circle and 2 units outside it, so the sideways offset is not zero.
        var at = new Vector3(MathF.Cos(1f), 0f, MathF.Sin(1f)) * (Radius + 2f);

        int first = -1, second = -1;
        var along = progress.OnLine(line, at, ref first, out var lateral, out _);
        Assert.Equal(along, progress.OnLine(line, at, ref second, out var again, out _));
        Assert.Equal((first, lateral), (second, again));

        // A driver back from a crash last looked well behind where the kart is now: its own search
        // finds what it would have found alone (here a place short of the kart's), not what the
        // others' search found. Seeded races depend on it.
        var stale = first - 14;
        var expected = stale;
        var alone = line.Locate(at, ref expected, out var aloneLateral, out _);
        var seen = progress.OnLine(line, at, ref stale, out var seenLateral, out _);
        Assert.Equal((alone, aloneLateral, expected), (seen, seenLateral, stale));
        // The two answers have to differ here, or the test would pass even if the shared result
        // were handed to the driver with the old hint.
        Assert.NotEqual(along, seen);
    }

    [Fact]
    public void A_kart_is_searched_for_again_once_it_moved_or_is_looked_for_on_another_line()
    {
        var line = Line();
        var other = Line();
        // Building again turns this circle into a square with sides of 120, so the two lines give
        // different places.
        other.Build(new TrackCentreLine(new List<TrackControlPoint>
        {
            new() { position = new Vector3(-60f, 0f, -60f), width = 10f },
            new() { position = new Vector3(60f, 0f, -60f), width = 10f },
            new() { position = new Vector3(60f, 0f, 60f), width = 10f },
            new() { position = new Vector3(-60f, 0f, 60f), width = 10f },
        }));
        var progress = NewKart("kart", Vector3.Zero).progress;
        var at = new Vector3(MathF.Cos(1f), 0f, MathF.Sin(1f)) * (Radius + 2f);
        int hint = -1, fresh = -1;
        progress.OnLine(line, at, ref hint, out _, out _);

        // Frames later, in the same place (no physics step between): the same answer as a fresh search.
        host.RunFrames(2);
        var kept = hint;
        var along = progress.OnLine(line, at, ref kept, out var lateral, out var width);
        var expected = hint;
        // The tuple is evaluated from left to right, so `Locate` has filled the other values
        // before they are read.
        Assert.Equal((line.Locate(at, ref expected, out var l, out var w), l, w, expected), (along, lateral, width, kept));

        var moved = at + new Vector3(0f, 0f, 3f);
        kept = hint;
        expected = hint;
        Assert.Equal(line.Locate(moved, ref expected, out _, out _), progress.OnLine(line, moved, ref kept, out _, out _));

        // The hint still holds an index of the first line, yet the answer must match a search of
        // the other line that starts from -1.
        Assert.Equal(other.Locate(moved, ref fresh, out _, out _), progress.OnLine(other, moved, ref hint, out _, out _));
    }
}
