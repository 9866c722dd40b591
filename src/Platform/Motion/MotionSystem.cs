namespace Kartwheel.Platform.Motion;

/// <summary>Tweens and other motion services, run in the tween phase of the frame.</summary>
internal static class MotionSystem
{
    internal static void Update() { }

    internal static void Reset() { }
}
