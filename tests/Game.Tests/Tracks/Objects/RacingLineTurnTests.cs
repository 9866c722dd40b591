using System.Numerics;
using Kartwheel.Game.Tests.Race;
using Kartwheel.Game.Tracks.Building;
using Kartwheel.Game.Tracks.Data;
using Kartwheel.Game.Tracks.Objects;
using Kartwheel.Platform.Core;

namespace Kartwheel.Game.Tests.Tracks.Objects;

public sealed class RacingLineTurnTests : RaceTest
{
    static RacingLine Line()
    {
        // Hairpins, sweepers and a straight: turns of every size between two distances.
        var points = new List<TrackControlPoint>();
        Vector3[] at =
        {
            new(0f, 0f, 0f), new(120f, 0f, 0f), new(140f, 0f, 20f), new(120f, 0f, 40f), new(60f, 0f, 45f),
            new(40f, 0f, 80f), new(70f, 0f, 120f), new(-20f, 0f, 130f), new(-60f, 0f, 60f), new(-30f, 0f, 20f),
        };
        foreach (var p in at) points.Add(new TrackControlPoint { position = p, width = 12f });
        var line = new SceneObject("Track Path").AddComponent<RacingLine>();
        line.Build(new TrackCentreLine(points));
        return line;
    }

    /// <summary>The drivers' bend tests answer as the turn in degrees does, at the limit itself too: seeded races rest on it.</summary>
    [Fact]
    public void Turns_below_and_above_a_limit_are_what_the_turn_in_degrees_says()
    {
        var line = Line();
        var length = line.Line!.Length;
        float[] limits = { 0f, 4f, 12f, 15f, 50f, 65f, 90f, 179f, 180f };
        var checkedAtLimit = 0;
        for (var from = -20f; from < length + 20f; from += 3.7f)
        {
            foreach (var span in new[] { 0f, 0.5f, 8f, 20f, 35f, 60f, 110f })
            {
                var to = from + span;
                var turn = MathF.Abs(line.TurnBetween(from, to));
                foreach (var degrees in limits) Same(line, from, to, turn, new TurnLimit(degrees));
                // Right at the limit (and a float either side of it), where only the exact turn can tell.
                var exact = new TurnLimit(turn);
                Same(line, from, to, turn, exact);
                if (turn < 180f) Same(line, from, to, turn, new TurnLimit(MathF.BitIncrement(turn)));
                if (turn > 0f) Same(line, from, to, turn, new TurnLimit(MathF.BitDecrement(turn)));
                checkedAtLimit++;
            }
        }
        Assert.True(checkedAtLimit > 100);
        Assert.Throws<ArgumentOutOfRangeException>(() => new TurnLimit(-1f));
        Assert.Throws<ArgumentOutOfRangeException>(() => new TurnLimit(float.NaN));
    }

    static void Same(RacingLine line, float from, float to, float turn, TurnLimit limit)
    {
        Assert.Equal(turn < limit.Degrees, line.TurnBelow(from, to, limit));
        Assert.Equal(turn > limit.Degrees, line.TurnAbove(from, to, limit));
    }
}
