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
    static readonly long[] bytes = new long[PhaseCount];
    static long mark, markBytes;

    public static bool Enabled { get; set; }

    /// <summary>Also times every component's Update, FixedUpdate and LateUpdate by its type (costs a clock read per call).</summary>
    public static bool ByComponent { get; set; }

    static readonly Dictionary<(Type type, string hook), (long ticks, long calls)> components = new();

    /// <summary>Frames counted since the last <see cref="Clear"/>.</summary>
    public static int Frames { get; private set; }

    public static void Clear()
    {
        Array.Clear(ticks);
        Array.Clear(bytes);
        components.Clear();
        Frames = 0;
    }

    /// <summary>The component hooks timed, dearest first: type, hook, microseconds per frame, calls per frame.</summary>
    public static List<(Type type, string hook, double microseconds, double calls)> ComponentCosts()
    {
        var list = new List<(Type, string, double, double)>();
        if (Frames == 0) return list;
        foreach (var (key, (t, n)) in components)
            list.Add((key.type, key.hook, t * 1e6 / Stopwatch.Frequency / Frames, (double)n / Frames));
        list.Sort((a, b) => b.Item3.CompareTo(a.Item3));
        return list;
    }

    internal static void AddComponent(Type type, string hook, long elapsed)
    {
        components.TryGetValue((type, hook), out var v);
        components[(type, hook)] = (v.ticks + elapsed, v.calls + 1);
    }

    /// <summary>Microseconds a phase took on average over the counted frames.</summary>
    public static double MicrosecondsPerFrame(Phase phase)
        => Frames == 0 ? 0 : ticks[(int)phase] * 1e6 / Stopwatch.Frequency / Frames;

    /// <summary>Bytes the main thread allocated in a phase on average over the counted frames.</summary>
    public static double BytesPerFrame(Phase phase) => Frames == 0 ? 0 : (double)bytes[(int)phase] / Frames;

    internal static void BeginFrame()
    {
        Frames++;
        mark = Stopwatch.GetTimestamp();
        markBytes = GC.GetAllocatedBytesForCurrentThread();
    }

    /// <summary>Charges the time since the previous mark to a phase.</summary>
    internal static void End(Phase phase)
    {
        var now = Stopwatch.GetTimestamp();
        ticks[(int)phase] += now - mark;
        mark = now;
        var b = GC.GetAllocatedBytesForCurrentThread();
        bytes[(int)phase] += b - markBytes;
        markBytes = b;
    }
}
