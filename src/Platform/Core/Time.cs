namespace Kartwheel.Platform.Core;

/// <summary>
/// The two clocks of the game: game time, scaled by <see cref="timeScale"/> (0 while paused),
/// and real time. Inside FixedUpdate, deltaTime is the fixed step.
/// </summary>
public static class Time
{
    public const float DefaultFixedDeltaTime = 0.02f;
    public const float DefaultMaximumDeltaTime = 1f / 3f;

    static float scale = 1f;
    static float fixedDt = DefaultFixedDeltaTime;

    internal static double timeD, unscaledTimeD, fixedTimeD;
    internal static float frameDelta, frameUnscaledDelta;
    internal static bool inFixedStep;

    /// <summary>Game seconds of this frame (the fixed step inside FixedUpdate).</summary>
    public static float deltaTime => inFixedStep ? fixedDt : frameDelta;

    public static float unscaledDeltaTime => frameUnscaledDelta;

    /// <summary>Game seconds since start (the fixed clock inside FixedUpdate).</summary>
    public static float time => (float)(inFixedStep ? fixedTimeD : timeD);

    public static float unscaledTime => (float)unscaledTimeD;

    public static double timeAsDouble => inFixedStep ? fixedTimeD : timeD;
    public static double unscaledTimeAsDouble => unscaledTimeD;

    public static float fixedTime => (float)fixedTimeD;

    public static float realtimeSinceStartup => (float)unscaledTimeD;

    public static int frameCount { get; internal set; }

    public static bool inFixedTimeStep => inFixedStep;

    public static float timeScale
    {
        get => scale;
        set
        {
            if (value < 0f || float.IsNaN(value)) throw new ArgumentOutOfRangeException(nameof(value), value, "the time scale cannot be negative");
            scale = value;
        }
    }

    public static float fixedDeltaTime
    {
        get => fixedDt;
        set
        {
            if (value <= 0f) throw new ArgumentOutOfRangeException(nameof(value), value, "the fixed step must be greater than 0");
            fixedDt = value;
        }
    }

    /// <summary>The cap on one frame's game delta, so a stall never turns into a leap.</summary>
    public static float maximumDeltaTime { get; set; } = DefaultMaximumDeltaTime;

    internal static void Reset()
    {
        scale = 1f;
        fixedDt = DefaultFixedDeltaTime;
        maximumDeltaTime = DefaultMaximumDeltaTime;
        timeD = unscaledTimeD = fixedTimeD = 0;
        frameDelta = frameUnscaledDelta = 0f;
        inFixedStep = false;
        frameCount = 0;
    }
}
