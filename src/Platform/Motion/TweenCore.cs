/*
 * Moves one value from a start to an end over time and reports the stages through callbacks.
 * TweenRunner rents a core, Tween's factories and setters fill its fields, and Step then runs each
 * frame: it uses up the delay, calls Begin once to read the start value, turns elapsed time into
 * progress and has Apply write the result. Complete takes the same path in one jump. Finish and
 * Drop only mark the core inactive; it stays in the runner's list until compaction calls Clear and
 * returns it to the pool.
 */
using System.Numerics;
using Kartwheel.Platform.Core;
using Kartwheel.Platform.Mathematics;

namespace Kartwheel.Platform.Motion;

/// <summary>
/// The state of one running tween. Cores are pooled: a finished one is cleared and reused, and
/// its version moves on so that old <see cref="Tween"/> handles to it go dead.
/// </summary>
internal sealed class TweenCore
{
    internal enum Kind
    {
        FloatProperty,
        FloatCallback,
        Vector3Property,
        ColorProperty,
        LocalRotation,
        Rotation,
        LocalPosition,
        Position,
        LocalScale,
        PunchLocalPosition,
        PunchLocalScale,
        DelayedCall,
    }

    /// <summary>
    /// Tolerance in seconds for the end of a delay or pass, so that rounding in summed frame times
    /// does not cost an extra frame.
    /// </summary>
    const float Epsilon = 1e-5f;

    public int version;
    /// <summary>
    /// An inactive core may still sit in the runner's list, so callers test active before using it.
    /// </summary>
    public bool active, started, paused, realtime;
    public Kind kind;
    public object? target;
    public Transform? transform;
    public Ease ease;
    public float duration, delayLeft, elapsed;
    /// <summary>
    /// loopsDone counts the passes finished before the current one; its lowest bit gives the
    /// direction under Yoyo.
    /// </summary>
    public int loops = 1, loopsDone;
    public LoopType loopType;

    public Func<float>? getFloat;
    public Action<float>? setFloat;
    public Func<Vector3>? getVector;
    public Action<Vector3>? setVector;
    public Func<Color>? getColor;
    public Action<Color>? setColor;

    /// <summary>
    /// A float uses X, a vector XYZ and a colour all four. For punches, to holds the offset to add
    /// and not an end value.
    /// </summary>
    public Vector4 from, to;
    public Quaternion fromRotation, toRotation;
    public int vibrato;
    public float elasticity;

    public Action? onStart, onUpdate, onComplete, onKill;

    /// <summary>Advances by dt seconds of its clock; true when it finished in this step.</summary>
    public void Step(float dt)
    {
        if (!active) return;
        // These checks come before the pause test, so a paused tween also ends when its object
        // dies. The transform has its own check because SetTarget can point target elsewhere.
        if (target is EngineObject eo && !eo.IsAlive) { Drop(); return; }
        if (transform is not null && !transform.IsAlive) { Drop(); return; }
        if (paused) return;
        if (delayLeft > 0f)
        {
            delayLeft -= dt;
            if (delayLeft > Epsilon) return;
            // Time left over from the delay goes into the first step: 0.1 s left and a 0.15 s
            // frame give dt = 0.05.
            dt = MathF.Max(0f, -delayLeft);
            delayLeft = 0f;
        }
        if (!started) Begin();
        if (!active) return; // killed by its start callback

        elapsed += dt;
        var done = false;
        if (duration <= 0f) done = true;
        else
        {
            // One long frame can cover several passes. With duration 0.5, loops 3 and elapsed 1.2,
            // two passes are taken off, leaving elapsed 0.2 and loopsDone 2.
            while (elapsed >= duration - Epsilon)
            {
                if (loops >= 0 && loopsDone + 1 >= loops) { done = true; break; }
                elapsed -= duration;
                // The tolerance lets a pass end slightly early, which would leave elapsed just
                // below zero.
                if (elapsed < 0f) elapsed = 0f;
                loopsDone++;
            }
        }
        if (done) elapsed = MathF.Max(duration, 0f);
        Apply(Progress(done));
        // The setter called by Apply may have killed this tween, and its callbacks must not run
        // twice.
        if (!active) return;
        onUpdate?.Invoke();
        if (done && active) Finish(true);
    }

    /// <summary>Jumps to the end value and stops; the completion callback runs only when asked.</summary>
    public void Complete(bool withCallbacks)
    {
        if (!active) return;
        delayLeft = 0f;
        if (!started) Begin();
        if (!active) return;
        // Puts a Yoyo tween on its last pass, so two loops end back at the start value. An endless
        // tween keeps its current pass, whose direction decides where it lands.
        if (loops > 0) loopsDone = loops - 1;
        elapsed = MathF.Max(duration, 0f);
        Apply(Progress(true));
        if (active) Finish(withCallbacks);
    }

    /// <summary>Stops where it is (or at its end when complete is true).</summary>
    public void Kill(bool complete)
    {
        if (!active) return;
        if (complete) Complete(true);
        else Drop();
    }

    void Drop()
    {
        active = false;
        onKill?.Invoke();
    }

    void Finish(bool withCallbacks)
    {
        // Cleared before the callbacks, so a Kill or Complete made from inside them returns at
        // once.
        active = false;
        if (withCallbacks) onComplete?.Invoke();
        onKill?.Invoke();
    }

    void Begin()
    {
        // Set before onStart runs, so completing the tween from that callback does not begin it
        // again.
        started = true;
        // FloatCallback has no case because Tween.Float already set from; DelayedCall has no value
        // to read.
        switch (kind)
        {
            case Kind.FloatProperty: from = new Vector4(getFloat!(), 0, 0, 0); break;
            case Kind.Vector3Property: from = new Vector4(getVector!(), 0); break;
            case Kind.ColorProperty: from = getColor!().ToVector4(); break;
            case Kind.LocalRotation: fromRotation = transform!.localRotation; break;
            case Kind.Rotation: fromRotation = transform!.rotation; break;
            case Kind.LocalPosition:
            case Kind.PunchLocalPosition: from = new Vector4(transform!.localPosition, 0); break;
            case Kind.Position: from = new Vector4(transform!.position, 0); break;
            case Kind.LocalScale:
            case Kind.PunchLocalScale: from = new Vector4(transform!.localScale, 0); break;
        }
        onStart?.Invoke();
    }

    float Progress(bool done)
    {
        var p = duration <= 0f ? 1f : (done ? 1f : elapsed / duration);
        // Mirrored before easing, so the way back retraces the same curve: 0.2 into an odd pass
        // gives 0.8.
        if (loopType == LoopType.Yoyo && (loopsDone & 1) == 1) p = 1f - p;
        return p;
    }

    void Apply(float p)
    {
        if (kind == Kind.DelayedCall) return;
        if (kind == Kind.PunchLocalPosition || kind == Kind.PunchLocalScale)
        {
            var offset = PunchOffset(new Vector3(to.X, to.Y, to.Z), p, vibrato, elasticity, duration);
            var value = new Vector3(from.X, from.Y, from.Z) + offset;
            if (kind == Kind.PunchLocalPosition) transform!.localPosition = value;
            else transform!.localScale = value;
            return;
        }
        var e = Easing.Evaluate(ease, p);
        switch (kind)
        {
            case Kind.FloatProperty:
                setFloat!(from.X + (to.X - from.X) * e);
                break;
            case Kind.FloatCallback:
                setFloat!(from.X + (to.X - from.X) * e);
                break;
            case Kind.Vector3Property:
                setVector!(V3(from + (to - from) * e));
                break;
            case Kind.ColorProperty:
            {
                var v = from + (to - from) * e;
                setColor!(new Color(v.X, v.Y, v.Z, v.W));
                break;
            }
            case Kind.LocalRotation:
                transform!.localRotation = Quaternion.Slerp(fromRotation, toRotation, e);
                break;
            case Kind.Rotation:
                transform!.rotation = Quaternion.Slerp(fromRotation, toRotation, e);
                break;
            case Kind.LocalPosition:
                transform!.localPosition = V3(from + (to - from) * e);
                break;
            case Kind.Position:
                transform!.position = V3(from + (to - from) * e);
                break;
            case Kind.LocalScale:
                transform!.localScale = V3(from + (to - from) * e);
                break;
        }
    }

    static Vector3 V3(Vector4 v) => new(v.X, v.Y, v.Z);

    /// <summary>
    /// The offset of a punch at progress p: out to the full punch, then swings that shrink to
    /// nothing, so it always ends where it began. vibrato is swings per second; elasticity 0..1
    /// says how far each swing goes past the start.
    /// </summary>
    internal static Vector3 PunchOffset(Vector3 punch, float p, int vibrato, float elasticity, float duration)
    {
        if (p <= 0f || p >= 1f) return Vector3.Zero;
        // At least two segments, out and back, which is what vibrato 0 gives; it also keeps
        // PunchPoint's divisor above zero.
        var segments = Math.Max(2, (int)(vibrato * duration));
        var x = p * segments;
        var i = Math.Min((int)x, segments - 1);
        var local = x - i;
        // With 5 segments, elasticity 1 and p = 0.3, x is 1.5: halfway through segment 1, from a =
        // 1 to b = -0.75, so the offset is 0.125 of the punch.
        var a = i == 0 ? 0f : PunchPoint(i - 1, segments, elasticity);
        var b = PunchPoint(i, segments, elasticity);
        var k = i == 0 ? Easing.Evaluate(Ease.OutQuad, local) : Easing.Evaluate(Ease.InOutQuad, local);
        return punch * (a + (b - a) * k);
    }

    // Where segment i ends, as a share of the punch: +1 first, alternating and shrinking, 0 last.
    static float PunchPoint(int i, int segments, float elasticity)
    {
        if (i >= segments - 1) return 0f;
        // Five segments end at 1, -0.75, 0.5, -0.25 and 0, with the negative ones scaled by
        // elasticity.
        var decay = 1f - (float)i / (segments - 1);
        return (i & 1) == 0 ? decay : -decay * MathX.Clamp01(elasticity);
    }

    /// <summary>Forgets everything so the pool holds no references.</summary>
    public void Clear()
    {
        // Rent sets only kind, duration, ease and active, so any other field must be reset here or
        // it leaks into the next tween.
        version++;
        active = started = paused = realtime = false;
        target = null;
        transform = null;
        ease = Ease.OutQuad;
        duration = delayLeft = elapsed = 0f;
        loops = 1;
        loopsDone = 0;
        loopType = LoopType.Restart;
        getFloat = null; setFloat = null;
        getVector = null; setVector = null;
        getColor = null; setColor = null;
        from = to = default;
        fromRotation = toRotation = Quaternion.Identity;
        vibrato = 0;
        elasticity = 0f;
        onStart = onUpdate = onComplete = onKill = null;
    }
}
