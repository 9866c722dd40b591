using System.Numerics;
using Kartwheel.Platform.Core;
using Kartwheel.Platform.Mathematics;

namespace Kartwheel.Platform.Motion;

/// <summary>Tweens of a transform. Their target is the transform, so <c>transform.TweenComplete()</c> reaches them.</summary>
public static class TransformTweens
{
    /// <summary>Turns the local rotation to these Euler angles (degrees) the short way.</summary>
    public static Tween TweenLocalRotate(this Transform transform, Vector3 eulerAngles, float duration)
    {
        var t = Tween.ForTransform(TweenCore.Kind.LocalRotation, transform, duration);
        t.Core!.toRotation = MathX.Euler(eulerAngles);
        return t;
    }

    public static Tween TweenRotate(this Transform transform, Vector3 eulerAngles, float duration)
    {
        var t = Tween.ForTransform(TweenCore.Kind.Rotation, transform, duration);
        t.Core!.toRotation = MathX.Euler(eulerAngles);
        return t;
    }

    public static Tween TweenLocalMove(this Transform transform, Vector3 localPosition, float duration)
    {
        var t = Tween.ForTransform(TweenCore.Kind.LocalPosition, transform, duration);
        t.Core!.to = new Vector4(localPosition, 0);
        return t;
    }

    public static Tween TweenMove(this Transform transform, Vector3 position, float duration)
    {
        var t = Tween.ForTransform(TweenCore.Kind.Position, transform, duration);
        t.Core!.to = new Vector4(position, 0);
        return t;
    }

    public static Tween TweenScale(this Transform transform, Vector3 localScale, float duration)
    {
        var t = Tween.ForTransform(TweenCore.Kind.LocalScale, transform, duration);
        t.Core!.to = new Vector4(localScale, 0);
        return t;
    }

    public static Tween TweenScale(this Transform transform, float uniformScale, float duration)
        => transform.TweenScale(new Vector3(uniformScale), duration);

    /// <summary>
    /// Knocks the local position by punch and lets it swing back to where it was. vibrato is
    /// swings per second (0: out and straight back); elasticity 0..1 is how far each swing goes
    /// past the start. The ease does not apply.
    /// </summary>
    public static Tween TweenPunchLocalPosition(this Transform transform, Vector3 punch, float duration, int vibrato = 10, float elasticity = 1f)
        => Punch(TweenCore.Kind.PunchLocalPosition, transform, punch, duration, vibrato, elasticity);

    /// <summary>Knocks the local scale by punch and lets it swing back, as <see cref="TweenPunchLocalPosition"/>.</summary>
    public static Tween TweenPunchScale(this Transform transform, Vector3 punch, float duration, int vibrato = 10, float elasticity = 1f)
        => Punch(TweenCore.Kind.PunchLocalScale, transform, punch, duration, vibrato, elasticity);

    static Tween Punch(TweenCore.Kind kind, Transform transform, Vector3 punch, float duration, int vibrato, float elasticity)
    {
        if (vibrato < 0) throw new ArgumentOutOfRangeException(nameof(vibrato), vibrato, "vibrato cannot be negative");
        var t = Tween.ForTransform(kind, transform, duration);
        var c = t.Core!;
        c.to = new Vector4(punch, 0);
        c.vibrato = vibrato;
        c.elasticity = MathX.Clamp01(elasticity);
        return t;
    }

    /// <summary>Completes every running tween of this transform; completion callbacks run only when withCallbacks is true.</summary>
    public static int TweenComplete(this Transform transform, bool withCallbacks = false) => Tween.Complete(transform, withCallbacks);

    public static int TweenKill(this Transform transform, bool complete = false) => Tween.Kill(transform, complete);
}
