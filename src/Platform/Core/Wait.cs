namespace Kartwheel.Platform.Core;

/// <summary>
/// What a timed sequence yields. A wait holds only its length, so one made once can be yielded
/// again and again, by any number of sequences. Yielding null waits one frame.
/// </summary>
public abstract class Wait
{
    /// <summary>Waits the given seconds of game time (halts while the time scale is 0).</summary>
    public static WaitSeconds Seconds(float seconds) => new(seconds);

    /// <summary>Waits the given seconds of real time, whatever the time scale.</summary>
    public static WaitRealSeconds RealSeconds(float seconds) => new(seconds);

    /// <summary>Waits one frame (the same as yielding null).</summary>
    public static readonly WaitFrame Frame = new();

    /// <summary>Waits until the condition is true, checked once a frame.</summary>
    public static WaitUntil Until(Func<bool> condition) => new(condition);

    /// <summary>Waits while the condition is true, checked once a frame.</summary>
    public static WaitUntil While(Func<bool> condition) => new(() => !condition());
}

public sealed class WaitSeconds : Wait
{
    public float seconds;
    public WaitSeconds(float seconds) => this.seconds = seconds;
}

public sealed class WaitRealSeconds : Wait
{
    public float seconds;
    public WaitRealSeconds(float seconds) => this.seconds = seconds;
}

public sealed class WaitFrame : Wait
{
    internal WaitFrame() { }
}

public sealed class WaitUntil : Wait
{
    internal readonly Func<bool> condition;
    public WaitUntil(Func<bool> condition) => this.condition = condition ?? throw new ArgumentNullException(nameof(condition));
}
