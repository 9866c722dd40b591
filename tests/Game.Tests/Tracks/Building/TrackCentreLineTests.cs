/*
 * Checks the arithmetic of TrackCentreLine on a small closed loop, without an engine or a scene.
 * One test compares Wrap and the short-cut queries with the plain remainder and the full frame
 * from At; the other goes back from a point in space to its distance, side and height.
 */
using System.Numerics;
using Kartwheel.Game.Tracks.Building;
using Kartwheel.Game.Tracks.Data;

namespace Kartwheel.Game.Tests.Tracks.Building;

public sealed class TrackCentreLineTests
{
    /// <summary>
    /// Width, height and banking differ between the points, so a query that left one of them out
    /// would not match the full frame.
    /// </summary>
    static readonly TrackCentreLine Line = new(new List<TrackControlPoint>
    {
        new() { position = new Vector3(0f, 0f, 0f), width = 12f, banking = 0f },
        new() { position = new Vector3(90f, 4f, 10f), width = 16f, banking = 10f },
        new() { position = new Vector3(120f, 2f, 90f), width = 10f, banking = -8f },
        new() { position = new Vector3(20f, 0f, 110f), width = 14f, banking = 0f },
    });

    public static TheoryData<float> Distances()
    {
        // The values crowd round zero and whole laps, down to the float just below one and two
        // lengths, where rounding decides which side of the seam a distance falls on. The loop
        // below adds ordinary distances from about -491 to 982.
        var length = Line.Length;
        var data = new TheoryData<float>
        {
            0f, 1e-7f, -1e-7f, 17.3f, length, length - 1e-3f, length + 1e-3f, -length, -length + 0.5f,
            2f * length, 2f * length - 0.01f, 3.5f * length, -2.25f * length, length * 0.999999f,
            BitConverter.Int32BitsToSingle(BitConverter.SingleToInt32Bits(length) - 1),
            BitConverter.Int32BitsToSingle(BitConverter.SingleToInt32Bits(2f * length) - 1),
        };
        for (var i = 0; i < 40; i++) data.Add((i - 13) * 37.77f + 0.25f);
        return data;
    }

    /// <summary>Seeded races rest on it: the wrap is the remainder of the division, bit for bit.</summary>
    [Theory]
    [MemberData(nameof(Distances))]
    public void Wrapping_and_the_road_at_a_distance_are_what_the_whole_frame_gives(float distance)
    {
        var length = Line.Length;
        // The remainder keeps the sign of the distance, so -0.5 becomes length - 0.5. For -1e-7
        // the sum rounds to length itself, which the last check turns into 0.
        var d = distance % length;
        if (d < 0f) d += length;
        if (d >= length) d = 0f;
        Assert.Equal(BitConverter.SingleToInt32Bits(d), BitConverter.SingleToInt32Bits(Line.Wrap(distance)));

        var frame = Line.At(distance);
        Assert.Equal(frame.forward, Line.ForwardAt(distance));
        Assert.Equal(frame.width, Line.WidthAt(distance));
        Assert.Equal(frame.distance, Line.PlaceAt(distance, out var position, out var right));
        Assert.Equal((frame.position, frame.right), (position, right));
        Assert.InRange(frame.distance, 0f, length);
    }

    [Fact]
    public void The_nearest_point_is_found_on_the_line_with_its_side_and_height()
    {
        // Comparing bits tells -0 from 0, which an ordinary float comparison treats as equal.
        Assert.Equal(BitConverter.SingleToInt32Bits(-0f % Line.Length), BitConverter.SingleToInt32Bits(Line.Wrap(-0f)));
        var frame = Line.At(50f);
        // The right vector is laid flat so that the 3 units sideways and the 2 units up stay
        // independent of the banking; the ranges below leave room for the curve and the tilt.
        var right = Vector3.Normalize(new Vector3(frame.right.X, 0f, frame.right.Z));
        var p = frame.position + right * 3f + Vector3.UnitY * 2f;
        var along = Line.Closest(p, true, out var lateral, out var height);
        Assert.InRange(along, 49f, 51f);
        Assert.InRange(lateral, 2.9f, 3.1f);
        Assert.InRange(height, 1.5f, 2.5f);
    }
}
