using System.Collections;
using Kartwheel.Platform.Core;

namespace Kartwheel.Game.Karts;

/// <summary>The scene's camera component: field-of-view tweens on the live virtual camera and the screen boost particles.</summary>
public class CameraController : Component
{
    public static CameraController? I => null;

    public void BoostParticle(bool play) { }

    public void SetFov(float fov, float duration, Action? onComplete) { }

    public IEnumerator ISetFov(float fov, float duration, Action? onComplete) { yield break; }
}
