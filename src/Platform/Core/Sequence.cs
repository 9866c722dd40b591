using System.Collections;

namespace Kartwheel.Platform.Core;

/// <summary>A running timed sequence; yield it from another sequence to wait for its end.</summary>
public sealed class Sequence
{
    internal readonly Component owner;
    internal readonly IEnumerator root;
    internal readonly Stack<IEnumerator> stack = new(2);
    internal WaitKind wait;
    internal double until;
    internal WaitUntil? condition;
    internal Sequence? waitingFor;
    internal int resumeFrame;

    internal Sequence(Component owner, IEnumerator routine)
    {
        this.owner = owner;
        root = routine;
        stack.Push(routine);
    }

    /// <summary>False once the sequence has run to its end or was stopped.</summary>
    public bool IsRunning { get; internal set; } = true;

    internal enum WaitKind
    {
        Frame,
        GameTime,
        RealTime,
        Condition,
        Sequence,
    }
}
