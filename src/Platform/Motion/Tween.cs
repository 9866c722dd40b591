using System.Numerics;
using Kartwheel.Platform.Mathematics;

namespace Kartwheel.Platform.Motion;

/// <summary>
/// A handle to a running tween, configured fluently:
/// <c>Tween.To(() => x, v => x = v, 1f, 0.5f).SetEase(Ease.OutBounce).OnComplete(Done)</c>.
/// Tweens run in the frame's tween phase, in game time unless <see cref="SetUpdate"/> says
/// otherwise, and start from the value they find at their first step. A zero duration completes
/// on the next update. A handle whose tween has ended is harmless: every call on it does nothing.
/// Tweens whose target is a scene object or component end silently when it is destroyed.
/// </summary>
public readonly struct Tween : IEquatable<Tween>
{
    readonly TweenCore? core;
    readonly int version;

    Tween(TweenCore core)
    {
        this.core = core;
        version = core.version;
    }

    TweenCore? Live => core != null && core.version == version && core.active ? core : null;

    // ---- making tweens ----

    /// <summary>The ease of new tweens (OutQuad unless changed).</summary>
    public static Ease DefaultEase
    {
        get => TweenRunner.DefaultEase;
        set => TweenRunner.DefaultEase = value;
    }

    /// <summary>Tweens a value read through getter (at the first step) to endValue, writing each step through setter.</summary>
    public static Tween To(Func<float> getter, Action<float> setter, float endValue, float duration)
    {
        ArgumentNullException.ThrowIfNull(getter);
        ArgumentNullException.ThrowIfNull(setter);
        var c = TweenRunner.Rent(TweenCore.Kind.FloatProperty, duration);
        c.getFloat = getter;
        c.setFloat = setter;
        c.to = new Vector4(endValue, 0, 0, 0);
        return new Tween(c);
    }

    public static Tween To(Func<Vector3> getter, Action<Vector3> setter, Vector3 endValue, float duration)
    {
        ArgumentNullException.ThrowIfNull(getter);
        ArgumentNullException.ThrowIfNull(setter);
        var c = TweenRunner.Rent(TweenCore.Kind.Vector3Property, duration);
        c.getVector = getter;
        c.setVector = setter;
        c.to = new Vector4(endValue, 0);
        return new Tween(c);
    }

    public static Tween To(Func<Color> getter, Action<Color> setter, Color endValue, float duration)
    {
        ArgumentNullException.ThrowIfNull(getter);
        ArgumentNullException.ThrowIfNull(setter);
        var c = TweenRunner.Rent(TweenCore.Kind.ColorProperty, duration);
        c.getColor = getter;
        c.setColor = setter;
        c.to = endValue.ToVector4();
        return new Tween(c);
    }

    /// <summary>Tweens a number from one value to another, handing each step's value to onStep.</summary>
    public static Tween Float(float from, float to, float duration, Action<float> onStep)
    {
        ArgumentNullException.ThrowIfNull(onStep);
        var c = TweenRunner.Rent(TweenCore.Kind.FloatCallback, duration);
        c.setFloat = onStep;
        c.from = new Vector4(from, 0, 0, 0);
        c.to = new Vector4(to, 0, 0, 0);
        return new Tween(c);
    }

    /// <summary>Calls callback after delay seconds of game time, or of real time when realTime is true.</summary>
    public static Tween DelayedCall(float delay, Action callback, bool realTime = false)
    {
        ArgumentNullException.ThrowIfNull(callback);
        var c = TweenRunner.Rent(TweenCore.Kind.DelayedCall, delay);
        c.onComplete = callback;
        c.realtime = realTime;
        c.ease = Ease.Linear;
        return new Tween(c);
    }

    // ---- acting on many ----

    /// <summary>Completes every running tween of target: each jumps to its end value; completion callbacks run only when withCallbacks is true.</summary>
    public static int Complete(object target, bool withCallbacks = false) => TweenRunner.ForTarget(target, true, withCallbacks);

    /// <summary>Stops every running tween of target where it is, or at its end (with callbacks) when complete is true.</summary>
    public static int Kill(object target, bool complete = false)
        => complete ? TweenRunner.ForTarget(target, true, true) : TweenRunner.ForTarget(target, false, false);

    public static int KillAll(bool complete = false) => TweenRunner.All(complete);

    public static bool IsTweening(object target) => target != null && TweenRunner.IsTweening(target);

    /// <summary>Running tweens and delayed calls.</summary>
    public static int ActiveCount => TweenRunner.ActiveCount;

    // ---- settings ----

    public Tween SetEase(Ease ease)
    {
        if (Live is { } c && c.kind != TweenCore.Kind.DelayedCall) c.ease = ease;
        return this;
    }

    /// <summary>True: runs in real time and ignores the time scale (keeps going while paused).</summary>
    public Tween SetUpdate(bool ignoreTimeScale)
    {
        if (Live is { } c) c.realtime = ignoreTimeScale;
        return this;
    }

    /// <summary>Waits this many seconds (of its own clock) before the first step.</summary>
    public Tween SetDelay(float seconds)
    {
        if (Live is { } c && !c.started) c.delayLeft = MathF.Max(0f, seconds);
        return this;
    }

    /// <summary>The object the tween belongs to, for <see cref="Complete(object,bool)"/> and <see cref="Kill(object,bool)"/>.</summary>
    public Tween SetTarget(object? target)
    {
        if (Live is { } c) c.target = target;
        return this;
    }

    /// <summary>Plays the tween this many times in all (-1 for ever).</summary>
    public Tween SetLoops(int loops, LoopType type = LoopType.Restart)
    {
        if (loops == 0 || loops < -1) throw new ArgumentOutOfRangeException(nameof(loops), loops, "loops are 1 or more, or -1 for ever");
        if (Live is { } c)
        {
            c.loops = loops;
            c.loopType = type;
        }
        return this;
    }

    public Tween OnStart(Action? callback)
    {
        if (Live is { } c) c.onStart = callback;
        return this;
    }

    /// <summary>Called after every step, once the new value is written.</summary>
    public Tween OnUpdate(Action? callback)
    {
        if (Live is { } c) c.onUpdate = callback;
        return this;
    }

    public Tween OnComplete(Action? callback)
    {
        if (Live is { } c)
        {
            // A delayed call keeps its own callback; this one runs after it.
            if (c.kind == TweenCore.Kind.DelayedCall) c.onComplete += callback;
            else c.onComplete = callback;
        }
        return this;
    }

    /// <summary>Called whenever the tween ends: completed, killed, or its target destroyed.</summary>
    public Tween OnKill(Action? callback)
    {
        if (Live is { } c) c.onKill = callback;
        return this;
    }

    // ---- control ----

    public void Pause()
    {
        if (Live is { } c) c.paused = true;
    }

    public void Play()
    {
        if (Live is { } c) c.paused = false;
    }

    /// <summary>Stops now, where it is; with complete true it first jumps to its end and runs its completion callback.</summary>
    public void Kill(bool complete = false) => Live?.Kill(complete);

    /// <summary>Jumps to the end value and stops; the completion callback runs when withCallbacks is true.</summary>
    public void Complete(bool withCallbacks = true) => Live?.Complete(withCallbacks);

    // ---- state ----

    public bool IsActive => Live != null;
    public bool IsPlaying => Live is { } c && !c.paused;
    public float Duration => Live?.duration ?? 0f;
    /// <summary>Seconds into the current loop.</summary>
    public float Elapsed => Live?.elapsed ?? 0f;
    public object? Target => Live?.target;

    public bool Equals(Tween other) => ReferenceEquals(core, other.core) && version == other.version;
    public override bool Equals(object? obj) => obj is Tween t && Equals(t);
    public override int GetHashCode() => HashCode.Combine(core, version);
    public static bool operator ==(Tween a, Tween b) => a.Equals(b);
    public static bool operator !=(Tween a, Tween b) => !a.Equals(b);

    internal static Tween ForTransform(TweenCore.Kind kind, Core.Transform transform, float duration)
    {
        ArgumentNullException.ThrowIfNull(transform);
        var c = TweenRunner.Rent(kind, duration);
        c.transform = transform;
        c.target = transform;
        return new Tween(c);
    }

    internal TweenCore? Core => Live;
}
