using System.Runtime.ExceptionServices;
using Kartwheel.Platform.Core;
using Kartwheel.Platform.Diagnostics;

namespace Kartwheel.Platform.Motion;

/// <summary>
/// Runs every tween once per frame in the tween phase, in the order they were made. Tweens made
/// during the pass (from callbacks) get their first step in the next frame.
/// </summary>
internal static class TweenRunner
{
    static TweenCore[] running = new TweenCore[64];
    static int count;
    // Made up front, so a race's tweens (a dozen or two at once) come from the pool from its first
    // frame; kept across resets.
    const int PoolStart = 32;
    static readonly Stack<TweenCore> pool = Filled(PoolStart);
    // Nested passes (a callback that completes other tweens) must not compact under the outer one.
    static int busy;

    public static Ease DefaultEase = Ease.OutQuad;

    public static int ActiveCount
    {
        get
        {
            var n = 0;
            for (var i = 0; i < count; i++) if (running[i].active) n++;
            return n;
        }
    }

    public static int PooledCount => pool.Count;

    public static TweenCore Rent(TweenCore.Kind kind, float duration)
    {
        if (float.IsNaN(duration)) throw new ArgumentException("a tween's duration must be a number", nameof(duration));
        var c = pool.Count > 0 ? pool.Pop() : new TweenCore();
        c.kind = kind;
        c.duration = MathF.Max(0f, duration);
        c.ease = DefaultEase;
        c.active = true;
        if (count == running.Length) Array.Resize(ref running, running.Length * 2);
        running[count++] = c;
        return c;
    }

    public static void Update(float gameDelta, float realDelta)
    {
        busy++;
        ExceptionDispatchInfo? failure = null;
        try
        {
            var n = count;
            for (var i = 0; i < n; i++)
            {
                var c = running[i];
                if (!c.active) continue;
                try { c.Step(c.realtime ? realDelta : gameDelta); }
                catch (Exception e)
                {
                    c.active = false;
                    Log.Error($"{e.GetType().Name} in a tween callback: {e.Message}");
                    failure ??= ExceptionDispatchInfo.Capture(e);
                }
            }
        }
        finally { Exit(); }
        if (failure != null && Engine.RethrowExceptions) failure.Throw();
    }

    static void Exit()
    {
        if (--busy == 0) Compact();
    }

    static void Compact()
    {
        var w = 0;
        for (var r = 0; r < count; r++)
        {
            var c = running[r];
            if (c.active) { running[w++] = c; continue; }
            c.Clear();
            pool.Push(c);
        }
        Array.Clear(running, w, count - w);
        count = w;
    }

    /// <summary>Completes (or kills) every running tween whose target is this object.</summary>
    public static int ForTarget(object target, bool complete, bool withCallbacks)
    {
        ArgumentNullException.ThrowIfNull(target);
        busy++;
        var done = 0;
        try
        {
            var n = count;
            for (var i = 0; i < n; i++)
            {
                var c = running[i];
                if (!c.active || !ReferenceEquals(c.target, target)) continue;
                if (complete) c.Complete(withCallbacks);
                else c.Kill(false);
                done++;
            }
        }
        finally { Exit(); }
        return done;
    }

    public static int All(bool complete)
    {
        busy++;
        var done = 0;
        try
        {
            var n = count;
            for (var i = 0; i < n; i++)
            {
                var c = running[i];
                if (!c.active) continue;
                c.Kill(complete);
                done++;
            }
        }
        finally { Exit(); }
        return done;
    }

    public static bool IsTweening(object target)
    {
        for (var i = 0; i < count; i++)
            if (running[i].active && ReferenceEquals(running[i].target, target)) return true;
        return false;
    }

    static Stack<TweenCore> Filled(int n)
    {
        var s = new Stack<TweenCore>(n * 2);
        for (var i = 0; i < n; i++) s.Push(new TweenCore());
        return s;
    }

    public static void Reset()
    {
        for (var i = 0; i < count; i++)
        {
            running[i].Clear();
            pool.Push(running[i]);
        }
        Array.Clear(running, 0, count);
        count = 0;
        DefaultEase = Ease.OutQuad;
        busy = 0;
    }
}
