/*
 * Checks which bodies a `Trigger` reports, in what order, and when it disables or destroys its
 * object afterwards. `Gate` builds a volume that logs its enter, stay and exit events as text, and
 * `Through` sends a ball across it at a fixed speed. The step counts in the tests follow from that
 * speed: a step lasts 0.02 seconds, so changing the gate's size, the ball's start or its speed
 * shifts them all.
 */
using System.Numerics;
using Kartwheel.Game.Tracks.Objects;
using Kartwheel.Platform.Core;
using Kartwheel.Platform.Physics;

namespace Kartwheel.Game.Tests.Tracks.Objects;

public sealed class TriggerTests : InteractableTest
{
    // A gate 2 deep on x around 0; a ball from x = -3 at 10 units/s touches it in step 8 and is clear in step 23.
    static readonly Vector3 GateSize = new(2f, 3f, 6f);

    (Trigger gate, List<string> events) Gate(Action<Trigger>? setup = null)
    {
        // Created inactive so that `setup` and the listeners are in place before the gate can
        // report anything.
        var gate = Volume("gate", Vector3.Zero, GateSize, active: false);
        setup?.Invoke(gate);
        var events = new List<string>();
        // The active state is read inside the listener, which shows whether the gate was still on
        // while its listeners ran.
        gate.onEnter.AddListener(c => events.Add($"enter {c.gameObject.name} active={gate.gameObject.activeSelf}"));
        gate.onStay.AddListener(_ => events.Add("stay"));
        gate.onExit.AddListener(c => events.Add($"exit {c.gameObject.name}"));
        gate.gameObject.SetActive(true);
        return (gate, events);
    }

    static RigidBody Through(string tag = Trigger.KartTag) => Mover("kart", new Vector3(-3f, 0f, 0f), new Vector3(10f, 0f, 0f), tag);

    /// <summary>
    /// An empty string or a null entry opens the list to any tag, just as an empty list does;
    /// otherwise the tag must be listed.
    /// </summary>
    [Theory]
    [InlineData(new string[0], "Anything", true)]
    [InlineData(new[] { "Kart" }, "Kart", true)]
    [InlineData(new[] { "Kart" }, "Item", false)]
    [InlineData(new[] { "Item", "Kart" }, "Kart", true)]
    [InlineData(new[] { "Item", "" }, "Untagged", true)]
    [InlineData(new[] { "Item", null }, "Untagged", true)]
    [InlineData(new[] { "Item", "Shield" }, "Kart", false)]
    public void The_tag_test_accepts_a_listed_tag_or_anything_when_the_list_is_empty_or_holds_an_empty_entry(string?[] tags, string tag, bool accepted)
    {
        var gate = Volume("gate", Vector3.Zero, GateSize);
        gate.tags = tags;
        var other = new SceneObject("other") { tag = tag }.AddComponent<SphereCollider>();
        Assert.Equal(accepted, gate.ValidTag(other));
    }

    [Fact]
    public void The_volume_is_the_objects_box_made_a_trigger_and_a_default_trigger_accepts_karts_only()
    {
        var gate = Volume("gate", Vector3.Zero, GateSize);
        Assert.True(gate.Volume!.isTrigger);
        Assert.Equal(new[] { "Kart" }, gate.tags);
        Assert.Equal(Trigger.AfterInteraction.DoNothing, gate.interactionType);
    }

    [Fact]
    public void An_accepted_body_driving_through_raises_enter_then_a_stay_each_step_then_exit()
    {
        var (_, events) = Gate();
        Through();
        Steps(40);
        Assert.Equal("enter kart active=True", events[0]);
        // Enter comes in step 8 and exit in step 23, which leaves steps 9 to 22 for 14 stays and
        // makes 16 events in all.
        Assert.Equal(14, events.Count(e => e == "stay"));
        Assert.Equal("exit kart", events[^1]);
        Assert.Equal(16, events.Count);
    }

    /// <summary>
    /// Each way of ending the gate is tried, since a rejected body must not set off the disabling
    /// or destroying either.
    /// </summary>
    [Theory]
    [InlineData(Trigger.AfterInteraction.DisableOnEnter)]
    [InlineData(Trigger.AfterInteraction.DestroyOnEnter)]
    [InlineData(Trigger.AfterInteraction.DisableOnExit)]
    [InlineData(Trigger.AfterInteraction.DestroyOnExit)]
    public void A_rejected_tag_raises_nothing_and_never_disables_or_destroys(Trigger.AfterInteraction after)
    {
        var (gate, events) = Gate(g => g.interactionType = after);
        Through(tag: "Item");
        Steps(40);
        Assert.Empty(events);
        Assert.True(gate.gameObject.IsAlive && gate.gameObject.activeSelf);
    }

    [Fact]
    public void Disable_on_enter_without_delay_runs_the_listeners_first_and_switches_off_after_the_callback()
    {
        var (gate, events) = Gate(g => g.interactionType = Trigger.AfterInteraction.DisableOnEnter);
        Through();
        // Stops in the very step of the enter, so the gate must already be off by the end of that
        // step.
        Steps(8);
        Assert.Equal(new[] { "enter kart active=True" }, events);
        Assert.False(gate.gameObject.activeSelf);
        Assert.True(gate.gameObject.IsAlive);
        // Long enough for the ball to leave the gate's space, which would have logged an exit in
        // step 23.
        Steps(30);
        // Switched off, it reports nothing more, not even the exit.
        Assert.Single(events);
    }

    [Fact]
    public void Destroy_on_exit_with_a_delay_keeps_the_object_and_its_events_until_the_delay_has_passed()
    {
        var (gate, events) = Gate(g =>
        {
            g.interactionType = Trigger.AfterInteraction.DestroyOnExit;
            // Two seconds are 100 steps, so an exit in step 23 destroys the gate around step 123.
            g.destroyDelay = 2f;
        });
        Through();
        Steps(23);
        Assert.Equal("exit kart", events[^1]);
        // A second body comes through within the two seconds and is still reported.
        Mover("second", new Vector3(-3f, 0f, 0f), new Vector3(10f, 0f, 0f));
        // Now at step 83: the second ball, started at step 23, entered in step 31 and left in step
        // 46.
        Steps(60);
        Assert.True(gate.gameObject.IsAlive);
        Assert.Contains("enter second active=True", events);
        Assert.Equal("exit second", events[^1]);
        // Reaches step 123. The first ball's exit sets this moment; counting from the second exit
        // would keep the gate until about step 146.
        Steps(40);
        Assert.False(gate.gameObject.IsAlive);
    }

    [Fact]
    public void Each_accepted_enter_under_disable_on_enter_schedules_its_own_deactivation()
    {
        var (gate, _) = Gate(g =>
        {
            g.interactionType = Trigger.AfterInteraction.DisableOnEnter;
            g.destroyDelay = 1f;
        });
        Through();
        Steps(8);
        // The delayed switch-off waits as a timed call under the method's name, so `IsInvoking`
        // can find it.
        Assert.True(gate.IsInvoking(nameof(Trigger.Disable)));
        // The delay of 1 second is 50 steps from the enter in step 8, so the gate is still on at
        // step 57 and off by step 59.
        Steps(49);
        Assert.True(gate.gameObject.activeSelf);
        Steps(2);
        Assert.False(gate.gameObject.activeSelf);
    }
}
