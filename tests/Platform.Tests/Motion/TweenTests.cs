/*
 * Checks easing curves and the life of a tween: stepping, delays, loops, completion, killing and
 * failure. Tweens are created through Tween or the transform helpers, and nothing moves until the
 * host runs a frame. Each frame is 0.1 seconds here, so the expected values follow from counting
 * frames. Tweens run on game time unless asked for real time, and a handle stays valid to call
 * after its tween has ended.
 */
using System.Numerics;
using Kartwheel.Platform.Core;
using Kartwheel.Platform.Mathematics;
using Kartwheel.Platform.Motion;

namespace Kartwheel.Platform.Tests.Motion;

public sealed class TweenTests : EngineTest
{
    /// <summary>
    /// The argument is the frame step in seconds, so RunFrames(5) is half a second; the frame
    /// counts in these tests depend on it.
    /// </summary>
    public TweenTests() : base(0.1f) { }

    /// <summary>
    /// The second value is the curve at 0.5. InQuad gives 0.5 squared, 0.25, and OutQuad its
    /// mirror, 1 - 0.25 = 0.75. Back and elastic curves overshoot, so their middles may lie below 0
    /// or above 1, while the InOut curves pass through 0.5.
    /// </summary>
    [Theory]
    [InlineData(Ease.Linear, 0.5f)]
    [InlineData(Ease.InQuad, 0.25f)]
    [InlineData(Ease.OutQuad, 0.75f)]
    [InlineData(Ease.InOutQuad, 0.5f)]
    [InlineData(Ease.InSine, 0.29289322f)]
    [InlineData(Ease.OutSine, 0.70710677f)]
    [InlineData(Ease.InOutSine, 0.5f)]
    [InlineData(Ease.InCubic, 0.125f)]
    [InlineData(Ease.OutCubic, 0.875f)]
    [InlineData(Ease.InQuart, 0.0625f)]
    [InlineData(Ease.OutQuint, 0.96875f)]
    [InlineData(Ease.InExpo, 0.03125f)]
    [InlineData(Ease.OutExpo, 0.96875f)]
    [InlineData(Ease.InOutExpo, 0.5f)]
    [InlineData(Ease.InCirc, 0.13397460f)]
    [InlineData(Ease.OutCirc, 0.8660254f)]
    [InlineData(Ease.InBack, -0.0876975f)]
    [InlineData(Ease.OutBack, 1.0876975f)]
    [InlineData(Ease.InOutBack, 0.5f)]
    [InlineData(Ease.OutElastic, 1.015625f)]
    [InlineData(Ease.InElastic, -0.015625f)]
    [InlineData(Ease.InOutElastic, 0.5f)]
    [InlineData(Ease.OutBounce, 0.765625f)]
    [InlineData(Ease.InBounce, 0.234375f)]
    [InlineData(Ease.InOutBounce, 0.5f)]
    public void Eases_start_at_0_end_at_1_and_pass_their_mid_point(Ease ease, float half)
    {
        Assert.Equal(0f, Easing.Evaluate(ease, 0f), 5);
        Assert.Equal(half, Easing.Evaluate(ease, 0.5f), 4);
        Assert.Equal(1f, Easing.Evaluate(ease, 1f), 5);
    }

    [Fact]
    public void Eases_are_found_by_name_and_a_bad_name_is_refused()
    {
        Assert.Equal(Ease.OutBounce, Easing.Parse("OutBounce"));
        // Names match without regard to case.
        Assert.Equal(Ease.InOutSine, Easing.Parse("inoutsine"));
        // Numeric text is refused although an enum parse would normally accept it; only names
        // count.
        Assert.False(Easing.TryParse("3", out _));
        var e = Assert.Throws<ArgumentException>(() => Easing.Parse("Wobbly"));
        Assert.Contains("Wobbly", e.Message);
    }

    [Fact]
    public void A_float_tween_steps_with_the_default_ease_and_completes_once()
    {
        var values = new List<float>();
        var completed = 0;
        Tween.Float(10f, 20f, 1f, values.Add).OnComplete(() => completed++);
        host.RunFrames(5);
        // Time 0.5 eases to 1 - 0.5 * 0.5 = 0.75, and 10 + 0.75 * 10 = 17.5.
        Assert.Equal(17.5f, values[^1], 3); // out quad at half time: three quarters of the way
        host.RunFrames(5);
        Assert.Equal(20f, values[^1]);
        Assert.Equal(1, completed);
        host.RunFrames(3);
        // Ten frames give ten values: the setter is not called when the tween is created, nor
        // after it has completed.
        Assert.Equal(10, values.Count);
        Assert.Equal(0, Tween.ActiveCount);
    }

    [Fact]
    public void A_getter_tween_starts_from_the_value_at_its_first_step()
    {
        var x = 0f;
        Tween.To(() => x, v => x = v, 1f, 0.2f).SetEase(Ease.Linear);
        x = 0.5f; // changed before the tween ran
        host.Frame();
        // Starting from 0.5, half of the 0.2 seconds covers half of the remaining 0.5, giving
        // 0.75. A start value read at creation would have given 0.5 instead.
        Assert.Equal(0.75f, x, 4);
    }

    [Fact]
    public void A_zero_duration_completes_on_the_next_update()
    {
        var x = 0f;
        var done = false;
        Tween.To(() => x, v => x = v, 5f, 0f).OnComplete(() => done = true);
        // Even with no duration the callback waits for a frame, so a caller can still attach
        // handlers after creating the tween.
        Assert.False(done);
        host.Frame();
        Assert.Equal(5f, x);
        Assert.True(done);
    }

    [Fact]
    public void Game_time_tweens_halt_at_time_scale_0_and_real_time_ones_do_not()
    {
        float game = 0f, real = 0f;
        bool gameCall = false, realCall = false;
        Tween.Float(0f, 1f, 0.5f, v => game = v);
        // SetUpdate(true) puts a tween on real time, as realTime: true does for a delayed call.
        Tween.Float(0f, 1f, 0.5f, v => real = v).SetUpdate(true);
        Tween.DelayedCall(0.3f, () => gameCall = true);
        Tween.DelayedCall(0.3f, () => realCall = true, realTime: true);
        Time.timeScale = 0f;
        // Five frames are 0.5 real seconds, enough for both real-time items, while game time does
        // not advance at all.
        host.RunFrames(5);
        Assert.Equal(0f, game);
        Assert.Equal(1f, real);
        Assert.False(gameCall);
        Assert.True(realCall);
        Time.timeScale = 1f;
        host.RunFrames(5);
        Assert.Equal(1f, game);
        Assert.True(gameCall);
    }

    /// <summary>
    /// In steps of 0.1 a wait of 0.25 is first passed at 0.3, on frame 3. The tween spends two
    /// frames on its delay of 0.2 and the third on its whole duration.
    /// </summary>
    [Fact]
    public void Delayed_calls_and_delays_wait_their_time()
    {
        var calls = new List<int>();
        Tween.DelayedCall(0.25f, () => calls.Add(Time.frameCount));
        var x = 0f;
        Tween.To(() => x, v => x = v, 1f, 0.1f).SetDelay(0.2f).SetEase(Ease.Linear);
        host.RunFrames(2);
        Assert.Equal(0f, x, 3);
        host.Frame();
        Assert.Equal(1f, x);
        Assert.Equal(new[] { 3 }, calls);
    }

    sealed class Holder
    {
        public float value;
    }

    [Fact]
    public void Completing_a_target_jumps_its_tweens_to_the_end_with_or_without_callbacks()
    {
        var pivot = new SceneObject("pivot").transform;
        var other = new SceneObject("other").transform;
        var log = new List<string>();
        pivot.TweenLocalRotate(new Vector3(-30f, 0f, 0f), 0.5f).SetEase(Ease.OutBounce).OnComplete(() => log.Add("rotate"));
        other.TweenLocalMove(new Vector3(0, 1, 0), 1f).OnComplete(() => log.Add("other"));
        host.Frame();

        // The transform helpers make the transform the tween's target, so it can be found again
        // without a handle. The return value counts the completed tweens, and callbacks stay
        // silent unless asked for.
        Assert.Equal(1, pivot.TweenComplete());
        Assert.True(MathX.Angle(pivot.localRotation, MathX.Euler(-30f, 0f, 0f)) < 0.01f);
        Assert.Empty(log);

        var h = new Holder();
        // A tween made from a getter and setter is tied to an object by SetTarget, and a plain
        // class instance will do.
        Tween.To(() => h.value, v => h.value = v, 3f, 1f).SetTarget(h).OnComplete(() => log.Add("holder"));
        Assert.Equal(1, Tween.Complete(h, withCallbacks: true));
        Assert.Equal(3f, h.value);
        Assert.Equal(new[] { "holder" }, log);
        Assert.True(Tween.IsTweening(other));
        Assert.False(Tween.IsTweening(pivot));
    }

    [Fact]
    public void Killing_stops_a_tween_where_it_is_without_its_completion()
    {
        var t = new SceneObject("t").transform;
        var completed = false;
        var killed = false;
        var tween = t.TweenLocalMove(new Vector3(10, 0, 0), 1f).SetEase(Ease.Linear)
            .OnComplete(() => completed = true).OnKill(() => killed = true);
        host.RunFrames(3);
        tween.Kill();
        var x = t.localPosition.X;
        host.RunFrames(10);
        // Three frames at 10 units per second reach x = 3, and the value must stay there through
        // ten more frames.
        Assert.Equal(3f, x, 3);
        Assert.Equal(x, t.localPosition.X);
        Assert.False(completed);
        Assert.True(killed);
        Assert.False(tween.IsActive);
    }

    [Fact]
    public void A_punch_swings_out_and_returns_to_its_start()
    {
        var model = new SceneObject("model").transform;
        model.localPosition = new Vector3(1, 2, 3);
        // Without vibration the punch is a single swing: it is fully out, at 2 + 0.5, half-way
        // through its 0.4 seconds and back at the end.
        var tween = model.TweenPunchLocalPosition(new Vector3(0f, 0.5f, 0f), 0.4f, vibrato: 0, elasticity: 0f);
        host.RunFrames(2);
        Assert.Equal(2.5f, model.localPosition.Y, 4);
        host.RunFrames(2);
        Assert.Equal(new Vector3(1, 2, 3), model.localPosition);
        Assert.False(tween.IsActive);

        // With vibration it swings past the start and still settles exactly on it.
        var minY = float.MaxValue;
        model.TweenPunchLocalPosition(new Vector3(0f, 1f, 0f), 1f, vibrato: 6, elasticity: 1f);
        for (var i = 0; i < 10; i++) { host.Frame(); minY = MathF.Min(minY, model.localPosition.Y); }
        Assert.True(minY < 2f);
        // The comparison is exact, so the last step must restore the start position without
        // leaving a rounding remainder.
        Assert.Equal(new Vector3(1, 2, 3), model.localPosition);
    }

    [Fact]
    public void Loops_restart_or_play_back_and_forth()
    {
        var values = new List<float>();
        var done = 0;
        Tween.Float(0f, 1f, 0.2f, values.Add).SetEase(Ease.Linear).SetLoops(2, LoopType.Yoyo).OnComplete(() => done++);
        host.RunFrames(4);
        // Each loop lasts two frames: the first gives 0.5 and 1, and the second runs back through
        // 0.5 to 0. Completion is reported once, after the last loop.
        Assert.Equal(new[] { 0.5f, 1f, 0.5f, 0f }, values.Select(v => MathF.Round(v, 3)).ToArray());
        Assert.Equal(1, done);
        Assert.Throws<ArgumentOutOfRangeException>(() => Tween.Float(0, 1, 1, _ => { }).SetLoops(0));
    }

    [Fact]
    public void A_destroyed_target_ends_its_tweens_silently_and_old_handles_stay_dead()
    {
        var go = new SceneObject("gone");
        var completed = false;
        var old = go.transform.TweenLocalMove(Vector3.One, 1f).OnComplete(() => completed = true);
        // One frame runs first, so the tween is already under way when its target is destroyed.
        host.Frame();
        EngineObject.Destroy(go);
        host.RunFrames(2);
        Assert.False(old.IsActive);
        Assert.False(completed);

        // The pooled tween is reused; the old handle must not reach the new one.
        var x = 0f;
        var fresh = Tween.Float(0f, 1f, 1f, v => x = v);
        old.Kill();
        old.Complete();
        // Kill and Complete on the old handle must do nothing, so a handle has to tell its own
        // tween from a later one in the same pooled object.
        Assert.True(fresh.IsActive);
        Assert.NotEqual(old, fresh);
    }

    [Fact]
    public void A_failing_callback_is_reported_and_the_other_tweens_go_on()
    {
        var x = 0f;
        Tween.Float(0f, 1f, 0.2f, v => x = v);
        Tween.Float(0f, 1f, 0.1f, _ => throw new InvalidOperationException("boom"));
        using var log = Kartwheel.Platform.Diagnostics.Log.Capture();
        // The exception still leaves Frame, but only after it has been logged and the other tween
        // has had its step.
        Assert.Throws<InvalidOperationException>(() => host.Frame());
        // This frame is outside Assert.Throws, so the failed tween must not throw again. The
        // healthy tween needs both 0.1 second steps to reach 1.
        host.Frame();
        Assert.Equal(1f, x);
        Assert.Contains(log.Entries, e => e.Text.Contains("boom"));
    }
}
