namespace Kartwheel.Platform.Physics;

/// <summary>The physics world's place in the frame: stepped after FixedUpdate, triggers dispatched inside the step.</summary>
internal static class PhysicsSystem
{
    internal static void Step(float dt) { }

    internal static void Reset() { }
}
