using System.Diagnostics;

namespace Kartwheel.Platform.Diagnostics;

/// <summary>
/// Where a frame's time goes, phase by phase (benchmarks switch it on). Off, it costs the frame
/// one test of a flag per phase.
/// </summary>
public static class FrameProfile
{
    /// <summary>The phases of a frame in the order the frame loop runs them.</summary>
    public enum Phase
    {
        Input,
        UIInput,
        FixedUpdate,
        Physics,
        Start,
        Update,
        Sequences,
        DelayedCalls,
        Tweens,
        LateUpdate,
        Cameras,
        Audio,
        UILayout,
        EndOfFrame,
    }

    public const int PhaseCount = (int)Phase.EndOfFrame + 1;

    static readonly long[] ticks = new long[PhaseCount];
    static long mark;

    public static bool Enabled { get; set; }

    /// <summary>Frames counted since the last <see cref="Clear"/>.</summary>
    public static int Frames { get; private set; }

    public static void Clear()
    {
        Array.Clear(ticks);
        Frames = 0;
    }

    /// <summary>Microseconds a phase took on average over the counted frames.</summary>
    public static double MicrosecondsPerFrame(Phase phase)
        => Frames == 0 ? 0 : ticks[(int)phase] * 1e6 / Stopwatch.Frequency / Frames;

    internal static void BeginFrame()
    {
        Frames++;
        mark = Stopwatch.GetTimestamp();
    }

    /// <summary>Charges the time since the previous mark to a phase.</summary>
    internal static void End(Phase phase)
    {
        var now = Stopwatch.GetTimestamp();
        ticks[(int)phase] += now - mark;
        mark = now;
    }
}
