/*
 * Checks how FrameTimes turns recorded seconds into millisecond figures, and what it does when
 * full or empty.
 */
using Kartwheel.Desktop.Hosting;

namespace Kartwheel.Desktop.Tests.Hosting;

public sealed class FrameTimesTests
{
    /// <summary>
    /// With 100 frames the nearest rank is the percentile itself: the 95th smallest is 16 ms, the
    /// 99th 33 ms, the 100th 250 ms.
    /// </summary>
    [Fact]
    public void Percentiles_follow_nearest_rank_and_a_single_stutter_shows_as_the_worst()
    {
        var t = new FrameTimes(1000);
        for (var i = 0; i < 98; i++) t.Add(0.016f);
        t.Add(0.033f);
        t.Add(0.250f);
        var s = t.Summarise();
        Assert.Equal(100, s.Frames);
        Assert.Equal(16f, s.Median, 3);
        Assert.Equal(16f, s.P95, 3);
        Assert.Equal(33f, s.P99, 3);
        Assert.Equal(250f, s.Worst, 3);
    }

    [Fact]
    public void The_oldest_frames_make_way_and_an_empty_record_summarises_to_zero()
    {
        var t = new FrameTimes(4);
        Assert.Equal(default, t.Summarise());
        // Room for four: the fifth frame pushes out 500, leaving 40 as the worst.
        foreach (var ms in new[] { 500f, 10f, 20f, 30f, 40f }) t.Add(ms / 1000f);
        var s = t.Summarise();
        Assert.Equal(4, s.Frames);
        Assert.Equal(40f, s.Worst, 3);
        t.Clear();
        Assert.Equal(0, t.Summarise().Frames);
    }
}
