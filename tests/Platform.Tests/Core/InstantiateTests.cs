/*
 * Builds small template trees, instantiates them and checks what the copies share with their
 * source and what they own. Wiring and Part hold one field for each kind of data the copier must
 * treat differently, and Counter records lifecycle calls. References to objects inside the tree
 * must point to their copies, while outside objects and data assets stay shared. The last test
 * repeats such checks on both sides of FieldCopier.CompileAfter, where copying changes method.
 */
using Kartwheel.Platform.Content;
using Kartwheel.Platform.Core;

namespace Kartwheel.Platform.Tests.Core;

public sealed class InstantiateTests : EngineTest
{
    sealed class Settings : DataAsset { public int value; }

    /// <summary>
    /// A plain serialisable object belongs to its owner, so a copy needs its own Slot, with the
    /// reference inside it remapped as well.
    /// </summary>
    [Serializable]
    sealed class Slot
    {
        public Transform? point;
        public float weight;
    }

    sealed class Wiring : Component
    {
        public Transform? wheel;
        public Wiring? self;
        public SceneObject? outside;
        public Settings? settings;
        public List<Transform> points = new();
        public Transform[] array = Array.Empty<Transform>();
        public Slot slot = new();
        public int[] numbers = Array.Empty<int>();
        public SceneEvent clicked = new();
        /// <summary>
        /// Subscribers belong to the original, so a copy must start with none; HasSubscribers
        /// exposes that, since an event can be read only inside its class.
        /// </summary>
        public event Action? Fired;
        public int hits;
        public bool awakeSawWiring;

        public void Hit() => hits++;
        public bool HasSubscribers => Fired != null;

        /// <summary>
        /// Records whether the reference was already in place when Awake ran. The name check also
        /// needs the copied child to be named "wheel", without a suffix.
        /// </summary>
        protected internal override void Awake() => awakeSawWiring = wheel != null && wheel.gameObject.name == "wheel";
    }

    [Fact]
    public void Copies_remap_references_inside_the_tree_and_keep_those_outside()
    {
        var outside = new SceneObject("outside");
        var settings = new Settings { value = 3 };
        var template = SceneObject.CreateTemplate("kart");
        var wheel = SceneObject.CreateTemplate("wheel");
        wheel.transform.SetParent(template.transform, false);
        var w = template.AddComponent<Wiring>();
        w.wheel = wheel.transform;
        w.self = w;
        w.outside = outside;
        w.settings = settings;
        w.points.Add(wheel.transform);
        // One element lies inside the tree and one outside, so remapping must be decided per
        // element and not for the whole array.
        w.array = new[] { wheel.transform, outside.transform };
        w.slot.point = wheel.transform;
        w.slot.weight = 2.5f;
        w.numbers = new[] { 1, 2 };
        // The binding targets w itself. In the copy it must target the copy, which is why Invoke
        // below raises copy.hits and leaves w.hits at 0.
        w.clicked.AddBinding(w, nameof(Wiring.Hit));
        w.Fired += () => { };

        var copy = EngineObject.Instantiate(template).GetComponent<Wiring>()!;
        var copyWheel = copy.transform.Find("wheel")!;

        Assert.NotSame(w, copy);
        Assert.Same(copyWheel, copy.wheel);
        Assert.Same(copy, copy.self);
        Assert.Same(outside, copy.outside);
        Assert.Same(settings, copy.settings);
        Assert.Same(copyWheel, Assert.Single(copy.points));
        // The list's contents were checked above; here the list itself must be new, or adding to
        // one object's points would change the other's.
        Assert.NotSame(w.points, copy.points);
        Assert.Equal(new[] { copyWheel, outside.transform }, copy.array);
        Assert.NotSame(w.slot, copy.slot);
        Assert.Same(copyWheel, copy.slot.point);
        Assert.Equal(2.5f, copy.slot.weight);
        Assert.NotSame(w.numbers, copy.numbers);
        Assert.Equal(w.numbers, copy.numbers);
        Assert.False(copy.HasSubscribers);
        Assert.True(copy.awakeSawWiring, "Awake runs after every field is copied");

        copy.clicked.Invoke();
        Assert.Equal(1, copy.hits);
        Assert.Equal(0, w.hits);
    }

    [Fact]
    public void Templates_never_run_and_copies_land_in_the_active_scene_at_the_given_pose()
    {
        var template = SceneObject.CreateTemplate("t");
        template.AddComponent<Counter>();
        // Frames run while only the template exists, to show that it gets no Update and that a
        // search does not find it.
        host.RunFrames(2);
        Assert.Equal(0, template.GetComponent<Counter>()!.updates);
        Assert.Null(EngineObject.FindFirstObjectByType<Counter>(true));

        var copy = EngineObject.Instantiate(template, new System.Numerics.Vector3(1, 2, 3), System.Numerics.Quaternion.Identity);
        // The copy gets two updates in two frames, so it takes part from the first frame after it
        // is made.
        host.RunFrames(2);
        Assert.Equal(2, copy.GetComponent<Counter>()!.updates);
        Assert.Equal(new System.Numerics.Vector3(1, 2, 3), copy.transform.position);
        Assert.Equal("t(Clone)", copy.name);
        Assert.Same(Kartwheel.Platform.Scenes.SceneManager.GetActiveScene(), copy.scene);
    }

    [Fact]
    public void An_inactive_child_of_a_template_stays_inactive_in_the_copy()
    {
        var template = SceneObject.CreateTemplate("t");
        var child = SceneObject.CreateTemplate("c");
        child.transform.SetParent(template.transform, false);
        child.SetActive(false);
        child.AddComponent<Counter>();
        var copy = EngineObject.Instantiate(template);
        var cc = copy.transform.Find("c")!.gameObject;
        Assert.False(cc.activeSelf);
        // Awake is held back while the object is inactive, then runs inside SetActive(true)
        // without waiting for a frame.
        Assert.False(cc.GetComponent<Counter>()!.awoken);
        cc.SetActive(true);
        Assert.True(cc.GetComponent<Counter>()!.awoken);
    }

    [Fact]
    public void Instantiating_a_component_returns_the_copy_of_that_component()
    {
        var template = SceneObject.CreateTemplate("t");
        var child = SceneObject.CreateTemplate("c");
        child.transform.SetParent(template.transform, false);
        var c = child.AddComponent<Counter>();
        // Passing a component copies the object it sits on. Here that is the child, which becomes
        // the root of the copy and so gets the "(Clone)" suffix.
        var copy = EngineObject.Instantiate(c);
        Assert.NotSame(c, copy);
        Assert.Equal("c(Clone)", copy.gameObject.name);
    }

    class Part : Component
    {
        public Transform? wheel;
        public List<Transform> points = new();
        public Slot slot = new();
        public string label = "";
        public int[] numbers = Array.Empty<int>();
        /// <summary>
        /// This and the readonly list below are the two fields that must not be carried over: the
        /// test fills both on the template and expects 0 and empty in the copy.
        /// </summary>
        [NonSerialized] public int scratch;
        public readonly List<int> own = new();
        public SceneEvent pressed = new();
        public int presses;

        public virtual void Press() => presses++;
    }

    /// <summary>
    /// Adds 10 where the base adds 1, so the count tells which Press a bound event reached.
    /// </summary>
    sealed class LoudPart : Part
    {
        public override void Press() => presses += 10;
    }

    // A type's first copies go field by field; a type copied often gets a compiled routine. Both
    // must copy alike, and a bound method must dispatch as a virtual call does.
    [Fact]
    public void The_first_copies_and_the_compiled_ones_wire_alike()
    {
        var template = SceneObject.CreateTemplate("part");
        var wheel = SceneObject.CreateTemplate("wheel");
        wheel.transform.SetParent(template.transform, false);
        var part = template.AddComponent<LoudPart>();
        part.wheel = wheel.transform;
        part.points.Add(wheel.transform);
        part.slot.point = wheel.transform;
        part.slot.weight = 1.5f;
        part.label = "front";
        part.numbers = new[] { 4, 5 };
        part.scratch = 9;
        part.own.Add(1);
        // The method is named through the base class but the target is a LoudPart, so Invoke has
        // to reach the override.
        part.pressed.AddBinding(part, nameof(Part.Press));

        // Invoke runs on the copy alone, so presses must be exactly 10, and the template's own
        // count must still be 0 at the end.
        void AssertWired(LoudPart copy)
        {
            var copyWheel = copy.transform.Find("wheel")!;
            Assert.Same(copyWheel, copy.wheel);
            Assert.Same(copyWheel, Assert.Single(copy.points));
            Assert.NotSame(part.slot, copy.slot);
            Assert.Same(copyWheel, copy.slot.point);
            Assert.Equal(1.5f, copy.slot.weight);
            Assert.Equal("front", copy.label);
            Assert.Equal(part.numbers, copy.numbers);
            Assert.NotSame(part.numbers, copy.numbers);
            Assert.Equal(0, copy.scratch);
            Assert.Empty(copy.own);
            copy.pressed.Invoke();
            Assert.Equal(10, copy.presses);
        }

        AssertWired(EngineObject.Instantiate(template).GetComponent<LoudPart>()!);
        LoudPart? last = null;
        // With the copy made above, the loop brings the total to CompileAfter + 2, so the last one
        // is made beyond the threshold. Changing <= to < would lower that margin.
        for (var i = 0; i <= FieldCopier.CompileAfter; i++)
        {
            // Removes the previous copy at once, so that only the newest is alive when it is
            // checked.
            if (last != null) EngineObject.DestroyImmediate(last.gameObject);
            last = EngineObject.Instantiate(template).GetComponent<LoudPart>()!;
        }
        AssertWired(last!);
        Assert.Equal(0, part.presses);
    }

    /// <summary>
    /// Counts Update calls and notes Awake. Its awoken hides an inherited member of that name, so
    /// tests must read it through a Counter reference.
    /// </summary>
    sealed class Counter : Component
    {
        public int updates;
        public new bool awoken;
        protected internal override void Awake() => awoken = true;
        protected internal override void Update() => updates++;
    }
}
