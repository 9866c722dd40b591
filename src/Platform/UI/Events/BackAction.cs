using Kartwheel.Platform.Core;

namespace Kartwheel.Platform.UI.Events;

/// <summary>
/// What Escape or the gamepad's B does while this component is enabled: the most recently
/// enabled back action raises its <see cref="onBack"/>. With none enabled the event system's
/// <see cref="EventSystem.backPressed"/> is raised instead.
/// </summary>
public sealed class BackAction : Component
{
    public SceneEvent onBack = new();

    protected internal override void OnEnable() => UISystem.PushBack(this);

    protected internal override void OnDisable() => UISystem.RemoveBack(this);
}
