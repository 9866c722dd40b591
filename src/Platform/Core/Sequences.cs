/*
 * Keeps started sequences in one list and steps their iterators on the calling thread. Start runs
 * a routine at once up to its first wait; after that Tick asks Ready whether each wait is over
 * and, if so, calls Advance to run on to the next one. Stopping only clears IsRunning, and the
 * next Tick drops the entry. An exception in a step or a condition is reported and ends that
 * sequence alone.
 */
using System.Collections;

namespace Kartwheel.Platform.Core;

/// <summary>Runs the timed sequences of all components, in the order they were started.</summary>
internal static class Sequences
{
    /// <summary>
    /// Holds start order, which Tick keeps; entries already stopped or finished stay until its
    /// sweep.
    /// </summary>
    static readonly List<Sequence> running = new();

    public static Sequence Start(Component owner, IEnumerator routine)
    {
        ArgumentNullException.ThrowIfNull(routine);
        var s = new Sequence(owner, routine);
        if (owner.destroyed || owner.owner == null || !owner.owner.activeInHierarchyField)
        {
            Diagnostics.Log.Warning($"Sequence of {owner.GetType().Name} on {owner.owner?.name ?? "?"} not started: the object is inactive");
            // The caller still gets a handle, already ended, so a sequence that yields it goes on
            // at once.
            s.IsRunning = false;
            return s;
        }
        // Listed before its first step, so a sequence started by that step lands behind it.
        running.Add(s);
        Advance(s);
        return s;
    }

    public static void Stop(Component owner, Sequence? s)
    {
        if (s == null || !ReferenceEquals(s.owner, owner)) return;
        s.IsRunning = false;
    }

    public static void Stop(Component owner, IEnumerator? routine)
    {
        if (routine == null) return;
        foreach (var s in running)
            if (ReferenceEquals(s.owner, owner) && ReferenceEquals(s.root, routine)) s.IsRunning = false;
    }

    public static void StopAll(Component owner)
    {
        for (var i = 0; i < running.Count; i++)
            if (ReferenceEquals(running[i].owner, owner)) running[i].IsRunning = false;
    }

    public static void Tick()
    {
        // Sequences started during this pass first run at their start; they wait for the next frame.
        var n = running.Count;
        // Goes by index because a step may call Start, and a list that grows would break a
        // foreach.
        for (var i = 0; i < n; i++)
        {
            var s = running[i];
            if (s.IsRunning && Ready(s)) Advance(s);
        }
        // Sweeping after the loop keeps indexes steady while steps stop other sequences.
        running.RemoveAll(static s => !s.IsRunning);
    }

    /// <summary>
    /// The 1e-6 slack absorbs rounding in the summed clocks: with until at 2.0, a clock at
    /// 1.9999995 is enough, where an exact test would cost another frame. A sequence waiting on one
    /// earlier in the list resumes in the same Tick that ends it; waiting on a later one, it
    /// resumes a frame after.
    /// </summary>
    static bool Ready(Sequence s) => s.wait switch
    {
        Sequence.WaitKind.Frame => Time.frameCount >= s.resumeFrame,
        Sequence.WaitKind.GameTime => Time.timeD >= s.until - 1e-6,
        Sequence.WaitKind.RealTime => Time.unscaledTimeD >= s.until - 1e-6,
        Sequence.WaitKind.Condition => Check(s),
        Sequence.WaitKind.Sequence => s.waitingFor == null || !s.waitingFor.IsRunning,
        _ => true,
    };

    static bool Check(Sequence s)
    {
        try { return s.condition!.condition(); }
        catch (Exception e)
        {
            s.IsRunning = false;
            Engine.ReportException(e, s.owner, "sequence condition");
            return false;
        }
    }

    static void Advance(Sequence s)
    {
        while (s.IsRunning)
        {
            var top = s.stack.Peek();
            bool moved;
            try { moved = top.MoveNext(); }
            catch (Exception e)
            {
                s.IsRunning = false;
                Engine.ReportException(e, s.owner, "sequence");
                return;
            }
            if (!s.IsRunning) return; // stopped from inside its own step
            if (!moved)
            {
                s.stack.Pop();
                if (s.stack.Count == 0) { s.IsRunning = false; return; }
                continue; // the parent goes on at once
            }
            switch (top.Current)
            {
                case null:
                case WaitFrame:
                    s.wait = Sequence.WaitKind.Frame;
                    // Start can run ahead of Tick within one frame; a wait yielded in frame 10
                    // stores 11, so frame 10's Tick passes it over.
                    s.resumeFrame = Time.frameCount + 1;
                    return;
                case WaitSeconds w:
                    s.wait = Sequence.WaitKind.GameTime;
                    s.until = Time.timeD + w.seconds;
                    return;
                case WaitRealSeconds w:
                    s.wait = Sequence.WaitKind.RealTime;
                    s.until = Time.unscaledTimeD + w.seconds;
                    return;
                case WaitUntil w:
                    s.wait = Sequence.WaitKind.Condition;
                    s.condition = w;
                    // A condition that already holds costs no frame. If it throws, Check has ended
                    // the sequence and returned false.
                    if (Check(s)) continue;
                    return;
                case Sequence other:
                    s.wait = Sequence.WaitKind.Sequence;
                    s.waitingFor = other;
                    if (!other.IsRunning) continue;
                    return;
                case IEnumerator nested:
                    // The nested iterator takes its first step in this same call, and its parent
                    // resumes once it is popped.
                    s.stack.Push(nested);
                    continue;
                default:
                    // Anything else counts as one frame, as in most engines.
                    s.wait = Sequence.WaitKind.Frame;
                    s.resumeFrame = Time.frameCount + 1;
                    return;
            }
        }
    }

    /// <summary>
    /// Includes ended sequences that Tick has not swept yet.
    /// </summary>
    public static int Count => running.Count;

    public static void Reset()
    {
        running.Clear();
    }
}
