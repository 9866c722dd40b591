/*
 * Exercises scene loading by name and by build index: blocking, asynchronous, additive, and asked
 * for from inside a running frame. The constructor registers Menu (index 0), built in one go, and
 * Meadow (index 2), built step by step by an iterator, so each test starts from the same two
 * scenes. Objects carry a component that counts its Awake calls in a static field, which shows
 * when a scene really comes alive. Frames pass when a test calls the inherited host.
 */
using Kartwheel.Platform.Core;
using Kartwheel.Platform.Scenes;

namespace Kartwheel.Platform.Tests.Scenes;

public sealed class SceneManagerTests : EngineTest
{
    sealed class Marker : Component
    {
        public static int awakes;
        protected internal override void Awake() => awakes++;
    }

    /// <summary>
    /// Adds one object per step and yields the share done, 0.25, 0.5, 0.75 and 1, so a loader can
    /// spread the work over frames and report progress.
    /// </summary>
    static IEnumerable<float> Track(Scene s)
    {
        for (var i = 1; i <= 4; i++)
        {
            new SceneObject("piece" + i).AddComponent<Marker>();
            yield return i / 4f;
        }
    }

    public SceneManagerTests()
    {
        // The counter is static and xUnit builds a new instance for each test, so counts would
        // otherwise carry over.
        Marker.awakes = 0;
        SceneManager.Register(0, "Menu", s => { new SceneObject("menu").AddComponent<Marker>(); });
        SceneManager.Register(2, "Meadow", Track);
    }

    [Fact]
    public void Asynchronous_load_reports_progress_and_holds_at_0_9_until_activation_is_allowed()
    {
        SceneManager.LoadScene(0);
        var op = SceneManager.LoadSceneAsync("Meadow");
        op.allowSceneActivation = false;
        var seen = new List<float>();
        for (var i = 0; i < 8; i++) { host.Frame(); seen.Add(op.progress); }
        // Yielded progress is scaled by 0.9: the first step gives 0.25 * 0.9 = 0.225 and the
        // fourth gives 0.9, where it stays for the other four frames.
        Assert.Equal(new[] { 0.225f, 0.45f, 0.675f, 0.9f, 0.9f, 0.9f, 0.9f, 0.9f }, seen.Select(p => MathF.Round(p, 3)));
        Assert.False(op.isDone);
        Assert.Equal(1, Marker.awakes); // only the menu: the track's objects wait for activation
        Assert.Equal("Menu", SceneManager.GetActiveScene().name);

        var completed = 0;
        op.completed += _ => completed++;
        op.allowSceneActivation = true;
        host.Frame();
        Assert.True(op.isDone);
        Assert.Equal(1f, op.progress);
        Assert.Equal(1, completed);
        // One from the menu plus the four pieces, which all wake in the activation frame.
        Assert.Equal(5, Marker.awakes);
        Assert.Equal("Meadow", SceneManager.GetActiveScene().name);
        Assert.Null(SceneObject.Find("menu"));
    }

    [Fact]
    public void Single_loads_replace_scenes_but_keep_objects_marked_to_survive()
    {
        var changes = new List<string>();
        SceneManager.activeSceneChanged += (old, now) => changes.Add($"{old?.name}->{now.name}");
        SceneManager.LoadScene("Menu");
        var music = new SceneObject("music");
        EngineObject.DontDestroyOnLoad(music);
        SceneManager.LoadScene(2);
        // The first change has no old scene, so its left side is empty.
        Assert.Equal(new[] { "->Menu", "Menu->Meadow" }, changes);
        Assert.NotNull(SceneObject.Find("music"));
        Assert.Null(SceneObject.Find("menu"));
        Assert.NotNull(SceneObject.Find("piece3"));
    }

    [Fact]
    public void Additive_loads_keep_the_active_scene()
    {
        SceneManager.LoadScene(0);
        SceneManager.LoadScene(2, LoadSceneMode.Additive);
        Assert.Equal("Menu", SceneManager.GetActiveScene().name);
        Assert.Equal(2, SceneManager.sceneCount);
        Assert.NotNull(SceneObject.Find("menu"));
        Assert.NotNull(SceneObject.Find("piece1"));
    }

    [Fact]
    public void A_load_asked_for_inside_a_frame_happens_at_its_end()
    {
        SceneManager.LoadScene(0);
        var asker = new SceneObject("asker").AddComponent<Asker>();
        host.Frame();
        // Update read the active scene right after asking for Meadow and still got Menu, so the
        // call only queued the load.
        Assert.Equal("Menu", asker.sceneDuringUpdate);
        Assert.Equal("Meadow", SceneManager.GetActiveScene().name);
    }

    sealed class Asker : Component
    {
        public string? sceneDuringUpdate;
        protected internal override void Update()
        {
            SceneManager.LoadScene("Meadow");
            sceneDuringUpdate = SceneManager.GetActiveScene().name;
        }
    }

    [Fact]
    public void Unknown_scenes_are_refused_with_a_clear_message()
    {
        var e = Assert.Throws<ArgumentException>(() => SceneManager.LoadScene(7));
        Assert.Contains("build index 7", e.Message);
        // The asynchronous form throws at the call itself, before there is an operation to wait
        // on.
        Assert.Throws<ArgumentException>(() => SceneManager.LoadSceneAsync("Nowhere"));
    }
}
