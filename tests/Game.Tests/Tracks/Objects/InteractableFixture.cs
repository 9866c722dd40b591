using System.Numerics;
using Kartwheel.Game.Tracks.Objects;
using Kartwheel.Platform.Core;
using Kartwheel.Platform.Physics;

namespace Kartwheel.Game.Tests.Tracks.Objects;

/// <summary>Writes down every collider its Interact gets ("-" for none).</summary>
public sealed class RecordingInteractable : Interactable
{
    public readonly List<string> calls = new();

    public Trigger[] Listened => triggers;

    public override void Interact(Collider? other) => calls.Add(other is null ? "-" : other.gameObject.name);
}

/// <summary>Small scenes of volumes and bodies; one frame is one physics step of 0.02 s.</summary>
public abstract class InteractableTest : EngineTest
{
    protected const float Dt = 0.02f;

    protected InteractableTest() : base(Dt) { }

    /// <summary>An object with a box volume and a trigger, inactive until <see cref="SceneObject.SetActive"/> unless told otherwise.</summary>
    protected static Trigger Volume(string name, Vector3 position, Vector3 size, Transform? parent = null, bool active = true)
    {
        var go = new SceneObject(name);
        go.SetActive(false);
        if (parent != null) go.transform.SetParent(parent, false);
        go.transform.position = position;
        go.AddComponent<BoxCollider>().size = size;
        var trigger = go.AddComponent<Trigger>();
        if (active) go.SetActive(true);
        return trigger;
    }

    /// <summary>Adds a component to an object while it is inactive, so its creation step sees the setup.</summary>
    protected static T Attach<T>(SceneObject go, Action<T>? setup = null) where T : Component, new()
    {
        var was = go.activeSelf;
        go.SetActive(false);
        var c = go.AddComponent<T>();
        setup?.Invoke(c);
        go.SetActive(was);
        return c;
    }

    /// <summary>A gravity-free ball moving at a steady velocity, tagged like a kart unless told otherwise.</summary>
    protected static RigidBody Mover(string name, Vector3 position, Vector3 velocity, string tag = Trigger.KartTag, float radius = 0.5f)
    {
        var go = new SceneObject(name) { tag = tag };
        go.transform.position = position;
        var rb = go.AddComponent<RigidBody>();
        rb.useGravity = false;
        go.AddComponent<SphereCollider>().radius = radius;
        rb.velocity = velocity;
        return rb;
    }

    protected void Steps(int count) => host.RunFrames(count);
}
