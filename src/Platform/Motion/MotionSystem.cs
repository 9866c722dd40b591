using Kartwheel.Platform.Cameras;
using Kartwheel.Platform.Core;
using Kartwheel.Platform.Effects;

namespace Kartwheel.Platform.Motion;

/// <summary>Tweens and other motion services, run in the tween phase of the frame.</summary>
internal static class MotionSystem
{
    internal static void Update() => TweenRunner.Update(Time.deltaTime, Time.unscaledDeltaTime);

    internal static void Reset()
    {
        TweenRunner.Reset();
        CameraSystem.Reset();
        ParticleSystem.ResetAll();
    }
}
