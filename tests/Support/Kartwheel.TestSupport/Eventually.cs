using System.Diagnostics;

namespace Kartwheel.TestSupport;

/// <summary>
/// Waiting for something that happens on another thread or another frame: step until the
/// condition holds, and fail after a deadline generous enough for a loaded machine, so no test
/// depends on how fast the machine is.
/// </summary>
public static class Eventually
{
    public static readonly TimeSpan Deadline = TimeSpan.FromSeconds(15);

    /// <summary>Runs <paramref name="step"/> (frames, client polls) until the condition holds.</summary>
    public static void Until(Func<bool> condition, string what, Action? step = null, TimeSpan? deadline = null)
    {
        var limit = deadline ?? Deadline;
        var sw = Stopwatch.StartNew();
        while (!condition())
        {
            if (sw.Elapsed > limit) throw new TimeoutException($"timed out waiting until {what}");
            step?.Invoke();
            Thread.Sleep(1);
        }
    }
}
