/*
 * Checks sequences and delayed calls against a clock of 0.1 s per frame, so expected results can
 * be counted in frames. Probe is the test component: Steps logs each resumption with its frame
 * number, and Recover counts the calls made by name. Tests set these going on a fresh probe, run a
 * number of frames on the host and read the log or the counter afterwards.
 */
using System.Collections;
using Kartwheel.Platform.Core;

namespace Kartwheel.Platform.Tests.Core;

public sealed class SequenceAndInvokeTests : EngineTest
{
    public SequenceAndInvokeTests() : base(0.1f) { }

    sealed class Probe : Component
    {
        public readonly List<string> log = new();
        public int recovers;
        public void Recover() => recovers++;
        /// <summary>
        /// Private and called by nobody directly; the lookup by name in InvokeRepeating has to
        /// reach it.
        /// </summary>
        void Hidden() => log.Add("hidden");

        public IEnumerator Steps(Wait w, int times)
        {
            for (var i = 0; i < times; i++)
            {
                // Waits before logging, so "0@2" means that the first wait ended in frame 2.
                yield return w;
                log.Add($"{i}@{Time.frameCount}");
            }
        }
    }

    Probe NewProbe() => new SceneObject("p").AddComponent<Probe>();

    /// <summary>
    /// Five frames are 0.5 s of real time, enough for the 0.25 s real wait, but no game time at
    /// scale 0. The three frames after that add 0.3 s of game time.
    /// </summary>
    [Fact]
    public void Game_time_waits_halt_at_time_scale_0_and_real_time_waits_do_not()
    {
        var p = NewProbe();
        var wait = Wait.Seconds(0.25f);
        var real = Wait.RealSeconds(0.25f);
        p.StartSequence(p.Steps(wait, 1));
        var q = new SceneObject("q").AddComponent<Probe>();
        q.StartSequence(q.Steps(real, 1));
        Time.timeScale = 0f;
        host.RunFrames(5);
        Assert.Empty(p.log);
        Assert.Single(q.log);
        Time.timeScale = 1f;
        host.RunFrames(3);
        Assert.Single(p.log);
    }

    [Fact]
    public void A_wait_object_can_be_reused_by_many_sequences()
    {
        var p = NewProbe();
        var wait = Wait.Seconds(0.2f);
        p.StartSequence(p.Steps(wait, 3));
        p.StartSequence(p.Steps(wait, 1));
        host.RunFrames(7);
        // A wait of 0.2 s lasts two frames, giving 2, 4 and 6. Both sequences end their first wait
        // in frame 2, so the shared object must not carry one sequence's progress into the other.
        Assert.Equal(new[] { "0@2", "0@2", "1@4", "2@6" }, p.log);
    }

    [Fact]
    public void Deactivating_the_object_stops_its_sequences_but_disabling_the_component_does_not()
    {
        var p = NewProbe();
        p.StartSequence(p.Steps(Wait.Frame, 100));
        host.RunFrames(2);
        p.enabled = false;
        host.RunFrames(2);
        Assert.Equal(4, p.log.Count);
        // Switching off ends the sequence for good: switching on again doesn't resume it, so the
        // log stays at 4.
        p.gameObject.SetActive(false);
        p.gameObject.SetActive(true);
        host.RunFrames(3);
        Assert.Equal(4, p.log.Count);
    }

    [Fact]
    public void Nested_sequences_and_waiting_for_another_sequence()
    {
        var p = NewProbe();
        var inner = p.StartSequence(p.Steps(Wait.Seconds(0.3f), 1));
        p.StartSequence(Outer());
        host.RunFrames(6);
        // inner ends in frame 3, at 0.3 s, which releases Outer; Nested then holds it for its own
        // yield.
        Assert.Equal(new[] { "0@3", "after-inner", "nested-done" }, p.log);

        IEnumerator Outer()
        {
            yield return inner;
            p.log.Add("after-inner");
            yield return Nested();
            p.log.Add("nested-done");
        }

        IEnumerator Nested()
        {
            yield return null;
        }
    }

    [Fact]
    public void Delayed_calls_run_once_on_time_and_cancelled_ones_never()
    {
        var p = NewProbe();
        p.Invoke(nameof(Probe.Recover), 0.25f);
        Assert.True(p.IsInvoking(nameof(Probe.Recover)));
        // Two frames reach 0.2 s, short of 0.25; the third reaches 0.3 s.
        host.RunFrames(2);
        Assert.Equal(0, p.recovers);
        host.RunFrames(1);
        Assert.Equal(1, p.recovers);
        Assert.False(p.IsInvoking());

        p.Invoke(nameof(Probe.Recover), 0.1f);
        p.CancelInvoke(nameof(Probe.Recover));
        host.RunFrames(5);
        Assert.Equal(1, p.recovers);
    }

    [Fact]
    public void Realtime_delayed_calls_ignore_the_time_scale_and_game_time_ones_wait()
    {
        var p = NewProbe();
        var q = new SceneObject("q").AddComponent<Probe>();
        p.InvokeRealtime(nameof(Probe.Recover), 0.2f);
        q.Invoke(nameof(Probe.Recover), 0.2f);
        Time.timeScale = 0f;
        host.RunFrames(4);
        Assert.Equal(1, p.recovers);
        Assert.Equal(0, q.recovers);
    }

    [Fact]
    public void Repeating_calls_and_private_methods_by_name()
    {
        var p = NewProbe();
        p.InvokeRepeating("Hidden", 0.1f, 0.2f);
        // Calls fall due at 0.1, 0.3 and 0.5 s, three within these 0.6 s.
        host.RunFrames(6);
        Assert.Equal(3, p.log.Count);
        p.CancelInvoke();
        host.RunFrames(4);
        Assert.Equal(3, p.log.Count);
    }

    [Fact]
    public void A_misspelt_method_name_throws_at_the_call()
    {
        var p = NewProbe();
        var e = Assert.Throws<MissingMethodException>(() => p.Invoke("Recovr", 1f));
        Assert.Contains("Recovr", e.Message);
    }

    [Fact]
    public void Delayed_calls_and_tweens_after_a_reset_come_from_their_pools_and_still_run()
    {
        var steps = 0;
        // Made once, ahead of the measurement, because a delegate created in the loop would itself
        // allocate.
        Action<float> step = _ => steps++;
        var p = NewProbe();
        p.Invoke(nameof(Probe.Recover), 0.05f);
        Kartwheel.Platform.Motion.Tween.Float(0f, 1f, 0.05f, step);
        host.RunFrames(3);
        // A reset keeps what the pools hold: a race loaded after it starts with room for its calls and tweens.
        Engine.Reset();
        var again = new Kartwheel.Platform.Hosting.HeadlessHost(0.1f);
        var q = NewProbe();
        var before = GC.GetAllocatedBytesForCurrentThread();
        for (var i = 0; i < 24; i++)
        {
            q.Invoke(nameof(Probe.Recover), 0.05f);
            Kartwheel.Platform.Motion.Tween.Float(0f, 1f, 0.05f, step);
        }
        // One call and one tween were used before the reset, yet 24 of each must now fit without a
        // single byte allocated on this thread.
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
        steps = 0;
        again.RunFrames(3);
        Assert.Equal(24, q.recovers);
        Assert.True(steps >= 24, $"{steps} tween steps");
    }

    [Fact]
    public void Destroying_the_component_drops_its_delayed_calls()
    {
        var p = NewProbe();
        p.Invoke(nameof(Probe.Recover), 0.25f);
        EngineObject.Destroy(p.gameObject);
        host.RunFrames(3);
        Assert.Equal(0, p.recovers);
    }
}
