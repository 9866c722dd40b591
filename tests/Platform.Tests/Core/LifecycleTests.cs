/*
 * Pins down when components get their hooks: at creation, on activation, within a frame and on
 * destruction. Typically a test builds scene objects with Recorder components, drives the
 * inherited host frame by frame and compares the shared journal with the "name.Hook" entries it
 * expects. Tests often clear the journal after setup, so that creation hooks don't mix with those
 * under test. Frames last 0.02 s unless a test changes FrameTime.
 */
using System.Collections;
using Kartwheel.Platform.Core;

namespace Kartwheel.Platform.Tests.Core;

public sealed class LifecycleTests : EngineTest
{
    /// <summary>
    /// The journal is static and outlives a test, so without this clear the entries of an earlier
    /// test would break the exact comparisons.
    /// </summary>
    public LifecycleTests() : base(0.02f) => Recorder.Journal.Clear();

    static List<string> J => Recorder.Journal;

    [Fact]
    public void Awake_and_OnEnable_run_at_creation_and_Start_once_before_the_first_Update()
    {
        var go = new SceneObject("a");
        go.AddComponent<Recorder>();
        Assert.Equal(new[] { "a.Awake", "a.OnEnable" }, J);
        host.RunFrames(3);
        Assert.Equal(1, J.Count(e => e == "a.Start"));
        Assert.True(J.IndexOf("a.Start") < J.IndexOf("a.Update"));
        Assert.Equal(3, J.Count(e => e == "a.Update"));
    }

    [Fact]
    public void Objects_created_inside_Awake_and_Start_get_their_hooks_in_order()
    {
        var maker = new SceneObject("p");
        var pr = maker.AddComponent<Recorder>();
        pr.onStart = _ => new SceneObject("fromStart").AddComponent<Recorder>();
        // Drops p.Awake and p.OnEnable, which ran in AddComponent; p.Start is still due and comes
        // in the first frame.
        J.Clear();
        new SceneObject("h").AddComponent<AwakeSpawner>();
        // A component made in Awake awakes and enables at once.
        Assert.Equal(new[] { "spawned.Awake", "spawned.OnEnable" }, J);

        host.Frame();
        // Every Start of this frame runs before any Update, the one created by a Start included.
        var firstUpdate = J.FindIndex(e => e.EndsWith(".Update"));
        // p.Start makes fromStart while the starts are being worked through, and the newcomer goes
        // behind spawned, which was waiting already. The match covers everything before the first
        // Update, so it also rules out a FixedUpdate there.
        Assert.Equal(new[] { "spawned.Awake", "spawned.OnEnable", "p.Start", "fromStart.Awake", "fromStart.OnEnable", "spawned.Start", "fromStart.Start" },
            J.Take(firstUpdate));
        Assert.Equal(new[] { "p.Update", "spawned.Update", "fromStart.Update" }, J.Where(e => e.EndsWith(".Update")));
    }

    sealed class AwakeSpawner : Component
    {
        protected internal override void Awake() => new SceneObject("spawned").AddComponent<Recorder>();
    }

    [Fact]
    public void Inactive_objects_and_disabled_components_get_no_hooks_until_switched_on()
    {
        var parent = new SceneObject("parent");
        parent.SetActive(false);
        var child = new SceneObject("child");
        child.transform.SetParent(parent.transform);
        child.AddComponent<Recorder>();
        var off = new SceneObject("off").AddComponent<Recorder>();
        off.enabled = false;
        J.Clear();
        host.RunFrames(2);
        Assert.DoesNotContain(J, e => e.StartsWith("child.") || e.StartsWith("off.Update") || e.StartsWith("off.Start"));

        parent.SetActive(true);
        // Activation calls the hooks inside SetActive, with no frame between. The exact list also
        // proves that the two frames before left the journal empty.
        Assert.Equal(new[] { "child.Awake", "child.OnEnable" }, J);
        off.enabled = true;
        host.Frame();
        Assert.Contains("off.Start", J);
        Assert.Contains("child.Update", J);

        J.Clear();
        parent.SetActive(false);
        Assert.Equal(new[] { "child.OnDisable" }, J);
        // activeSelf is the child's own switch, which the parent's deactivation leaves alone;
        // activeInHierarchy takes the parent into account.
        Assert.False(child.activeInHierarchy);
        Assert.True(child.activeSelf);
    }

    /// <summary>
    /// The object is inactive when the component is added, so Awake waits for SetActive(true). By
    /// then the component is disabled, which holds back OnEnable and Start but not Awake.
    /// </summary>
    [Fact]
    public void A_disabled_component_still_awakes_but_never_starts()
    {
        var go = new SceneObject("x");
        go.SetActive(false);
        var r = go.AddComponent<Recorder>();
        r.enabled = false;
        go.SetActive(true);
        host.RunFrames(2);
        Assert.Equal(new[] { "x.Awake" }, J);
    }

    [Fact]
    public void Destroy_takes_effect_at_the_end_of_the_frame()
    {
        var victim = new SceneObject("victim").AddComponent<Recorder>();
        var killer = new SceneObject("killer").AddComponent<Recorder>();
        // Starts as null so that Assert.True also fails if the callback never gets past its frame
        // check.
        bool? aliveAfterCall = null;
        killer.onUpdate = _ =>
        {
            if (Time.frameCount != 2) return;
            EngineObject.Destroy(victim.gameObject);
            aliveAfterCall = victim.gameObject != null;
        };
        host.RunFrames(2);
        Assert.True(aliveAfterCall);
        Assert.False(victim.IsAlive);
        // The C# reference is still set; a destroyed object compares equal to null through its own
        // equality operator.
        Assert.True(victim == null);
        // It still got the rest of its frame, then left.
        Assert.True(J.LastIndexOf("victim.LateUpdate") < J.IndexOf("victim.OnDisable"));
        Assert.True(J.IndexOf("victim.OnDisable") < J.IndexOf("victim.OnDestroy"));
        Assert.Same(killer, EngineObject.FindFirstObjectByType<Recorder>());
        host.Frame();
        Assert.Equal(2, J.Count(e => e == "victim.Update"));
    }

    [Fact]
    public void DestroyImmediate_runs_OnDestroy_for_the_whole_tree_at_once()
    {
        var p = new SceneObject("p");
        p.AddComponent<Recorder>();
        var c = new SceneObject("c");
        c.transform.SetParent(p.transform);
        c.AddComponent<Recorder>();
        J.Clear();
        EngineObject.DestroyImmediate(p);
        // Two passes over the tree, parent first in each: both OnDisable calls come before the
        // first OnDestroy.
        Assert.Equal(new[] { "p.OnDisable", "c.OnDisable", "p.OnDestroy", "c.OnDestroy" }, J);
        Assert.True(c == null);
        Assert.Empty(p.scene!.GetRootGameObjects());
    }

    /// <summary>
    /// The checks at 0.4 s and 0.6 s lie 0.1 s either side of the deadline, so the result doesn't
    /// hang on which exact frame removes the object.
    /// </summary>
    [Fact]
    public void Delayed_destroy_waits_its_game_seconds()
    {
        var go = new SceneObject("later");
        EngineObject.Destroy(go, 0.5f);
        host.RunSeconds(0.4f);
        Assert.True(go != null);
        host.RunSeconds(0.2f);
        Assert.True(go == null);
    }

    [Fact]
    public void One_frame_runs_in_the_documented_order()
    {
        var r = new SceneObject("r").AddComponent<Recorder>();
        host.Frame(); // first frame: Start
        J.Clear();
        r.StartSequence(Seq());
        // A due call that writes no journal entry, as Recorder doesn't override ToString, so the
        // expected list holds only hooks and the sequence.
        r.Invoke(nameof(Recorder.ToString), 0f);
        J.Clear();
        host.Frame();
        Assert.Equal(new[] { "r.FixedUpdate", "r.Update", "r.sequence", "r.LateUpdate" }, J);

        IEnumerator Seq()
        {
            // Holds the entry back until the sequence is resumed, which puts it between Update and
            // LateUpdate of the next frame.
            yield return null;
            J.Add("r.sequence");
        }
    }

    [Fact]
    public void Fixed_steps_follow_game_time_and_stop_at_time_scale_0()
    {
        new SceneObject("f").AddComponent<Recorder>();
        host.Frame();
        J.Clear();
        host.FrameTime = 0.05f;
        // Each frame is worth 2.5 steps, so the remainder has to carry over: dropping it would
        // give 2 steps a frame, 8 in all.
        host.RunFrames(4); // 0.2 s = 10 steps of 0.02
        Assert.Equal(10, J.Count(e => e == "f.FixedUpdate"));
        J.Clear();
        Time.timeScale = 0f;
        host.RunFrames(4);
        Assert.Equal(0, J.Count(e => e == "f.FixedUpdate"));
        Assert.Equal(4, J.Count(e => e == "f.Update"));
    }

    [Fact]
    public void A_frame_delta_is_capped_at_a_third_of_a_second()
    {
        host.FrameTime = 5f;
        host.Frame();
        // The cap applies to the game delta only; the unscaled delta keeps the full 5 s.
        Assert.Equal(1f / 3f, Time.deltaTime, 5);
        Assert.Equal(5f, Time.unscaledDeltaTime, 5);
    }

    [Fact]
    public void Exceptions_in_hooks_are_logged_and_the_frame_goes_on_when_not_rethrowing()
    {
        Engine.RethrowExceptions = false;
        // bad is created first and so updates first; good.Update in the journal then shows that
        // the frame went on past the exception.
        var bad = new SceneObject("bad").AddComponent<Recorder>();
        bad.onUpdate = _ => throw new InvalidOperationException("boom");
        var good = new SceneObject("good").AddComponent<Recorder>();
        using var log = Kartwheel.Platform.Diagnostics.Log.Capture();
        host.Frame();
        Assert.Contains("good.Update", J);
        Assert.Contains(log.Lines, l => l.Contains("InvalidOperationException in Recorder.Update on bad: boom"));
        _ = good;
    }

    [OnlyWhenWatched]
    sealed class ShowOnly : Recorder { }

    [Fact]
    public void Components_that_only_show_sit_out_unwatched_frames_and_come_back_in_their_place()
    {
        new SceneObject("a").AddComponent<Recorder>();
        var shows = new SceneObject("b").AddComponent<ShowOnly>();
        new SceneObject("c").AddComponent<Recorder>();
        host.Frame();
        J.Clear();
        host.Frame();
        Assert.Equal(new[] { "a.Update", "b.Update", "c.Update" }, J.Where(e => e.EndsWith(".Update")));
        Assert.Equal(new[] { "a.LateUpdate", "b.LateUpdate", "c.LateUpdate" }, J.Where(e => e.EndsWith(".LateUpdate")));

        Kartwheel.Platform.Hosting.Screen.watched = false;
        J.Clear();
        host.Frame();
        Assert.Equal(new[] { "a.Update", "c.Update", "a.LateUpdate", "c.LateUpdate" }, J.Where(e => e.EndsWith(".Update") || e.EndsWith(".LateUpdate")));

        // Switched off and on, and a newcomer, while nobody watches: both lists keep the order.
        shows.enabled = false;
        shows.enabled = true;
        new SceneObject("d").AddComponent<ShowOnly>();
        new SceneObject("e").AddComponent<Recorder>();
        host.Frame();
        J.Clear();
        host.Frame();
        Assert.Equal(new[] { "a.Update", "c.Update", "e.Update" }, J.Where(e => e.EndsWith(".Update")));

        Kartwheel.Platform.Hosting.Screen.watched = true;
        EngineObject.DestroyImmediate(shows.gameObject);
        J.Clear();
        host.Frame();
        // d sat out its frames so far, yet it must now appear between c and e, by order of
        // creation and not at the end.
        Assert.Equal(new[] { "a.Update", "c.Update", "d.Update", "e.Update" }, J.Where(e => e.EndsWith(".Update")));
        Assert.Equal(new[] { "a.FixedUpdate", "c.FixedUpdate", "d.FixedUpdate", "e.FixedUpdate" }, J.Where(e => e.EndsWith(".FixedUpdate")).Take(4));
    }
}
