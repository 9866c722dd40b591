using System.Diagnostics;

namespace Kartwheel.TestSupport;

/// <summary>
/// Waiting for something that happens on another thread, another frame or another process:
/// step until the condition holds, and give up after a deadline generous enough for a loaded
/// machine, so no test depends on how fast the machine is.
/// </summary>
public static class Eventually
{
    public static readonly TimeSpan Deadline = TimeSpan.FromSeconds(15);

    /// <summary>Runs <paramref name="step"/> (frames, client polls) until the condition holds; fails the test after the deadline.</summary>
    public static void Until(Func<bool> condition, string what, Action? step = null, TimeSpan? deadline = null)
    {
        if (!Holds(condition, deadline ?? Deadline, step: step))
            throw new TimeoutException($"timed out waiting until {what}");
    }

    /// <summary>
    /// Checks the condition every <paramref name="pause"/> (a millisecond unless said) until it holds
    /// or <paramref name="within"/> has gone by; says whether it held, for a test that asserts more
    /// than that.
    /// </summary>
    public static bool Holds(Func<bool> condition, TimeSpan within, TimeSpan? pause = null, Action? step = null)
    {
        var wait = pause ?? TimeSpan.FromMilliseconds(1);
        var sw = Stopwatch.StartNew();
        while (!condition())
        {
            if (sw.Elapsed > within) return false;
            step?.Invoke();
            Thread.Sleep(wait);
        }
        return true;
    }
}
