/*
 * Checks the arithmetic between raw device readings and what the game is given: touch phases,
 * stick dead zone, trigger range and keyboard tilt. No window is needed, as the tests pass in
 * plain numbers. TouchTracker.Merge keeps its memory in the caller's arrays and count, while
 * TiltEmulator holds its own state and moves on with each Update.
 */
using System.Numerics;
using Kartwheel.Desktop.Input;
using Kartwheel.Platform.Controls;

namespace Kartwheel.Desktop.Tests.Input;

public sealed class DeviceMappingTests
{
    [Fact]
    public void Touches_begin_move_stay_and_end_once()
    {
        // ids, positions and count carry the touches from one Merge to the next, so the same ones
        // go into every call; output holds the result of the latest call only.
        var ids = new int[InputState.MaxTouches];
        var positions = new Vector2[InputState.MaxTouches];
        var count = 0;
        var output = new Touch[InputState.MaxTouches];

        var n = TouchTracker.Merge(new[] { 7 }, new[] { new Vector2(10, 10) }, ids, positions, ref count, output);
        Assert.Equal(1, n);
        Assert.Equal((7, TouchPhase.Began), (output[0].fingerId, output[0].phase));

        n = TouchTracker.Merge(new[] { 7, 3 }, new[] { new Vector2(15, 12), new Vector2(50, 50) }, ids, positions, ref count, output);
        Assert.Equal(2, n);
        Assert.Equal(TouchPhase.Moved, output[0].phase);
        // The movement since the last call: (15, 12) less (10, 10).
        Assert.Equal(new Vector2(5, 2), output[0].deltaPosition);
        Assert.Equal((3, TouchPhase.Began), (output[1].fingerId, output[1].phase));

        n = TouchTracker.Merge(new[] { 3 }, new[] { new Vector2(50, 50) }, ids, positions, ref count, output);
        Assert.Equal(2, n);
        // Present touches come first, in the order given, and ended ones follow. Finger 7 is no
        // longer reported by the device, so it ends at its last known position.
        Assert.Equal((3, TouchPhase.Stationary), (output[0].fingerId, output[0].phase));
        Assert.Equal((7, TouchPhase.Ended), (output[1].fingerId, output[1].phase));
        Assert.Equal(new Vector2(15, 12), output[1].position);

        n = TouchTracker.Merge(ReadOnlySpan<int>.Empty, ReadOnlySpan<Vector2>.Empty, ids, positions, ref count, output);
        Assert.Equal((1, 3, TouchPhase.Ended), (n, output[0].fingerId, output[0].phase));
        // The end was reported by the call before, so nothing is left to report.
        n = TouchTracker.Merge(ReadOnlySpan<int>.Empty, ReadOnlySpan<Vector2>.Empty, ids, positions, ref count, output);
        Assert.Equal(0, n);
    }

    /// <summary>
    /// The 0.575 row fits a dead zone of 0.15 with the rest stretched to the full range: (0.575 -
    /// 0.15) / 0.85 = 0.5. A length above 1 is cut to 1.
    /// </summary>
    [Theory]
    [InlineData(0.1f, 0f, 0f, 0f)]
    [InlineData(1f, 0f, 1f, 0f)]
    [InlineData(0f, -1f, 0f, -1f)]
    [InlineData(0.575f, 0f, 0.5f, 0f)]
    [InlineData(2f, 0f, 1f, 0f)]
    public void Sticks_have_a_radial_dead_zone_and_still_reach_the_edge(float x, float y, float ex, float ey)
    {
        var v = RaylibInput.DeadZone(new Vector2(x, y));
        Assert.Equal(ex, v.X, 3);
        Assert.Equal(ey, v.Y, 3);
    }

    /// <summary>
    /// The three rows fit (raw + 1) / 2.
    /// </summary>
    [Theory]
    [InlineData(-1f, 0f)]
    [InlineData(0f, 0.5f)]
    [InlineData(1f, 1f)]
    public void Triggers_read_from_0_at_rest_to_1_pulled(float raw, float expected)
        => Assert.Equal(expected, RaylibInput.Trigger(raw), 4);

    [Fact]
    public void The_emulated_tilt_rests_flat_and_leans_with_the_keys()
    {
        var tilt = new TiltEmulator();
        Assert.Equal(new Vector3(0, -1, 0), tilt.Acceleration);

        // Held right and forward for a second: the drivers' steering (x times 2) and throttle (-z) reach 1.
        for (var i = 0; i < 60; i++) tilt.Update(1f, 1f, 1f / 60f);
        var a = tilt.Acceleration;
        Assert.Equal(1f, a.X * 2f, 2);
        Assert.Equal(1f, -a.Z, 2);

        // It eases back rather than snapping.
        tilt.Update(0f, 0f, 1f / 60f);
        // One step after release, X has left its full 0.5 but is still well above 0.
        Assert.InRange(tilt.Acceleration.X, 0.1f, 0.49f);
        // Two seconds of steps bring it back to rest, with Y at -1 again.
        for (var i = 0; i < 120; i++) tilt.Update(0f, 0f, 1f / 60f);
        Assert.Equal(0f, tilt.Acceleration.X, 3);
        Assert.Equal(-1f, tilt.Acceleration.Y, 3);
    }
}
