/*
 * Checks which volumes an Interactable listens to and which of their events reach Interact, using
 * a RecordingInteractable that logs the name of each collider it gets. Tests build the volumes
 * first and attach the component last, because the volumes are gathered when it is created. A ball
 * tagged as a kart then crosses or rests in a volume while physics steps run, and the log is
 * compared with the expected calls.
 */
using System.Numerics;
using Kartwheel.Game.Tracks.Objects;
using Kartwheel.Platform.Core;

namespace Kartwheel.Game.Tests.Tracks.Objects;

public sealed class InteractableTests : InteractableTest
{
    static readonly Vector3 Size = new(2f, 3f, 6f);

    /// <summary>
    /// The type is set inside Attach, while the object is inactive, so that OnCreation is already
    /// in place when the creation step runs.
    /// </summary>
    static RecordingInteractable OnGate(TriggerType type, out Trigger gate)
    {
        gate = Volume("gate", Vector3.Zero, Size);
        return Attach<RecordingInteractable>(gate.gameObject, i => i.triggerType = type);
    }

    /// <summary>
    /// The ball moves 0.2 a step from x = -3 and, with radius 0.5, overlaps the gate between -1.5
    /// and 1.5. That covers steps 8 (-1.4) to 22 (1.4), 15 in all: one enter and 14 stays. After 40
    /// steps it is at 5, well clear, so the exit has come too.
    /// </summary>
    [Theory]
    [InlineData(TriggerType.OnVolumeEnter, 1)]
    [InlineData(TriggerType.OnVolumeStay, 14)]
    [InlineData(TriggerType.OnVolumeExit, 1)]
    [InlineData(TriggerType.CustomFunctionCall, 0)]
    public void The_trigger_type_picks_which_volume_event_calls_interact(TriggerType type, int calls)
    {
        var i = OnGate(type, out _);
        Mover("kart", new Vector3(-3f, 0f, 0f), new Vector3(10f, 0f, 0f));
        Steps(40);
        Assert.Equal(calls, i.calls.Count);
        Assert.All(i.calls, c => Assert.Equal("kart", c));
    }

    [Fact]
    public void On_creation_interacts_once_with_no_collider_and_never_again()
    {
        var i = OnGate(TriggerType.OnCreation, out _);
        // The call has already happened inside Attach, before any physics step.
        Assert.Equal(new[] { "-" }, i.calls);
        Mover("kart", new Vector3(-3f, 0f, 0f), new Vector3(10f, 0f, 0f));
        Steps(40);
        Assert.Single(i.calls);
    }

    [Fact]
    public void A_kart_parked_in_a_stay_volume_interacts_every_physics_step()
    {
        var i = OnGate(TriggerType.OnVolumeStay, out _);
        Mover("kart", Vector3.Zero, Vector3.Zero);
        Steps(30);
        // The first step brings the enter, every later one a stay.
        Assert.Equal(29, i.calls.Count);
    }

    [Fact]
    public void Two_overlapping_child_volumes_give_two_interactions_for_one_entry()
    {
        var root = new SceneObject("pad");
        Volume("a", Vector3.Zero, Size, root.transform);
        Volume("b", new Vector3(0.5f, 0f, 0f), Size, root.transform);
        var i = Attach<RecordingInteractable>(root);
        Assert.Equal(2, i.Listened.Length);
        Mover("kart", new Vector3(-3f, 0f, 0f), new Vector3(10f, 0f, 0f));
        Steps(40);
        // Entries are counted per volume, not per kart, so a handler that must act once has to
        // guard against the second call itself.
        Assert.Equal(new[] { "kart", "kart" }, i.calls);
    }

    [Fact]
    public void A_list_set_in_the_editor_is_used_as_it_stands_and_other_child_volumes_are_ignored()
    {
        var root = new SceneObject("box");
        var listed = Volume("listed", new Vector3(0f, 0f, 20f), Size, root.transform);
        Volume("unlisted", Vector3.Zero, Size, root.transform);
        // The ball's path at z = 0 crosses only the unlisted volume; the listed one sits at z =
        // 20.
        var i = Attach<RecordingInteractable>(root, c => c.triggers = new[] { listed });
        Assert.Equal(new[] { listed }, i.Listened);
        Mover("kart", new Vector3(-3f, 0f, 0f), new Vector3(10f, 0f, 0f));
        Steps(40);
        Assert.Empty(i.calls);
    }

    [Fact]
    public void A_volume_on_a_child_that_was_inactive_at_creation_is_never_listened_to()
    {
        var root = new SceneObject("box");
        var sleeping = Volume("sleeping", Vector3.Zero, Size, root.transform, active: false);
        var i = Attach<RecordingInteractable>(root);
        Assert.Empty(i.Listened);
        // Waking the child later does not gather the volumes again, so the list stays empty.
        sleeping.gameObject.SetActive(true);
        Mover("kart", new Vector3(-3f, 0f, 0f), new Vector3(10f, 0f, 0f));
        Steps(40);
        Assert.Empty(i.calls);
    }

    [Fact]
    public void A_copy_of_an_interactable_listens_to_its_own_volumes_only()
    {
        var original = OnGate(TriggerType.OnVolumeEnter, out var gate);
        var copy = EngineObject.Instantiate(gate.gameObject, new Vector3(0f, 0f, 50f), Quaternion.Identity).GetComponent<RecordingInteractable>()!;
        // The copy's trigger list must point at its own volume; sharing the first gate would leave
        // it deaf to the ball at z = 50.
        Assert.NotSame(gate, copy.Listened[0]);
        Mover("kart", new Vector3(-3f, 0f, 50f), new Vector3(10f, 0f, 0f));
        Steps(40);
        Assert.Empty(original.calls);
        Assert.Equal(new[] { "kart" }, copy.calls);
    }
}
